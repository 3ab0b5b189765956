using System.Numerics;

namespace Engine;

// Joints: built in Jitter2 (ball-socket, hinge) or driven by the layer (springs) once both bodies
// are simulated; freed when either side goes.
public sealed partial class PhysicsWorld
{
    private void SyncJoints()
    {
        var batch = dirtyJoints.ToArray();
        dirtyJoints.Clear();
        foreach (var js in batch)
        {
            js.Dirty = false;
            if (js.Removed) continue;
            FreeJoint(js);
            TryBuildJoint(js);
        }
    }

    private void TryBuildJoint(JointState js)
    {
        var joint = js.Joint;
        if (!joint.IsAlive || joint.IsDestroying || !joint.GameObject.ActiveInHierarchy || joint.GameObject.IsDestroying) return;
        var own = joint.GetComponent<Rigidbody>();
        if (own?.State is not { J: not null } a)
        {
            if (own is null) Report.Warn(joint, "there is no Rigidbody on its object; the joint does nothing.");
            return;
        }
        BodyState? b = null;
        if (joint.ConnectedBody is { } connected)
        {
            if (connected.State is not { J: not null } cb) return; // built when the connected body enters
            if (ReferenceEquals(cb, a))
            {
                Report.Warn(joint, "it is connected to its own body; the joint does nothing.");
                return;
            }
            b = cb;
        }
        js.A = a;
        js.B = b;
        try
        {
            // The connected body (the parent part) comes first, so that limits read as this body's
            // turn relative to it.
            joint.Build(js, J, b?.J ?? J.NullBody, a.J!);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Report.Error(joint, $"the joint could not be built ({e.Message}); it does nothing.");
            ReleaseConstraints(js);
            return;
        }
        js.Built = true;
        if (!a.Joints.Contains(js)) a.Joints.Add(js);
        if (b is not null && !b.Joints.Contains(js)) b.Joints.Add(js);
        if (b is not null && !joint.EnableCollision)
        {
            js.BlocksCollision = true;
            a.NoCollide.Add(b);
            b.NoCollide.Add(a);
            reports.EndArbitersBetween(a, b);
            reports.EndArbitersBetween(b, a);
        }
        if (!a.Kinematic) Wake(a);
        if (b is { Kinematic: false }) Wake(b);
    }

    /// <summary>
    /// Jitter2's angular limits act only once crossed, so a part swinging at full speed passes them
    /// by several degrees in the step it arrives. Ahead of the step, the child's angular velocity
    /// toward a limit is cut to what reaches the limit within the step.
    /// </summary>
    private void GuardJointLimits(float dt)
    {
        foreach (var js in joints)
        {
            if (!js.Built || js.LimitKind == JointLimitKind.None || js.A is not { J: { } child, Kinematic: false, StepAwake: true }) continue;
            var parent = js.B?.J;
            var qp = parent?.Orientation.ToNumerics() ?? Quaternion.Identity;
            var qc = child.Orientation.ToNumerics();
            var wp = parent?.AngularVelocity.ToNumerics() ?? Vector3.Zero;
            ref var data = ref child.Data;
            var wc = data.AngularVelocity.ToNumerics();
            var parentAxis = Vector3.Transform(js.AxisOnParent, qp);
            var delta = Quaternion.Normalize(Quaternion.Conjugate(qp) * qc * Quaternion.Conjugate(js.RestRelative));
            float twist = 2f * MathF.Atan2(Vector3.Dot(new Vector3(delta.X, delta.Y, delta.Z), js.AxisOnParent), delta.W);
            if (twist > MathF.PI) twist -= 2f * MathF.PI;
            else if (twist < -MathF.PI) twist += 2f * MathF.PI;
            var change = Vector3.Zero;
            var twistAxis = js.LimitKind == JointLimitKind.Hinge ? parentAxis : Vector3.Transform(js.AxisOnChild, qc);
            float rate = Vector3.Dot(wc - wp, twistAxis);
            change += twistAxis * (Limited(twist, rate, js.Min, js.Max, dt) - rate);
            if (js.LimitKind == JointLimitKind.BallSocket)
            {
                var childAxis = Vector3.Transform(js.AxisOnChild, qc);
                var cross = Vector3.Cross(parentAxis, childAxis);
                float sin = cross.Length();
                if (sin > 1e-4f)
                {
                    var swingAxis = cross / sin;
                    float swing = MathF.Atan2(sin, Vector3.Dot(parentAxis, childAxis));
                    float swingRate = Vector3.Dot(wc - wp, swingAxis);
                    change += swingAxis * (Limited(swing, swingRate, float.NegativeInfinity, js.Cone, dt) - swingRate);
                }
            }
            if (change == Vector3.Zero) continue;
            // The part turns about its anchor, so its centre's velocity changes with the turn; cutting
            // the spin alone would let the socket hand it back.
            var arm = Vector3.Transform(js.AnchorOnChild, qc);
            data.AngularVelocity = (wc + change).ToJitter();
            data.Velocity = (data.Velocity.ToNumerics() - Vector3.Cross(change, arm)).ToJitter();
            js.A.PreVelocity = data.Velocity.ToNumerics();
            js.A.PreAngularVelocity = data.AngularVelocity.ToNumerics();
        }
    }

    /// <summary>The rate toward a limit, cut so that the angle at most reaches the limit within the step.</summary>
    private static float Limited(float angle, float rate, float min, float max, float dt)
    {
        if (rate > 0f && angle + rate * dt > max) return MathF.Max(0f, (max - angle) / dt);
        if (rate < 0f && angle + rate * dt < min) return MathF.Min(0f, (min - angle) / dt);
        return rate;
    }

    private void FreeJoint(JointState js)
    {
        ReleaseConstraints(js);
        js.LimitKind = JointLimitKind.None;
        if (js.BlocksCollision && js.A is { } a && js.B is { } b)
        {
            a.NoCollide.Remove(b);
            b.NoCollide.Remove(a);
            filtersChanged = true;
        }
        js.BlocksCollision = false;
        if (js.Built)
        {
            if (js.A is { } ja) Wake(ja);
            if (js.B is { } jb) Wake(jb);
        }
        js.A?.Joints.Remove(js);
        js.B?.Joints.Remove(js);
        js.Built = false;
        js.A = null;
        js.B = null;
    }

    private void ReleaseConstraints(JointState js)
    {
        foreach (var c in js.Constraints)
            if (c.IsValid) J.Remove(c);
        js.Constraints.Clear();
        if (js.Hinge is { } hinge)
        {
            foreach (var c in hinge.Constraints)
                if (c.IsValid) J.Remove(c);
            js.Hinge = null;
        }
    }
}
