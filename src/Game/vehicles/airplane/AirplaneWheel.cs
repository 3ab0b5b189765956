using Engine;

namespace App.Vehicles.Airplane;

/// <summary>One landing-gear wheel: whether it stands on ground, and which colliders are the wheel's own.</summary>
public sealed class AirplaneWheel : Behaviour
{
    /// <summary>The mask of the ground layer.</summary>
    public int layer;

    public Collider? Collider;
    public WheelCollider? WheelCollider;

    private bool started;

    protected override void Start() => Init();

    /// <summary>Ground lies within a metre of the wheel.</summary>
    public bool IsGrounded
    {
        get
        {
            Init();
            return !App.Util.PhysicsUtils.IsValidPosition(Transform.Position, 1f, layer);
        }
    }

    // The flight model may ask before this wheel's first frame (a wheel read in the step it was spawned).
    private void Init()
    {
        if (started) return;
        started = true;
        layer = 1 << Layers.Ground;
        Collider = GetComponent<Collider>();
        WheelCollider = GetComponent<WheelCollider>();
    }
}
