using Engine;

namespace App;

/// <summary>Aims the host at 60 frames per second.</summary>
public sealed class limitFramerate : Behaviour
{
    protected override void Awake() => Time.TargetFrameRate = 60;
}

/// <summary>Sets the physics step to 1 / <see cref="updatesPerSecond"/> on its first frame.</summary>
public sealed class PhysicsUpdateRate : Behaviour
{
    public int updatesPerSecond = 60;

    protected override void Start()
    {
        if (updatesPerSecond <= 0)
        {
            Log.Error(this, "PhysicsUpdateRate '{0}': updatesPerSecond {1} is not above 0; the physics step stays {2}.", GameObject.GetFullPath(), updatesPerSecond, Time.FixedDeltaTime);
            return;
        }
        Time.FixedDeltaTime = 1f / updatesPerSecond;
    }
}
