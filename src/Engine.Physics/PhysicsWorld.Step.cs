/*
 * Does the engine's work on either side of the solver: PreStep turns moves, springs, wheels and
 * forces into body poses and velocities, and PostStep carries the solved poses back to the
 * transforms. Springs and wheels only add to the force accumulators on BodyState, so ApplyForces
 * has to follow them; it converts the sums to velocity changes and clears them. A Jitter2 body's
 * position is its centre of mass, and CurrentObjectPose converts that to the object's origin.
 * UpdateBodies depends on the StepAwake flag that ApplyForces sets.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

// The pre-step and the post-step around Jitter2's World.Step, in the order the game relies on.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Wheel spin is integrated in this many slices of a step: a dt of 0.02 gives slices of 0.0025.
    /// </summary>
    private const int WheelSubsteps = 8;
    /// <summary>
    /// Contact speed below which a wheel holds its place instead of slipping. It is also the least
    /// reference speed for slip, which keeps that division away from zero.
    /// </summary>
    private const float HoldSpeed = 0.5f;
    /// <summary>
    /// Bodies whose transforms were written in the current UpdateBodies pass; the list is cleared
    /// and reused on each pass.
    /// </summary>
    private readonly List<BodyState> written = new();

    /// <summary>
    /// ApplyMoves comes before springs and wheels because it sets the kinematic velocities that
    /// PointVelocity reads for them. The substep length is needed only for damping.
    /// </summary>
    private void PreStep(float dt, float substep, FrameProfile? profile = null)
    {
        Timed(profile, 0);
        LeaveDestroyedComponents();
        Timed(profile, 1);
        Sync();
        Timed(profile, 2);
        ApplyMoves(dt);
        Timed(profile, 3);
        ApplySprings();
        Timed(profile, 4);
        ApplyWheels(dt);
        Timed(profile, 5);
        ApplyForces(dt, substep);
        GuardJointLimits(dt);
        // Timed closes a part when the next one begins, so the last one is closed here.
        profile?.End();
    }

    private void PostStep(float dt, FrameProfile? profile = null)
    {
        Timed(profile, 6);
        UpdateBodies();
        Timed(profile, 7);
        reports.UpdateTouching();
        // The spin rate was settled by StepWheel before the solve; the angle advances only while
        // the body is active.
        foreach (var w in wheels)
            if (w.Body is { J.IsActive: true }) w.SpinAngle = WrapAngle(w.SpinAngle + w.Omega * dt);
        Timed(profile, 8);
        TriggerPass();
        profile?.End();
    }

    /// <summary>
    /// Entry k names part k as passed to Timed, 0 to 5 before the solver and 6 to 8 after it, so
    /// the order must match those calls.
    /// </summary>
    internal static readonly string[] StepParts =
        ["leave destroyed", "sync", "moves", "springs", "wheels", "forces and joint limits", "write-back", "touching and wheel spin", "trigger pass"];

    // Charges the step's parts to the profile while it records: ends the part before (if any) and begins part k.
    private void Timed(FrameProfile? profile, int k)
    {
        if (profile is null) return;
        // Parts 0 and 6 open PreStep and PostStep, where no earlier part is still running; an End
        // there would have nothing of this method's to close.
        if (k != 0 && k != 6) profile.End();
        // The step's parts occupy slots 5 to 13 of the profile stages.
        profile.Begin(profileStages![5 + k]);
    }

    private static float WrapAngle(float a)
    {
        const float Tau = 2f * MathF.PI;
        // The remainder keeps the sign of its left operand, so -1 stays -1 here and becomes about
        // 5.28 on the next line.
        a %= Tau;
        return a < 0f ? a + Tau : a;
    }

    // Components marked by Destroy on their own, as the world reported them; a stepping world does not look
    // through every body and collider for them.
    private readonly List<Component> destroyingComponents = new();

    /// <summary>Components marked by Destroy (which the observer hears of only at the end of the frame) leave now.</summary>
    private void LeaveDestroyedComponents()
    {
        if (destroyingComponents.Count == 0) return;
        // Bodies, then colliders, then joints, each in the order they were added, as a walk of the lists would take them.
        if (destroyingComponents.Count > 1) destroyingComponents.Sort(static (x, y) => x.InstanceId.CompareTo(y.InstanceId));
        foreach (var c in destroyingComponents)
        {
            // The pattern passes over a body that has already left the simulation, so it is not
            // taken out twice.
            if (c is Rigidbody { State: { J: not null } b } && b.Rb.IsDestroying)
            {
                LeaveBody(b);
                MarkDirty(b);
                // The colliders may outlive their Rigidbody, so they are marked to be attached
                // again.
                foreach (var s in b.Colliders) MarkAttach(s);
            }
        }
        foreach (var c in destroyingComponents)
        {
            if (c is PhysicsCollider { State: { InSim: true } s } && s.Collider.IsDestroying)
            {
                Leave(s, bodyLeaving: false);
                MarkDirty(s);
            }
        }
        foreach (var c in destroyingComponents)
        {
            if (c is PhysicsJoint { State: { Built: true } js } && js.Joint.IsDestroying)
            {
                FreeJoint(js);
                MarkDirty(js);
            }
        }
        destroyingComponents.Clear();
    }

    // ---- 2.2: moves and kinematic targets -----------------------------------------------------

    private void ApplyMoves(float dt)
    {
        // A dynamic body jumps to its move target, while a kinematic one gets the velocity that
        // brings it there within dt, so that the solver sees it moving and can push what it
        // touches.
        foreach (var b in bodies)
        {
            if (b.J is not { } j) continue;
            if (!b.Kinematic)
            {
                if (b.HasMovePosition || b.HasMoveRotation)
                {
                    // A move may set only position or only rotation; the other half comes from the
                    // current pose.
                    var p = b.HasMovePosition ? b.MovePosition : CurrentObjectPose(b, out _);
                    var r = b.HasMoveRotation ? b.MoveRotation : j.Orientation.ToNumerics();
                    // The target is the object's origin, so the centre of mass offset, turned by
                    // the new rotation, is added to get the body's position.
                    j.Position = (p + Vector3.Transform(b.CenterOfMass, r)).ToJitter();
                    j.Orientation = r.ToJitter();
                    b.HasMovePosition = b.HasMoveRotation = false;
                    Wake(b);
                    foreach (var s in b.Colliders) MarkForTriggerTest(s);
                }
                continue;
            }
            var current = CurrentObjectPose(b, out var currentRotation);
            Vector3 targetPosition;
            Quaternion targetRotation;
            if (b.HasMovePosition || b.HasMoveRotation)
            {
                // An explicit move wins, then a pose the game wrote to the transform, then the
                // current pose.
                targetPosition = b.HasMovePosition ? b.MovePosition : (b.TransformMoved ? b.Rb.Transform.Position : current);
                targetRotation = b.HasMoveRotation ? b.MoveRotation : (b.TransformMoved ? b.Rb.Transform.Rotation : currentRotation);
                b.WriteMovedPose = true;
                // The full target is kept because UpdateBodies writes exactly this pose to the
                // transform, not the one the solver integrated.
                b.MovePosition = targetPosition;
                b.MoveRotation = targetRotation;
            }
            else if (b.TransformMoved)
            {
                var t = b.Rb.Transform;
                targetPosition = t.Position;
                targetRotation = t.Rotation;
            }
            else
            {
                // With no new target the velocity from the last move would carry the body on, so
                // it is stopped.
                if (j.Velocity != JVector.Zero) j.Velocity = JVector.Zero;
                if (j.AngularVelocity != JVector.Zero) j.AngularVelocity = JVector.Zero;
                continue;
            }
            b.HasMovePosition = b.HasMoveRotation = false;
            b.TransformMoved = false;
            var targetCenter = targetPosition + Vector3.Transform(b.CenterOfMass, targetRotation);
            // Past either limit the body is placed at once and at rest; covering such a distance
            // in one step would need a velocity that flings whatever it touches.
            if (Vector3.Distance(targetPosition, current) > TeleportDistance || AngleDegrees(targetRotation, currentRotation) > TeleportAngleDegrees)
            {
                j.Position = targetCenter.ToJitter();
                j.Orientation = targetRotation.ToJitter();
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                b.ObjectPosition = targetPosition;
                b.ObjectRotation = targetRotation;
                foreach (var s in b.Colliders) MarkForTriggerTest(s);
                continue;
            }
            // The velocity is that of the centre of mass, so it is measured between centres, not
            // origins: 0.1 units in 0.02 seconds gives 5 units per second.
            var v = (targetCenter - j.Position.ToNumerics()) / dt;
            var w = AngularVelocityBetween(currentRotation, targetRotation, dt);
            j.Velocity = v.ToJitter();
            j.AngularVelocity = w.ToJitter();
        }
    }

    /// <summary>
    /// Needs a body that is in the simulation. With a centre of mass of (0,0.5,0), no rotation and
    /// a Jitter2 position of (0,2,0), the object is at (0,1.5,0).
    /// </summary>
    private static Vector3 CurrentObjectPose(BodyState b, out Quaternion rotation)
    {
        var j = b.J!;
        rotation = j.Orientation.ToNumerics();
        return j.Position.ToNumerics() - Vector3.Transform(b.CenterOfMass, rotation);
    }

    /// <summary>The world angular velocity that turns <paramref name="from"/> into <paramref name="to"/> within <paramref name="dt"/>.</summary>
    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative are the same rotation; a non-negative W picks the short
        // way, 10 degrees back instead of 350 forward.
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var xyz = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = xyz.Length();
        // For tiny angles the sine of the half angle equals the half angle, so doubling the vector
        // part is enough and a division by almost zero is avoided.
        if (sinHalf < 1e-7f) return xyz * (2f / dt);
        // A quarter turn has 0.707 for both the sine and W, giving an angle of 1.571; over a dt of
        // 0.02 that is about 78.5 radians per second.
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return xyz / sinHalf * (angle / dt);
    }

    // ---- 2.3: spring joints -------------------------------------------------------------------

    private void ApplySprings()
    {
        foreach (var js in joints)
        {
            if (!js.Built || js.Joint is not SpringJoint sj || js.A is not { J: not null } a) continue;
            var pa = sj.Transform.TransformPoint(sj.Anchor);
            var b = js.B;
            // Without a live second body the connected anchor is taken as a fixed point in the
            // world.
            var pb = b is { J: not null } ? b.Rb.Transform.TransformPoint(sj.ConnectedAnchor) : sj.ConnectedAnchor;
            var delta = pb - pa;
            float d = delta.Length();
            // Coincident anchors give no direction to push along.
            if (d < 1e-6f) continue;
            var axis = delta / d;
            float max = MathF.Max(0f, sj.MaxDistance);
            float min = MathF.Max(0f, sj.MinDistance);
            // Between min and max the spring is slack. With min 1 and max 3, a distance of 4 gives
            // 1, 0.5 gives -0.5 and 2 gives 0.
            float stretch = d > max ? d - max : d < min ? d - min : 0f;
            if (stretch == 0f) continue;
            var va = PointVelocity(a, pa);
            var vb = b is { J: not null } ? PointVelocity(b, pb) : Vector3.Zero;
            // A positive force draws the ends together. The damper adds to it while they move
            // apart and takes from it while they close.
            float force = sj.Spring * stretch + sj.Damper * Vector3.Dot(vb - va, axis);
            if (!float.IsFinite(force)) continue;
            // A spring that has almost settled does not wake its body, so the pair can fall
            // asleep.
            if (!a.Kinematic) AccumulateForceAt(a, axis * (force * sj.MassScale), pa, wake: MathF.Abs(force) > 1e-3f);
            if (b is { J: not null, Kinematic: false }) AccumulateForceAt(b, -axis * (force * sj.ConnectedMassScale), pb, wake: MathF.Abs(force) > 1e-3f);
        }
    }

    /// <summary>
    /// Velocity of a point fixed to the body: the centre's velocity plus the spin crossed with the
    /// arm from the centre of mass. The body must be in the simulation.
    /// </summary>
    private static Vector3 PointVelocity(BodyState b, Vector3 point)
    {
        var j = b.J!;
        return j.Velocity.ToNumerics() + Vector3.Cross(j.AngularVelocity.ToNumerics(), point - j.Position.ToNumerics());
    }

    /// <summary>
    /// Gathers a world-space force and its torque about the centre of mass. Nothing moves until
    /// ApplyForces, which discards the sums if the body is still asleep by then.
    /// </summary>
    private static void AccumulateForceAt(BodyState b, Vector3 force, Vector3 point, bool wake)
    {
        b.Force += force;
        b.Torque += Vector3.Cross(point - b.J!.Position.ToNumerics(), force);
        b.HasForces = true;
        if (wake) Wake(b);
    }

    // ---- 2.4: wheel colliders -----------------------------------------------------------------

    private void ApplyWheels(float dt)
    {
        if (wheels.Count == 0) return;
        foreach (var w in wheels)
        {
            if (w.Body is null && WheelActive(w) && !w.WarnedNoBody)
            {
                // The flag keeps the warning to one per wheel instead of one per step.
                w.WarnedNoBody = true;
                Report.Warn(w.Wheel, "there is no Rigidbody on its object or an ancestor; the wheel does nothing.");
            }
        }
        var gravity = Gravity;
        foreach (var b in bodies)
        {
            if (b.Wheels.Count == 0 || b.J is not { } j) continue;
            int enabled = 0;
            foreach (var w in b.Wheels)
                if (WheelActive(w)) enabled++;
            if (enabled == 0) continue;
            // The mass is split evenly over the active wheels, wherever they sit: 1200 on four
            // wheels is 300 each.
            float sprung = b.Rb.Mass / enabled;
            var inverseInertia = JConv.Rotate(b.InverseInertia, j.Orientation.ToNumerics());
            int grounded = 0;
            // StepWheel has not run yet, so this counts the wheels that were on the ground after
            // the previous step.
            foreach (var w in b.Wheels)
                if (WheelActive(w) && w.Grounded) grounded++;
            if (!j.IsActive && !b.SleepRequested)
            {
                // A motor wakes the body, and its wheels drive from this step on.
                foreach (var w in b.Wheels)
                    if (WheelActive(w) && w.Wheel.MotorTorque != 0f) Wake(b);
            }
            // A body about to be put to sleep is left out, since ApplyForces would throw its wheel
            // forces away.
            bool awake = b.IsAwake && !b.SleepRequested;
            foreach (var w in b.Wheels)
            {
                if (!WheelActive(w))
                {
                    // Forgetting the ground makes a wheel that is enabled again start with a
                    // suspension rate of zero.
                    w.Grounded = false;
                    w.WasGrounded = false;
                    continue;
                }
                w.SprungMass = sprung;
                if (!awake) continue;
                // On first contact no wheel was grounded before, and the count is used as a
                // divisor, so it is at least 1.
                StepWheel(w, b, sprung, Math.Max(1, grounded), inverseInertia, dt, gravity);
            }
        }
    }

    private static bool WheelActive(WheelState w)
    {
        var c = w.Wheel;
        return !w.Removed && c.IsAlive && !c.IsDestroying && c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroying;
    }

    /// <summary>
    /// A pending sleep request is respected: such a body is not woken.
    /// </summary>
    internal void WakeWheelBody(WheelCollider wheel)
    {
        if (wheel.Wheel?.Body is { J: { IsActive: false }, SleepRequested: false } b) Wake(b);
    }

    /// <summary>The mass the body opposes to an impulse along <paramref name="direction"/> at <paramref name="point"/>.</summary>
    private static float EffectiveMass(BodyState b, in Matrix4x4 inverseInertia, Vector3 point, Vector3 direction)
    {
        // Pushing off centre also turns the body, so it yields more easily. With mass 10 the
        // linear part is 0.1; an angular part of another 0.1 halves the effective mass to 5, while
        // a push through the centre meets the full 10.
        var arm = Vector3.Cross(point - b.J!.Position.ToNumerics(), direction);
        float k = 1f / b.Rb.Mass + Vector3.Dot(arm, JConv.Mul(inverseInertia, arm));
        return k > 0f ? 1f / k : b.Rb.Mass;
    }

    /// <summary>
    /// Casts for the ground, derives the suspension load, then friction from slip or holding, and
    /// adds the total to the body's accumulators. The spin, compression and hit are stored on the
    /// wheel for the next step. In the air only the spin is advanced.
    /// </summary>
    private void StepWheel(WheelState w, BodyState b, float sprung, int groundedWheels, in Matrix4x4 inverseInertia, float dt, Vector3 gravity)
    {
        var wc = w.Wheel;
        var t = wc.Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var down = -up;
        var hub = t.Position + Vector3.Transform(wc.Center, rot);
        float radius = wc.Radius;
        float travel = wc.SuspensionDistance;
        // Moment of inertia of a solid disc: mass 20 and radius 0.4 give 1.6.
        float inertia = 0.5f * wc.Mass * radius * radius;
        float motor = wc.MotorTorque;
        float brake = wc.BrakeTorque;
        float damping = wc.WheelDampingRate;
        double omega = w.Omega;
        float h = dt / WheelSubsteps;

        bool grounded = CastWheel(b, wc, hub, down, radius, travel, out var hit);
        if (!grounded)
        {
            for (int k = 0; k < WheelSubsteps; k++)
            {
                // The damping stands in the divisor, so however strong it is, it slows the spin
                // toward zero without passing it. With inertia 1.6 and h 0.0025 the ratio is 640,
                // and a damping of 640 halves the spin.
                omega = (inertia * omega / h + motor) / (inertia / h + damping);
                omega = Brake(omega, brake, h, inertia);
            }
            w.Omega = (float)omega;
            w.Grounded = false;
            w.WasGrounded = false;
            w.Compression = 0f;
            w.Hit = default;
            return;
        }

        // A sphere's hit distance is how far its centre travelled, while a ray's reaches the
        // ground, so the radius comes off. With travel 0.3, radius 0.4 and a ray hit at 0.5, the
        // compression is 0.2.
        float compression = wc.UseSphereCast ? travel - hit.Distance : travel - (hit.Distance - radius);
        compression = Math.Clamp(compression, 0f, travel);
        // On landing there is no earlier compression to compare with, so the damper starts from a
        // rate of zero instead of a spike.
        float rate = w.WasGrounded ? (compression - w.Compression) / dt : 0f;
        w.Compression = compression;
        var spring = wc.SuspensionSpring;
        // The damper acts explicitly: together the wheels' dampers must not reverse the body's motion
        // within one step, or a light vehicle (a bike pitching on two wheels) rocks on them. A car's
        // dampers stay well below that bound.
        float damper = MathF.Min(spring.Damper, 1.2f * EffectiveMass(b, inverseInertia, hit.Point, up) / (dt * groundedWheels));
        // The floor of zero means a wheel can push the body up but not pull it down. At the target
        // compression and at rest, the load is just the wheel's share of the weight.
        float load = MathF.Max(0f, sprung * gravity.Length() + spring.Spring * (compression - spring.TargetPosition * travel) + damper * rate);

        var n = hit.Normal;
        var point = hit.Point;
        var steer = Quaternion.CreateFromAxisAngle(up, wc.SteerAngle * Mathx.Deg2Rad);
        var forward = Vector3.Transform(t.Forward, steer);
        // Forward is flattened onto the ground plane, so friction acts along the surface; the next
        // line falls back to the right axis when the wheel points straight along the normal.
        forward -= n * Vector3.Dot(forward, n);
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.Normalize(Vector3.Cross(t.Right, n));
        var side = Vector3.Cross(n, forward);

        // A dynamic body under the wheel, other than the wheel's own, receives the opposite force.
        var ground = hit.Collider is PhysicsCollider { State.Body: { J: not null, Kinematic: false } gb } && !ReferenceEquals(gb, b) ? gb : null;
        // Matches a live body of either sort, dynamic or kinematic, so that the contact velocity
        // is relative to whatever moves underneath.
        var groundKinematic = hit.Collider is PhysicsCollider { State.Body: { J: not null } kb } ? kb : null;
        var v = PointVelocity(b, point) - (groundKinematic is not null ? PointVelocity(groundKinematic, point) : Vector3.Zero);
        float vf = Vector3.Dot(v, forward);
        float vs = Vector3.Dot(v, side);
        float vref = MathF.Max(MathF.Abs(vf), HoldSpeed);
        float gf = Vector3.Dot(gravity, forward);
        float gs = Vector3.Dot(gravity, side);
        var fwdCurve = wc.ForwardFriction;
        var sideCurve = wc.SidewaysFriction;
        float forwardLimit = fwdCurve.ExtremumValue * fwdCurve.Stiffness * load;
        float sideLimit = sideCurve.ExtremumValue * sideCurve.Stiffness * load;
        bool hold = MathF.Sqrt(vf * vf + vs * vs) < HoldSpeed;

        float ff, fs;
        // At low speed friction cancels the contact velocity, each grounded wheel its share of what
        // one point of the body can take, and holds against the pull of gravity along the ground.
        float holdForward = hold ? -vf / dt * EffectiveMass(b, inverseInertia, point, forward) / groundedWheels - sprung * gf : 0f;
        float holdSide = hold ? -vs / dt * EffectiveMass(b, inverseInertia, point, side) / groundedWheels - sprung * gs : 0f;
        // A braked wheel without motor torque locks at low speed and holds in both directions;
        // with a motor running, the spin is still integrated.
        if (hold && brake > 0f && motor == 0f)
        {
            omega = 0.0;
            ff = holdForward;
            fs = holdSide;
            Cap(ref ff, ref fs, forwardLimit);
        }
        else
        {
            double sum = 0.0;
            for (int k = 0; k < WheelSubsteps; k++)
            {
                // Implicit in the friction's slope, so that the stiff slip dynamics cannot overshoot.
                float slip = (float)((omega * radius - vf) / vref);
                // A positive slip means the tyre outruns the ground, so the force drives the body
                // forward and, in the spin equation below, slows the wheel.
                float force = MathF.Sign(slip) * fwdCurve.Evaluate(slip) * load;
                // Change of the friction force per unit of spin. Past the curve's peak it would be
                // negative and shrink the divisor below, so it is held at zero.
                float slope = MathF.Max(0f, fwdCurve.Slope(slip)) * load * radius / vref;
                omega = (inertia * omega / h + motor - radius * force + radius * slope * omega) / (inertia / h + radius * slope + damping);
                omega = Brake(omega, brake, h, inertia);
                float after = (float)((omega * radius - vf) / vref);
                // The force is sampled after the spin update and averaged over the slices, so the
                // body receives what the wheel delivered over the whole step.
                sum += MathF.Sign(after) * fwdCurve.Evaluate(after) * load;
            }
            ff = (float)(sum / WheelSubsteps);
            if (hold)
            {
                fs = Math.Clamp(holdSide, -sideLimit, sideLimit);
            }
            else
            {
                // The floored reference speed keeps the angle well defined at rest; the minus sign
                // below makes the force oppose the sideways motion.
                float slipAngle = MathF.Atan2(vs, vref);
                fs = -MathF.Sign(slipAngle) * sideCurve.Evaluate(slipAngle) * load;
            }
            // Forward and sideways forces share one grip limit, so hard driving or braking leaves
            // less for cornering.
            Cap(ref ff, ref fs, forwardLimit);
        }
        w.Omega = (float)omega;

        var total = up * load + forward * ff + side * fs;
        if (total.IsFinite())
        {
            // The wheel's own body is known to be awake here, while the ground body may be asleep
            // and has to be woken to feel the reaction.
            AccumulateForceAt(b, total, point, wake: false);
            if (ground is not null) AccumulateForceAt(ground, -total, point, wake: true);
        }
        w.Grounded = true;
        w.WasGrounded = true;
        w.Hit = new WheelHit
        {
            Point = point,
            Normal = n,
            ForwardDir = forward,
            SidewaysDir = side,
            Force = load,
            ForwardSlip = (float)((omega * radius - vf) / vref),
            SidewaysSlip = MathF.Atan2(vs, vref),
            Collider = hit.Collider,
        };
    }

    /// <summary>The brake caps how far the spin slows toward zero within the step; it never reverses it.</summary>
    private static double Brake(double omega, float brake, float h, float inertia)
    {
        if (brake <= 0f) return omega;
        // Largest change of spin the brake can make in one slice: torque 64, h 0.0025 and inertia
        // 1.6 give 0.1, so a spin of 5 drops to 4.9 and one of 0.05 stops.
        double cap = (double)brake * h / inertia;
        if (Math.Abs(omega) <= cap) return 0.0;
        return omega - Math.Sign(omega) * cap;
    }

    /// <summary>
    /// Shortens the pair to the limit and keeps its direction: 3 and 4 with a limit of 2.5 become
    /// 1.5 and 2.
    /// </summary>
    private static void Cap(ref float a, ref float b, float limit)
    {
        float len = MathF.Sqrt(a * a + b * b);
        if (len <= limit || len <= 0f) return;
        float k = limit / len;
        a *= k;
        b *= k;
    }

    // ---- 2.5 to 2.7: forces to impulses, angular caps, the velocities before the solver ------

    /// <summary>
    /// One pass over the bodies: sleep requests, damping for the substep length, gravity and the
    /// accumulated forces as velocity changes, the angular cap, and the velocities the collision
    /// records report. Sleeping bodies cost a flag test.
    /// </summary>
    private void ApplyForces(float dt, float substep)
    {
        var gravityStep = Gravity * dt;
        foreach (var b in bodies)
        {
            if (b.J is not { } j) continue;
            if (b.SleepRequested)
            {
                ref var asleep = ref j.Data;
                asleep.Velocity = JVector.Zero;
                asleep.AngularVelocity = JVector.Zero;
                // The velocities are cleared before the body is put to sleep, and forces gathered
                // earlier in this step are dropped with them.
                j.SetActivationState(false);
                b.SleepRequested = false;
                b.Waking = false;
                b.StepAwake = false;
                ClearForces(b);
                b.PreVelocity = b.PreAngularVelocity = Vector3.Zero;
                continue;
            }
            // Waking counts a body that was asked to wake, even if Jitter2 does not report it
            // active yet.
            bool awake = b.Waking || j.IsActive;
            b.Waking = false;
            b.StepAwake = awake;
            if (!awake)
            {
                // Dropped, so that forces on a sleeping body do not pile up and act all at once
                // when it wakes.
                if (b.HasForces) ClearForces(b);
                continue;
            }
            var rb = b.Rb;
            if (b.AppliedSubstep != substep)
            {
                // Drag is a rate per second while damping works per substep, so the values depend
                // on its length: drag 0.5 at 0.01 gives 0.005.
                j.Damping = (Math.Clamp(rb.Drag * substep, 0f, 1f), Math.Clamp(rb.AngularDrag * substep, 0f, 1f));
                b.AppliedSubstep = substep;
            }
            ref var data = ref j.Data;
            if (!b.Kinematic)
            {
                var dv = rb.UseGravity ? gravityStep : Vector3.Zero;
                var dw = Vector3.Zero;
                if (b.HasForces)
                {
                    // Forces and accelerations act over dt, while impulses and velocity changes
                    // count whole. With mass 2 and dt 0.02, a force of 10 adds 0.1 and an impulse
                    // of 10 adds 5.
                    dv += (b.Force * dt + b.Impulse) / rb.Mass + b.Acceleration * dt + b.VelocityChange;
                    var angular = b.Torque * dt + b.AngularImpulse;
                    // The stored inverse inertia is in the body's axes and torque is in the
                    // world's, so it is rotated first.
                    var inverseWorld = JConv.Rotate(b.InverseInertia, data.Orientation.ToNumerics());
                    dw = JConv.Mul(inverseWorld, angular) + b.AngularAcceleration * dt + b.AngularVelocityChange;
                    ClearForces(b);
                }
                if (dv != Vector3.Zero || dw != Vector3.Zero)
                {
                    // Filters only the change about to be added; velocity the body already has
                    // along a frozen axis is untouched here.
                    Freeze(rb.Constraints, ref dv, ref dw);
                    // The sums were cleared above, so a non-finite force costs this step's change
                    // and does not return in the next.
                    if (dv.IsFinite() && dw.IsFinite())
                    {
                        data.Velocity += dv.ToJitter();
                        data.AngularVelocity += dw.ToJitter();
                    }
                }
                data.AngularVelocity = Capped(data.AngularVelocity, rb.MaxAngularVelocity);
            }
            else if (b.HasForces)
            {
                ClearForces(b);
            }
            // Taken after forces and capping, so it holds the velocity the solver starts from.
            RecordBeforeSolve(b, ref data);
        }
    }

    private static void RecordBeforeSolve(BodyState b, ref Jitter2.Dynamics.RigidBodyData data)
    {
        b.PreVelocity = data.Velocity.ToNumerics();
        b.PreAngularVelocity = data.AngularVelocity.ToNumerics();
        b.PreCenter = data.Position.ToNumerics();
    }

    private static JVector Capped(JVector w, float max)
    {
        // Squared lengths are compared first, which spares the root for bodies under the cap and
        // keeps a zero spin away from the division.
        float len2 = w.LengthSquared();
        return len2 <= max * max ? w : w * (max / MathF.Sqrt(len2));
    }

    private static void Freeze(BodyFreeze f, ref Vector3 dv, ref Vector3 dw)
    {
        if (f == BodyFreeze.None) return;
        if ((f & BodyFreeze.FreezePositionX) != 0) dv.X = 0f;
        if ((f & BodyFreeze.FreezePositionY) != 0) dv.Y = 0f;
        if ((f & BodyFreeze.FreezePositionZ) != 0) dv.Z = 0f;
        if ((f & BodyFreeze.FreezeRotationX) != 0) dw.X = 0f;
        if ((f & BodyFreeze.FreezeRotationY) != 0) dw.Y = 0f;
        if ((f & BodyFreeze.FreezeRotationZ) != 0) dw.Z = 0f;
    }

    private static void ClearForces(BodyState b)
    {
        b.HasForces = false;
        b.Force = b.Impulse = b.Acceleration = b.VelocityChange = Vector3.Zero;
        b.Torque = b.AngularImpulse = b.AngularAcceleration = b.AngularVelocityChange = Vector3.Zero;
    }

    // ---- 4.1 to 4.3: the guard, the angular cap and the write-back ------------------------------

    /// <summary>
    /// One pass over the bodies that were awake, parents before children: bodies that blew up go
    /// back to their last valid pose at rest, angular speeds are capped, and dynamic bodies write
    /// their pose to their transforms. The versions are read after the writes, so that the layer's
    /// own writes never count as writes of the game.
    /// </summary>
    private void UpdateBodies()
    {
        if (writeOrderDirty) RebuildWriteOrder();
        // Read before the writes below. If the game had changed nothing, the count can be moved
        // past this pass's own writes at the end; otherwise it stays behind, so the game's change
        // still shows as unseen.
        bool clean = world.PoseChangeCount == seenPoseChanges;
        written.Clear();
        foreach (var b in writeOrder)
        {
            if (b.J is not { } j) continue;
            // StepAwake lets in a body that fell asleep during the solve, so its final pose still
            // reaches the transform.
            if (!b.StepAwake && !j.IsActive) continue;
            ref var data = ref j.Data;
            if (data.Position.IsFinite() && data.Orientation.IsFinite() && data.Velocity.IsFinite() && data.AngularVelocity.IsFinite())
            {
                b.LastGoodPosition = data.Position;
                b.LastGoodOrientation = data.Orientation;
            }
            else
            {
                Report.Error(b.Rb, "the simulation produced a non-finite pose or velocity; the body was put back at its last valid pose, at rest.");
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                // The pass carries on with the restored pose, so the transform follows it in this
                // same step.
                j.Position = b.LastGoodPosition;
                j.Orientation = b.LastGoodOrientation;
            }
            var t = b.Rb.Transform;
            if (b.Kinematic)
            {
                var p = CurrentObjectPose(b, out var r);
                b.ObjectPosition = p;
                b.ObjectRotation = r;
                // A kinematic transform is written only after an explicit move; a body that
                // followed its transform already has the pose there.
                if (b.WriteMovedPose)
                {
                    b.WriteMovedPose = false;
                    t.SetPositionAndRotation(b.MovePosition, b.MoveRotation);
                    written.Add(b);
                }
                continue;
            }
            data.AngularVelocity = Capped(data.AngularVelocity, b.Rb.MaxAngularVelocity);
            var pos = CurrentObjectPose(b, out var rot);
            // An unchanged pose is not written, so a resting body does not touch its transform.
            if (pos == b.ObjectPosition && rot == b.ObjectRotation) continue;
            b.ObjectPosition = pos;
            b.ObjectRotation = rot;
            t.SetPositionAndRotation(pos, rot);
            written.Add(b);
        }
        foreach (var b in written)
        {
            // Runs after the whole write loop, because writing one body's transform can also
            // change the world pose of objects beneath it.
            b.Version = b.Rb.Transform.WorldPoseVersion;
            foreach (var s in b.Colliders)
                if (s.InSim) s.Version = s.Collider.Transform.WorldPoseVersion;
        }
        if (clean) seenPoseChanges = world.PoseChangeCount;
    }

    private void RebuildWriteOrder()
    {
        writeOrderDirty = false;
        writeOrder.Clear();
        foreach (var b in bodies)
        {
            if (b.Removed) continue;
            int depth = 0;
            // Counts ancestors, so a root object has depth 0.
            for (var p = b.Rb.Transform.Parent; p is not null; p = p.Parent) depth++;
            b.Depth = depth;
            writeOrder.Add(b);
        }
        // Parents are written first, because a parent written later would carry an already placed
        // child along. The id settles ties, since the sort does not keep the order of equal
        // entries.
        writeOrder.Sort(static (x, y) => x.Depth != y.Depth ? x.Depth.CompareTo(y.Depth) : x.Id.CompareTo(y.Id));
    }
}
