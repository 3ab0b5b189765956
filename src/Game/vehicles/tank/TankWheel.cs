using System.Numerics;
using Engine;

namespace App.Vehicles.Tank;

/// <summary>One visual road wheel, idler or sprocket: it sits where its wheel collider is and turns with its side's track.</summary>
public sealed class TankWheel : Behaviour
{
    public bool isLeft;
    public TankController? tankController;

    /// <summary>Without one the wheel only turns (a sprocket).</summary>
    public WheelCollider? wheelCollider;

    /// <summary>In the parent's frame.</summary>
    public Vector3 offset;

    protected override void FixedUpdate()
    {
        if (!tankController.Alive()) return;
        // A tank at rest keeps its wheels where they are: nothing to place, and its parked copies cost nothing.
        if (tankController!._rigidbody is { IsSleeping: true }) return;
        if (wheelCollider.Alive())
        {
            wheelCollider!.GetWorldPose(out var position, out _);
            var parent = Transform.Parent;
            Transform.Position = position + (parent is null ? offset : parent.TransformDirection(offset));
        }
        Transform.LocalRotation = isLeft ? tankController!.LeftWheelRotation : tankController!.RightWheelRotation;
    }
}
