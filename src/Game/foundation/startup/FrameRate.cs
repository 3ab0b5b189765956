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
        // The clock keeps its step as a double: writing the float back would lengthen an exact 1/60 to
        // 0.0166666675 s, and a clock fed frames of exactly 1/60 would then fall a physics step behind.
        float wanted = 1f / updatesPerSecond;
        if (Time.FixedDeltaTime == wanted) return;
        Time.FixedDeltaTime = wanted;
    }
}
