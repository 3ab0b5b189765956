using System.Numerics;

namespace Engine;

/// <summary>How a force or torque changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, over the step: Δv = F / m × dt.</summary>
    Force,
    /// <summary>An acceleration, over the step, whatever the mass: Δv = a × dt.</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds, at once: Δv = J / m.</summary>
    Impulse,
    /// <summary>A velocity change, at once, whatever the mass: Δv = v.</summary>
    VelocityChange,
}

/// <summary>Axes in world space along or about which a body may not move.</summary>
[Flags]
public enum BodyFreeze
{
    /// <summary>Nothing frozen.</summary>
    None = 0,
    /// <summary>No motion along world X.</summary>
    FreezePositionX = 2,
    /// <summary>No motion along world Y.</summary>
    FreezePositionY = 4,
    /// <summary>No motion along world Z.</summary>
    FreezePositionZ = 8,
    /// <summary>No turning about world X.</summary>
    FreezeRotationX = 16,
    /// <summary>No turning about world Y.</summary>
    FreezeRotationY = 32,
    /// <summary>No turning about world Z.</summary>
    FreezeRotationZ = 64,
    /// <summary>No motion along any axis.</summary>
    FreezePosition = 14,
    /// <summary>No turning about any axis.</summary>
    FreezeRotation = 112,
    /// <summary>Neither motion nor turning.</summary>
    All = 126,
}

/// <summary>How contacts of a body are found.</summary>
public enum CollisionDetectionMode
{
    /// <summary>At the poses of each step.</summary>
    Discrete,
    /// <summary>Also along the motion within the step, for fast bodies.</summary>
    Continuous,
}

/// <summary>
/// A rigid body. It moves its object, and the colliders on it and below it (down to the next body)
/// move with it as one compound body. Angular velocities are in rad/s, angles in degrees.
/// </summary>
public sealed class Rigidbody : Component
{
    internal PhysicsWorld? Sim;
    internal BodyState? State;

    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private float maxAngularVelocity = 7f;
    private BodyFreeze constraints;
    private CollisionDetectionMode collisionDetection;
    private Vector3? centerOfMass;
    private Vector3? inertiaTensor;

    // Velocities for a body that is not simulated yet; the simulation takes them when it adds the body.
    internal Vector3 PendingVelocity;
    internal Vector3 PendingAngularVelocity;

    /// <summary>The mass in kg (default 1). A value that is not positive and finite is rejected.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Reject($"Mass {PhysicsText.F(value)} was rejected; it stays {PhysicsText.F(mass)}.");
                return;
            }
            if (mass == value) return;
            mass = value;
            Sim?.BodyMassChanged(this);
        }
    }

    /// <summary>Linear drag: each step v ← v × max(0, 1 − drag × dt).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Reject($"Drag {PhysicsText.F(value)} was rejected; it stays {PhysicsText.F(drag)}.");
                return;
            }
            drag = value;
            Sim?.BodySettingsChanged(this);
        }
    }

    /// <summary>Angular drag (default 0.05), applied like <see cref="Drag"/> to the angular velocity.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Reject($"AngularDrag {PhysicsText.F(value)} was rejected; it stays {PhysicsText.F(angularDrag)}.");
                return;
            }
            angularDrag = value;
            Sim?.BodySettingsChanged(this);
        }
    }

    /// <summary>Whether <see cref="PhysicsWorld.Gravity"/> acts on the body (default true).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Sim?.BodySettingsChanged(this);
        }
    }

    /// <summary>
    /// A kinematic body follows its transform by velocity, ignores forces, gravity and contacts, and
    /// pushes dynamic bodies. Switching either way starts the body at rest.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Sim?.BodyKinematicChanged(this);
        }
    }

    /// <summary>The cap on the angular speed in rad/s (default 7), applied on every write and step.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Reject($"MaxAngularVelocity {PhysicsText.F(value)} was rejected; it stays {PhysicsText.F(maxAngularVelocity)}.");
                return;
            }
            maxAngularVelocity = value;
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public BodyFreeze Constraints
    {
        get => constraints;
        set
        {
            constraints = value & BodyFreeze.All;
            Sim?.BodySettingsChanged(this);
        }
    }

    /// <summary>Discrete, or continuous for fast bodies.</summary>
    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            Sim?.BodySettingsChanged(this);
        }
    }

    /// <summary>
    /// The centre of mass in the body's frame (the object's position and rotation, unscaled). It is
    /// computed from the non-trigger colliders until set; once set it stays until <see cref="ResetCenterOfMass"/>.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass ?? State?.CenterOfMass ?? Vector3.Zero;
        set
        {
            if (!value.IsFinite())
            {
                Reject($"CenterOfMass {PhysicsText.V(value)} was rejected; it stays {PhysicsText.V(CenterOfMass)}.");
                return;
            }
            centerOfMass = value;
            Sim?.BodyMassChanged(this);
        }
    }

    /// <summary>Returns the centre of mass to the value computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMass = null;
        Sim?.BodyMassChanged(this);
    }

    /// <summary>
    /// The diagonal of the inertia tensor in the body's frame, in kg·m². It is computed from the
    /// colliders and scaled to the mass until set.
    /// </summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (inertiaTensor is { } set) return set;
            if (State is { Simulated: true } s) return new Vector3(s.Inertia.M11, s.Inertia.M22, s.Inertia.M33);
            return new Vector3(mass);
        }
        set
        {
            if (!value.IsFinite() || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                Reject($"InertiaTensor {PhysicsText.V(value)} was rejected; it stays {PhysicsText.V(InertiaTensor)}.");
                return;
            }
            inertiaTensor = value;
            Sim?.BodyMassChanged(this);
        }
    }

    /// <summary>Returns the inertia tensor to the value computed from the colliders.</summary>
    public void ResetInertiaTensor()
    {
        inertiaTensor = null;
        Sim?.BodyMassChanged(this);
    }

    internal Vector3? CenterOfMassSetting => centerOfMass;

    internal Vector3? InertiaSetting => inertiaTensor;

    /// <summary>
    /// The linear velocity in m/s. A write to a dynamic body wakes it when non-zero; a write to a
    /// kinematic body is ignored, and reading gives the velocity it moved with in the last step.
    /// </summary>
    public Vector3 Velocity
    {
        get => Sim?.GetVelocity(this) ?? PendingVelocity;
        set
        {
            if (!value.IsFinite())
            {
                Reject($"Velocity with a non-finite value {PhysicsText.V(value)} was rejected; the body keeps its state.");
                return;
            }
            if (Sim is null) PendingVelocity = value;
            else Sim.SetVelocity(this, value);
        }
    }

    /// <summary>The angular velocity in rad/s, clamped to <see cref="MaxAngularVelocity"/> on every write.</summary>
    public Vector3 AngularVelocity
    {
        get => Sim?.GetAngularVelocity(this) ?? PendingAngularVelocity;
        set
        {
            if (!value.IsFinite())
            {
                Reject($"AngularVelocity with a non-finite value {PhysicsText.V(value)} was rejected; the body keeps its state.");
                return;
            }
            value = ClampAngular(value);
            if (Sim is null) PendingAngularVelocity = value;
            else Sim.SetAngularVelocity(this, value);
        }
    }

    /// <summary>
    /// The world position of the body's object; writing it teleports the body. A move of 5 m or less
    /// (and a turn of 90° or less) keeps the velocity. A longer jump stops the body at the next step,
    /// except for a <see cref="Velocity"/> or <see cref="AngularVelocity"/> written after the jump,
    /// which is kept: teleport first, then set the velocity the body leaves with.
    /// </summary>
    public Vector3 Position
    {
        get => Sim?.GetObjectPosition(this) ?? Transform.Position;
        set
        {
            if (!value.IsFinite())
            {
                Reject($"Position {PhysicsText.V(value)} was rejected; the body keeps its state.");
                return;
            }
            Transform.Position = value;
        }
    }

    /// <summary>The world rotation of the body's object; writing it teleports the body under the rule of <see cref="Position"/>.</summary>
    public Quaternion Rotation
    {
        get => Sim?.GetObjectRotation(this) ?? Transform.Rotation;
        set
        {
            if (!value.IsFinite() || value.LengthSquared() < 1e-12f)
            {
                Reject($"Rotation {PhysicsText.Q(value)} was rejected; the body keeps its state.");
                return;
            }
            Transform.Rotation = value;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(CenterOfMass, Rotation);

    /// <summary>Whether the body sleeps (a body that is not simulated counts as sleeping).</summary>
    public bool IsSleeping => Sim?.IsSleeping(this) ?? true;

    /// <summary>The velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Adds a force in world space; it acts in the next step's pre-step and wakes the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckVector(nameof(AddForce), "force", force)) return;
        Sim?.AddForce(this, force, mode);
    }

    /// <summary>Adds a force in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckVector(nameof(AddRelativeForce), "force", force)) return;
        Sim?.AddForce(this, Vector3.Transform(force, Rotation), mode);
    }

    /// <summary>Adds a force at a world point, with the torque (p − WorldCenterOfMass) × f.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CheckVector(nameof(AddForceAtPosition), "force", force) || !CheckVector(nameof(AddForceAtPosition), "position", position)) return;
        Sim?.AddForceAtPosition(this, force, position, mode);
    }

    /// <summary>Adds a torque in world space (through the inverse world inertia for Force and Impulse).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckVector(nameof(AddTorque), "torque", torque)) return;
        Sim?.AddTorque(this, torque, mode);
    }

    /// <summary>Adds a torque in the body's own frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckVector(nameof(AddRelativeTorque), "torque", torque)) return;
        Sim?.AddTorque(this, Vector3.Transform(torque, Rotation), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="position"/>: at the closest point of its colliders,
    /// with the force falling linearly to 0 at <paramref name="radius"/> (0 means no falloff), lifted by
    /// <paramref name="upwardsModifier"/>.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !position.IsFinite() || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier) || radius < 0f)
        {
            Reject($"AddExplosionForce with a non-finite or negative argument (force {PhysicsText.F(force)}, position {PhysicsText.V(position)}, radius {PhysicsText.F(radius)}, upwards {PhysicsText.F(upwardsModifier)}) was rejected; the body keeps its state.");
            return;
        }
        Sim?.AddExplosionForce(this, force, position, radius, upwardsModifier, mode);
    }

    /// <summary>A target position reached at the end of the next step (a kinematic body travels there by velocity).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!CheckVector(nameof(MovePosition), "position", position)) return;
        Sim?.MovePosition(this, position);
    }

    /// <summary>A target rotation reached at the end of the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!rotation.IsFinite() || rotation.LengthSquared() < 1e-12f)
        {
            Reject($"MoveRotation with a non-finite rotation {PhysicsText.Q(rotation)} was rejected; the body keeps its state.");
            return;
        }
        Sim?.MoveRotation(this, Quaternion.Normalize(rotation));
    }

    /// <summary>Zeroes both velocities and puts the body to sleep at the next step.</summary>
    public void Sleep() => Sim?.Sleep(this);

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => Sim?.WakeUp(this);

    /// <inheritdoc />
    protected override void OnAttached() => Sim = this.World.Physics();

    internal Vector3 ClampAngular(Vector3 w)
    {
        float len2 = w.LengthSquared();
        float max = maxAngularVelocity;
        if (len2 <= max * max) return w;
        return len2 > 0f ? w * (max / MathF.Sqrt(len2)) : w;
    }

    private bool CheckVector(string method, string what, Vector3 v)
    {
        if (v.IsFinite()) return true;
        Reject($"{method} with a non-finite {what} {PhysicsText.V(v)} was rejected; the body keeps its state.");
        return false;
    }

    private void Reject(string text) => Sim?.Report.Reject(this, text);
}
