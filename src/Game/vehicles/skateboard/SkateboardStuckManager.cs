using App.Vehicles.Bicycle;
using Engine;

namespace App.Vehicles.Skateboard;

/// <summary>
/// Throws the rider off a board that hangs in the air without moving up or down, caught on an edge. A board whose
/// wheel touches the ground is not hanging, even while it still counts as in the air: after a short ollie the rider's
/// jump animation outlasts the flight, and the board rests on its wheel until the animation ends.
/// </summary>
public sealed class SkateboardStuckManager : Behaviour
{
    public float stuckSpeed = 0.01f;
    public float stuckDelay = 0.3f;
    public PlayerSkateboardController? skateboardController;
    public Rigidbody? _rigidbody;
    public StreetVehicleCrasher? crasher;
    public readonly DurationTimer stuckTimer = new();

    protected override void Awake()
    {
        skateboardController = this.GetComponentSafe<PlayerSkateboardController>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        crasher = this.GetComponentSafe<StreetVehicleCrasher>();
    }

    protected override void OnDisable() => stuckTimer.Stop();

    protected override void Update()
    {
        if (skateboardController is null || _rigidbody is null) return;
        bool onWheel = skateboardController.wheel is { } wheel && wheel.IsGrounded;
        if (skateboardController.InAir && !onWheel && MathF.Abs(_rigidbody.Velocity.Y) < stuckSpeed)
        {
            if (stuckTimer.Done())
            {
                stuckTimer.Stop();
                crasher?.Crash();
                return;
            }
            if (stuckTimer.Running()) return;
        }
        stuckTimer.Run(stuckDelay);
    }
}
