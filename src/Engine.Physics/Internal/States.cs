using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>What a collider's shape is, in its object's frame, with the world scale already applied.</summary>
internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Hull,
    Mesh,
}

/// <summary>A collider's shape as its component describes it (offsets and sizes already scaled).</summary>
internal struct ShapeDescription
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Size;
    public float Radius;
    public float Length;
    public JVector[]? Points;
    public int[]? Indices;
}

/// <summary>The layer's mirror of one collider component.</summary>
internal sealed class ColliderState
{
    public ColliderState(PhysicsCollider collider)
    {
        Collider = collider;
        Id = collider.InstanceId;
    }

    public readonly PhysicsCollider Collider;
    public readonly int Id;

    /// <summary>The body the collider moves with, or null for a static collider.</summary>
    public BodyState? Body;

    /// <summary>The collider's own static Jitter2 body while it is static and simulated.</summary>
    public RigidBody? StaticBody;

    /// <summary>The shapes registered in the Jitter2 world (one, or one per mesh triangle).</summary>
    public readonly List<RigidBodyShape> Shapes = new();

    /// <summary>The primitive inside a transformed shape, updated in place on size changes.</summary>
    public RigidBodyShape? Inner;

    public bool InSim;
    public bool Removed;
    public bool Dirty;
    public bool AttachDirty = true;
    public bool ShapeDirty = true;

    /// <summary>True while the collider should take part but its size is not valid (zero scale, zero size).</summary>
    public bool WaitingForSize;

    /// <summary>True when the shape was rejected for good (degenerate mesh) until its settings change.</summary>
    public bool Inert;

    public bool IsTrigger;
    public int Layer;
    public long Version = -1;
    public int MeshVersion = -1;

    // The placement used for the current shapes.
    public ShapeDescription Description;
    public Vector3 Scale;
    public Vector3 ChainPosition;
    public Quaternion ChainRotation = Quaternion.Identity;
    public Vector3 RelPosition;
    public Quaternion RelRotation = Quaternion.Identity;
    public Vector3 ShapeOffset;

    // Mass contribution at unit density, in the body's frame.
    public float Volume;
    public Vector3 Centroid;
    public Matrix4x4 InertiaAboutCentroid;

    // Last valid world pose of a static collider's object.
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;

    public readonly List<TriggerPair> TriggerPairs = new();
    public readonly List<ArbiterRecord> Arbiters = new();
    public TriggerProxy? Proxy;
    public List<ColliderState>? Ignored;

    /// <summary>Set when the collider needs its trigger pairs tested again after the next step.</summary>
    public bool TriggerDirty;
    public int QueryStamp;
    public int QueryIndex;

    public GameObject GameObject => Collider.GameObject;

    /// <summary>The Jitter2 body its shapes sit on.</summary>
    public RigidBody? JBody => Body is not null ? Body.J : StaticBody;

    public bool IsIgnoredWith(ColliderState other)
    {
        var list = Ignored;
        if (list is null) return false;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], other)) return true;
        return false;
    }

    public override string ToString() => Collider.ToString();
}

/// <summary>The layer's mirror of one rigid body component.</summary>
internal sealed class BodyState
{
    public BodyState(Rigidbody rb)
    {
        Rb = rb;
        Id = rb.InstanceId;
    }

    public readonly Rigidbody Rb;
    public readonly int Id;
    public RigidBody? J;

    /// <summary>The Jitter2 body kept, static and empty, while the component is out of the simulation.</summary>
    public RigidBody? Parked;
    public bool Removed;
    public bool Dirty;
    public bool MassDirty = true;
    public bool SettingsDirty = true;
    public bool SleepRequested;

    /// <summary>Woken by the layer in this frame: Jitter2 activates it at the start of the next step.</summary>
    public bool Waking;

    /// <summary>Awake (or being woken) when the current step began.</summary>
    public bool StepAwake;

    /// <summary>Colliders attached to this body, in id order.</summary>
    public readonly List<ColliderState> Colliders = new();
    public readonly List<WheelState> Wheels = new();
    public readonly List<JointState> Joints = new();

    /// <summary>Bodies joined to this one without collision between them (one entry per joint).</summary>
    public readonly List<BodyState> NoCollide = new();

    public int Depth;
    public long Version = -1;

    /// <summary>
    /// The transform's pose version when a velocity (linear, angular) was last written; equal to the
    /// version of a pending jump when the write came after it, which keeps that velocity.
    /// </summary>
    public long LinearWrittenAt = -1;
    public long AngularWrittenAt = -1;

    /// <summary>The object pose the transform was last read at or written to.</summary>
    public Vector3 ObjectPosition;
    public Quaternion ObjectRotation = Quaternion.Identity;

    public Vector3 CenterOfMass;
    public Matrix4x4 Inertia = Matrix4x4.Identity;
    public Matrix4x4 InverseInertia = Matrix4x4.Identity;
    public bool Kinematic;

    // Kinematic targets.
    public bool TransformMoved;
    public bool HasMovePosition;
    public bool HasMoveRotation;
    public Vector3 MovePosition;
    public Quaternion MoveRotation = Quaternion.Identity;
    public bool WriteMovedPose;

    // Accumulated forces, cleared in every pre-step.
    public bool HasForces;
    public Vector3 Force;
    public Vector3 Impulse;
    public Vector3 Acceleration;
    public Vector3 VelocityChange;
    public Vector3 Torque;
    public Vector3 AngularImpulse;
    public Vector3 AngularAcceleration;
    public Vector3 AngularVelocityChange;

    // Velocities before the solver, for collision records.
    public Vector3 PreVelocity;
    public Vector3 PreAngularVelocity;
    public Vector3 PreCenter;

    // Last pose the guard accepted.
    public JVector LastGoodPosition;
    public JQuaternion LastGoodOrientation = JQuaternion.Identity;

    // Pose at the last trigger test.
    public JVector TestedPosition;
    public JQuaternion TestedOrientation;
    public bool Tested;

    public float AppliedSubstep = -1;

    public bool Simulated => J is not null;

    public bool IsAwake => J is not null && (J.IsActive || Waking);

    public override string ToString() => Rb.ToString();
}

/// <summary>One receiving object's view of one other collider: enter, stays, exit. Pooled.</summary>
internal sealed class Receiver
{
    public long Key;
    public GameObject Target = null!;
    public ColliderState Other = null!;
    public int Count;
    public bool Entered;
    public bool Removed;

    // Which physics handlers the target's behaviours override, as of a component epoch.
    public int HandlerMask;
    public int HandlerEpoch = -1;

    /// <summary>The contact arbiters that feed a collision receiver, sorted by (own collider, key).</summary>
    public List<ArbiterRecord>? Arbiters;

    public void Reset(long key, GameObject target, ColliderState other)
    {
        Key = key;
        Target = target;
        Other = other;
        Count = 0;
        Entered = false;
        Removed = false;
        HandlerEpoch = -1;
        Arbiters?.Clear();
    }
}

/// <summary>Two colliders that overlap with at least one trigger among them. Pooled.</summary>
internal sealed class TriggerPair
{
    public long Key;
    public ColliderState A = null!;
    public ColliderState B = null!;
    public Receiver? AboutB1;
    public Receiver? AboutB2;
    public Receiver? AboutA1;
    public Receiver? AboutA2;
    public int SeenStamp;

    public void Reset(long key, ColliderState a, ColliderState b)
    {
        Key = key;
        A = a;
        B = b;
        AboutB1 = AboutB2 = AboutA1 = AboutA2 = null;
        SeenStamp = 0;
    }
}

/// <summary>A Jitter2 arbiter (one shape pair in contact) as the layer tracks it. Pooled.</summary>
internal sealed class ArbiterRecord
{
    public Arbiter Arbiter = null!;
    public ArbiterKey Key;

    /// <summary>The collider of the arbiter's first body.</summary>
    public ColliderState A = null!;

    /// <summary>The collider of the arbiter's second body.</summary>
    public ColliderState B = null!;
    public Receiver? AboutB1;
    public Receiver? AboutB2;
    public Receiver? AboutA1;
    public Receiver? AboutA2;
    public bool Touching;
    public bool Dead;

    public void Reset(Arbiter arbiter, ArbiterKey key, ColliderState a, ColliderState b)
    {
        Arbiter = arbiter;
        Key = key;
        A = a;
        B = b;
        AboutB1 = AboutB2 = AboutA1 = AboutA2 = null;
        Touching = false;
        Dead = false;
    }
}
