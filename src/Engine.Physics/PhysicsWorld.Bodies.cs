/*
 * Carries out the reads and writes of a rigid body component against its simulated body, which
 * exists only while the state's J is set. Velocities go straight to that body, or to the
 * component's pending fields when there is none. Forces pass through Accepting, which syncs a
 * freshly dirtied state, refuses kinematic bodies and wakes the rest, and then add up in the body
 * state. Move requests are stored there as well. Sleep requests and wakes compete through
 * SleepRequested, so the order of calls within a frame matters.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

// What the Rigidbody component asks of the simulation.
public sealed partial class PhysicsWorld
{
    internal Vector3 GetVelocity(Rigidbody rb) => rb.State?.J is { } j ? j.Velocity.ToNumerics() : rb.PendingVelocity;

    internal Vector3 GetAngularVelocity(Rigidbody rb) => rb.State?.J is { } j ? j.AngularVelocity.ToNumerics() : rb.PendingAngularVelocity;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (rb.State is not { J: { } j } b)
        {
            // Without a simulated body the value is held on the component, where GetVelocity reads
            // it back; a kinematic body drops it, as it does once simulated.
            if (!rb.IsKinematic) rb.PendingVelocity = v;
            return;
        }
        if (b.Kinematic) return;
        j.Velocity = v.ToJitter();
        // Stamped before the zero check below, so a write of zero also records the pose version it
        // was made at, though it wakes nothing.
        b.LinearWrittenAt = rb.Transform.WorldPoseVersion;
        if (v == Vector3.Zero) return;
        // A request to sleep made earlier in the frame would zero this velocity at the step: the later write wins.
        b.SleepRequested = false;
        Wake(b);
    }

    internal void SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        if (rb.State is not { J: { } j } b)
        {
            if (!rb.IsKinematic) rb.PendingAngularVelocity = w;
            return;
        }
        if (b.Kinematic) return;
        j.AngularVelocity = w.ToJitter();
        b.AngularWrittenAt = rb.Transform.WorldPoseVersion;
        if (w == Vector3.Zero) return;
        b.SleepRequested = false;
        Wake(b);
    }

    internal Vector3 GetObjectPosition(Rigidbody rb)
    {
        if (rb.State is not { J: not null } b) return rb.Transform.Position;
        // Only a kinematic body has its pose computed from the state; a dynamic one reads its
        // transform.
        return b.Kinematic ? CurrentObjectPose(b, out _) : rb.Transform.Position;
    }

    internal Quaternion GetObjectRotation(Rigidbody rb)
    {
        if (rb.State is not { J: not null } b) return rb.Transform.Rotation;
        if (!b.Kinematic) return rb.Transform.Rotation;
        CurrentObjectPose(b, out var r);
        return r;
    }

    internal bool IsSleeping(Rigidbody rb)
    {
        if (rb.State is { J: null, Dirty: true }) Sync();
        // A body counts as asleep when it is not simulated, when sleep was requested, or when it
        // is inactive with no wake under way.
        return rb.State is not { J: { } j } b || !(j.IsActive || b.Waking) || b.SleepRequested;
    }

    internal void AddForce(Rigidbody rb, Vector3 force, ForceMode mode)
    {
        if (Accepting(rb) is not { } b) return;
        switch (mode)
        {
            case ForceMode.Force: b.Force += force; break;
            case ForceMode.Acceleration: b.Acceleration += force; break;
            case ForceMode.Impulse: b.Impulse += force; break;
            default: b.VelocityChange += force; break;
        }
        // The vector is only summed here, one total per mode, so several calls before the totals
        // are used add up.
        b.HasForces = true;
    }

    internal void AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        if (Accepting(rb) is not { } b) return;
        switch (mode)
        {
            case ForceMode.Force: b.Torque += torque; break;
            case ForceMode.Acceleration: b.AngularAcceleration += torque; break;
            case ForceMode.Impulse: b.AngularImpulse += torque; break;
            default: b.AngularVelocityChange += torque; break;
        }
        b.HasForces = true;
    }

    internal void AddForceAtPosition(Rigidbody rb, Vector3 force, Vector3 position, ForceMode mode)
    {
        if (Accepting(rb) is not { } b) return;
        AddForce(rb, force, mode);
        // The torque is lever arm cross force about the body's position: a force of (0, 0, 10)
        // applied 2 m along X gives (0, -20, 0).
        AddTorque(rb, Vector3.Cross(position - b.J!.Position.ToNumerics(), force), mode);
    }

    internal void AddExplosionForce(Rigidbody rb, float force, Vector3 position, float radius, float upwards, ForceMode mode)
    {
        if (Accepting(rb) is not { } b) return;
        // Brings colliders up to date before their nearest points are measured.
        Sync();
        var center = b.J!.Position.ToNumerics();
        var point = center;
        float best = float.PositiveInfinity;
        foreach (var s in b.Colliders)
        {
            // Triggers and colliders outside the simulation cannot catch the blast; if none is
            // left, the body's position serves as the point.
            if (!s.InSim || s.IsTrigger) continue;
            var p = s.Collider.ClosestPoint(position);
            float d = Vector3.DistanceSquared(p, position);
            if (d < best)
            {
                best = d;
                point = p;
            }
        }
        float distance = Vector3.Distance(position, point);
        if (radius > 0f && distance > radius) return;
        // Falls off linearly to zero at the radius: force 100, radius 10 and distance 4 give 60. A
        // radius of zero or less means full force at any distance.
        float magnitude = radius > 0f ? force * (1f - distance / radius) : force;
        // Lowering the origin tilts the push upwards without changing the distance used above:
        // with upwards 2, a point 3 m along X is pushed along (3, 2, 0).
        var origin = position - Vector3.UnitY * upwards;
        var dir = point - origin;
        // A blast inside a collider has itself as the nearest point, leaving no direction, so the
        // push goes towards the body's centre, or straight up if that coincides too.
        if (dir.LengthSquared() < 1e-12f) dir = center - origin;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
        AddForceAtPosition(rb, Vector3.Normalize(dir) * magnitude, point, mode);
    }

    internal void MovePosition(Rigidbody rb, Vector3 position)
    {
        // Needs only the state, not a simulated body: the target is kept either way, and Wake does
        // nothing until J exists.
        if (rb.State is not { } b) return;
        b.HasMovePosition = true;
        b.MovePosition = position;
        Wake(b);
    }

    internal void MoveRotation(Rigidbody rb, Quaternion rotation)
    {
        if (rb.State is not { } b) return;
        b.HasMoveRotation = true;
        b.MoveRotation = rotation;
        Wake(b);
    }

    internal void Sleep(Rigidbody rb)
    {
        if (rb.State is not { J: { } j } b) return;
        ref var data = ref j.Data;
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
        // Forces gathered earlier are dropped along with the velocities, so they cannot set the
        // body moving again.
        ClearForces(b);
        b.SleepRequested = true;
    }

    internal void WakeUp(Rigidbody rb)
    {
        if (rb.State is not { J: not null } b) return;
        b.SleepRequested = false;
        Wake(b);
    }

    /// <summary>Wakes a body for the coming step.</summary>
    private static void Wake(BodyState b)
    {
        if (b.J is not { } j) return;
        // Noted before activation is requested, so IsSleeping reports the body awake even while
        // IsActive is still false.
        if (!j.IsActive) b.Waking = true;
        j.SetActivationState(true);
    }

    /// <summary>The body state that takes forces now (simulated and dynamic), woken for them.</summary>
    private BodyState? Accepting(Rigidbody rb)
    {
        // A body switched on in this frame enters the simulation at the next sync; forces added
        // right after (a pooled grenade thrown as it appears) must not be lost.
        if (rb.State is { J: null, Dirty: true }) Sync();
        if (rb.State is not { J: not null } b || b.Kinematic) return null;
        b.SleepRequested = false;
        Wake(b);
        return b;
    }
}
