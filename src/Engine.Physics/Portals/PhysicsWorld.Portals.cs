using System.Numerics;

namespace Engine;

// What portal travellers ask of the simulation.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Moves a body at once to a new pose with the given linear and angular velocity, as a portal carries it. A plain
    /// write of a far pose counts as a teleport that stops the body; a carry keeps the motion it is given.
    /// </summary>
    public void Carry(Rigidbody body, Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angularVelocity)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!position.IsFinite() || !rotation.IsFinite() || !velocity.IsFinite() || !angularVelocity.IsFinite())
        {
            Report.Warn(body, $"a carry to {PhysicsText.V(position)} with a value that is not finite was refused; the body keeps its state.");
            return;
        }
        var t = body.Transform;
        t.SetPositionAndRotation(position, rotation);
        if (body.State is { J: not null, Kinematic: false } b)
        {
            // Taken up now, so that the next step does not see the far move as a teleport that stops the body.
            b.Version = t.WorldPoseVersion;
            TeleportDynamic(b, position, rotation, keepVelocity: true);
        }
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
    }
}
