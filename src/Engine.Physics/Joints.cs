using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

/// <summary>
/// The base of the joints. A joint sits on the object of the body it moves; destroying the component
/// or its object frees the bodies. Joined bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class PhysicsJoint : Component
{
    private Rigidbody? connectedBody;
    private bool enableCollision;

    internal PhysicsWorld? Sim;
    internal JointState? State;

    /// <summary>The other body, or null to join this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Changed();
        }
    }

    /// <summary>Whether the joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Changed();
        }
    }

    /// <inheritdoc />
    protected override void OnAttached() => Sim = this.World.Physics();

    /// <summary>Tells the layer that the joint must be built again.</summary>
    private protected void Changed() => Sim?.JointChanged(this);

    private protected bool Finite(string what, Vector3 value, Vector3 kept)
    {
        if (value.IsFinite()) return true;
        Sim?.Report.Reject(this, $"{what} {PhysicsText.V(value)} was rejected; it stays {PhysicsText.V(kept)}.");
        return false;
    }

    private protected bool Finite(string what, float value, float kept)
    {
        if (float.IsFinite(value)) return true;
        Sim?.Report.Reject(this, $"{what} {PhysicsText.F(value)} was rejected; it stays {PhysicsText.F(kept)}.");
        return false;
    }

    /// <summary>
    /// Builds the Jitter2 constraints between the connected body (<paramref name="body1"/>, or the
    /// world's null body) and this body (<paramref name="body2"/>); spring joints build none.
    /// </summary>
    internal virtual void Build(JointState state, Jitter2.World world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2)
    {
    }
}

/// <summary>
/// A spring between an anchor on this body and a connected anchor, computed by the layer in every
/// pre-step. Outside [<see cref="MinDistance"/>, <see cref="MaxDistance"/>] it pulls (or pushes) with
/// Spring × stretch + Damper × the relative anchor speed along the axis.
/// </summary>
public sealed class SpringJoint : PhysicsJoint
{
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private float spring = 10f;
    private float damper = 0.2f;
    private float minDistance;
    private float maxDistance;
    private float massScale = 1f;
    private float connectedMassScale = 1f;

    /// <summary>The anchor, local to this body's object.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { if (Finite(nameof(Anchor), value, anchor)) anchor = value; }
    }

    /// <summary>The other anchor: in world space without a connected body, else local to it. Never configured automatically.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { if (Finite(nameof(ConnectedAnchor), value, connectedAnchor)) connectedAnchor = value; }
    }

    /// <summary>The spring constant in N/m (default 10).</summary>
    public float Spring
    {
        get => spring;
        set { if (Finite(nameof(Spring), value, spring)) spring = value; }
    }

    /// <summary>The damper in N·s/m (default 0.2).</summary>
    public float Damper
    {
        get => damper;
        set { if (Finite(nameof(Damper), value, damper)) damper = value; }
    }

    /// <summary>Below this distance the spring pushes apart; a negative value reads as 0.</summary>
    public float MinDistance
    {
        get => minDistance;
        set { if (Finite(nameof(MinDistance), value, minDistance)) minDistance = value; }
    }

    /// <summary>Above this distance the spring pulls; a negative value reads as 0, so the spring pulls at once.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set { if (Finite(nameof(MaxDistance), value, maxDistance)) maxDistance = value; }
    }

    /// <summary>The factor on the force that acts on this body (default 1).</summary>
    public float MassScale
    {
        get => massScale;
        set { if (Finite(nameof(MassScale), value, massScale)) massScale = value; }
    }

    /// <summary>The factor on the force that acts on the connected body (default 1).</summary>
    public float ConnectedMassScale
    {
        get => connectedMassScale;
        set { if (Finite(nameof(ConnectedMassScale), value, connectedMassScale)) connectedMassScale = value; }
    }
}

/// <summary>
/// A ball-and-socket joint with a swing cone about <see cref="TwistAxis"/> and a twist range about
/// it: the ragdoll joint. Limits count from the pose the joint was built in.
/// </summary>
public sealed class BallSocketJoint : PhysicsJoint
{
    private Vector3 anchor;
    private Vector3 twistAxis = Vector3.UnitX;
    private Vector3 swingAxis = Vector3.UnitY;
    private float swingLimit = 40f;
    private float twistMin = -20f;
    private float twistMax = 70f;

    /// <summary>The joint point, local to this body's object.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { if (Finite(nameof(Anchor), value, anchor)) { anchor = value; Changed(); } }
    }

    /// <summary>The twist axis (the bone's direction), local to this body's object.</summary>
    public Vector3 TwistAxis
    {
        get => twistAxis;
        set { if (Finite(nameof(TwistAxis), value, twistAxis)) { twistAxis = value; Changed(); } }
    }

    /// <summary>The reference axis of the swing, local; with one cone angle the cone is round, so it orients nothing yet.</summary>
    public Vector3 SwingAxis
    {
        get => swingAxis;
        set { if (Finite(nameof(SwingAxis), value, swingAxis)) { swingAxis = value; Changed(); } }
    }

    /// <summary>The half-angle of the swing cone in degrees (default 40).</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set { if (Finite(nameof(SwingLimit), value, swingLimit)) { swingLimit = value; Changed(); } }
    }

    /// <summary>The lowest twist in degrees (default −20).</summary>
    public float TwistMin
    {
        get => twistMin;
        set { if (Finite(nameof(TwistMin), value, twistMin)) { twistMin = value; Changed(); } }
    }

    /// <summary>The highest twist in degrees (default 70).</summary>
    public float TwistMax
    {
        get => twistMax;
        set { if (Finite(nameof(TwistMax), value, twistMax)) { twistMax = value; Changed(); } }
    }

    internal override void Build(JointState state, Jitter2.World world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2)
    {
        var t = Transform;
        var axis = Vector3.Normalize(t.TransformDirection(twistAxis));
        var socket = world.CreateConstraint<BallSocket>(body1, body2);
        state.Constraints.Add(socket);
        socket.Initialize(t.TransformPoint(anchor).ToJitter());
        float cone = Math.Clamp(swingLimit, 0.5f, 179f);
        var coneLimit = world.CreateConstraint<ConeLimit>(body1, body2);
        state.Constraints.Add(coneLimit);
        coneLimit.Initialize(axis.ToJitter(), AngularLimit.FromDegree(0f, cone));
        var twist = world.CreateConstraint<TwistAngle>(body1, body2);
        state.Constraints.Add(twist);
        twist.Initialize(axis.ToJitter(), axis.ToJitter(), AngularLimit.FromDegree(MathF.Min(twistMin, twistMax), MathF.Max(twistMin, twistMax)));
        state.SetLimits(JointLimitKind.BallSocket, axis, t.TransformPoint(anchor), body1, body2, MathF.Min(twistMin, twistMax), MathF.Max(twistMin, twistMax), cone);
    }
}

/// <summary>
/// A hinge about <see cref="Axis"/> through <see cref="Anchor"/>, limited to
/// [<see cref="MinAngle"/>, <see cref="MaxAngle"/>] degrees from the pose it was built in: the
/// ragdoll's elbows and knees.
/// </summary>
public sealed class HingeJoint : PhysicsJoint
{
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;
    private float minAngle = -180f;
    private float maxAngle = 180f;

    /// <summary>The hinge point, local to this body's object.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { if (Finite(nameof(Anchor), value, anchor)) { anchor = value; Changed(); } }
    }

    /// <summary>The hinge axis, local to this body's object.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { if (Finite(nameof(Axis), value, axis)) { axis = value; Changed(); } }
    }

    /// <summary>The lowest angle in degrees (default −180).</summary>
    public float MinAngle
    {
        get => minAngle;
        set { if (Finite(nameof(MinAngle), value, minAngle)) { minAngle = value; Changed(); } }
    }

    /// <summary>The highest angle in degrees (default 180).</summary>
    public float MaxAngle
    {
        get => maxAngle;
        set { if (Finite(nameof(MaxAngle), value, maxAngle)) { maxAngle = value; Changed(); } }
    }

    internal override void Build(JointState state, Jitter2.World world, Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2)
    {
        var t = Transform;
        var worldAxis = Vector3.Normalize(t.TransformDirection(axis));
        float lo = MathF.Min(minAngle, maxAngle), hi = MathF.Max(minAngle, maxAngle);
        bool free = lo <= -180f && hi >= 180f;
        var limit = free ? AngularLimit.Full : AngularLimit.FromDegree(lo, hi);
        state.Hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, body1, body2, t.TransformPoint(anchor).ToJitter(), worldAxis.ToJitter(), limit);
        if (!free) state.SetLimits(JointLimitKind.Hinge, worldAxis, t.TransformPoint(anchor), body1, body2, lo, hi, 0f);
    }
}

/// <summary>Which angular limits the layer guards for a joint.</summary>
internal enum JointLimitKind
{
    None,
    Hinge,
    BallSocket,
}

/// <summary>The layer's mirror of one joint component.</summary>
internal sealed class JointState
{
    public JointState(PhysicsJoint joint) => Joint = joint;

    public readonly PhysicsJoint Joint;
    public BodyState? A;
    public BodyState? B;
    public bool Built;
    public bool Dirty;
    public bool Removed;
    public bool BlocksCollision;
    public readonly List<Constraint> Constraints = new();
    public Jitter2.Dynamics.Constraints.HingeJoint? Hinge;

    // Angular limits, in radians, checked ahead of each step (see PhysicsWorld.GuardJointLimits).
    public JointLimitKind LimitKind;
    public Vector3 AxisOnChild;
    public Vector3 AxisOnParent;
    public Quaternion RestRelative = Quaternion.Identity;
    public Vector3 AnchorOnChild;
    public float Min;
    public float Max;
    public float Cone;

    /// <summary>Records the limits in both bodies' frames at the pose the joint is built in.</summary>
    public void SetLimits(JointLimitKind kind, Vector3 worldAxis, Vector3 worldAnchor, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody child, float minDegrees, float maxDegrees, float coneDegrees)
    {
        var qp = parent.Orientation.ToNumerics();
        var qc = child.Orientation.ToNumerics();
        LimitKind = kind;
        AnchorOnChild = Vector3.Transform(worldAnchor - child.Position.ToNumerics(), Quaternion.Conjugate(qc));
        AxisOnChild = Vector3.Transform(worldAxis, Quaternion.Conjugate(qc));
        AxisOnParent = Vector3.Transform(worldAxis, Quaternion.Conjugate(qp));
        RestRelative = Quaternion.Normalize(Quaternion.Conjugate(qp) * qc);
        Min = minDegrees * Mathx.Deg2Rad;
        Max = maxDegrees * Mathx.Deg2Rad;
        Cone = coneDegrees * Mathx.Deg2Rad;
    }
}
