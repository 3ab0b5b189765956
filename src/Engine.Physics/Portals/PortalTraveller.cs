using System.Numerics;

namespace Engine;

/// <summary>
/// Lets a rigid body go through live portals: after each physics step, a body whose centre crossed a live
/// portal's plane from front to back since the last step, inside its rectangle, is moved by the portal's map
/// (position, rotation, linear and angular velocity) and then counts as in front of the linked portal, so it does
/// not bounce back. At most one crossing per step.
/// </summary>
public sealed class PortalTraveller : Behaviour
{
    private readonly Action check;
    private Rigidbody? body;
    private PhysicsWorld? physics;
    private Vector3 last;
    private bool tracking;

    /// <summary>Creates the traveller.</summary>
    public PortalTraveller() => check = Check;

    /// <summary>Raised after a crossing with the change of position and the turn about the vertical axis in degrees (the camera follows).</summary>
    public event Action<Vector3, float>? Teleported;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        physics = World.Physics();
        physics.AfterStep += check;
        tracking = false;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (physics is not null) physics.AfterStep -= check;
        physics = null;
    }

    private Vector3 Centre => body is not null ? body.Position : Transform.Position;

    private void Check()
    {
        var now = Centre;
        if (!tracking)
        {
            tracking = true;
            last = now;
            return;
        }
        var portals = World.Globals.Get<PortalSystem>()?.Portals;
        if (portals is not null)
        {
            for (int i = 0; i < portals.Count; i++)
            {
                var p = portals[i];
                if (!p.TryCross(last, now)) continue;
                Carry(p, now);
                return;
            }
        }
        last = now;
    }

    private void Carry(Portal portal, Vector3 centre)
    {
        var rotation = body is not null ? body.Rotation : Transform.Rotation;
        var (position, turned) = portal.MapPose(centre, rotation);
        var spin = portal.PortalRotation;
        if (body is not null && physics is not null) physics.Carry(body, position, turned, Vector3.Transform(body.Velocity, spin), Vector3.Transform(body.AngularVelocity, spin));
        else Transform.SetPositionAndRotation(position, turned);
        last = position;
        float yaw = spin.EulerAngles().Y;
        if (yaw > 180f) yaw -= 360f;
        var change = position - centre;
        World.SafeCall(this, nameof(Teleported), () => Teleported?.Invoke(change, yaw));
    }
}
