using System.Numerics;

namespace Engine;

/// <summary>
/// A third-person camera rig: a component on the rig object, whose child is the camera object at
/// local zero. Each frame, after every other component's <c>LateUpdate</c> (so it sees where the
/// anchor ended up), the active motor gives the wanted pose; the rig pulls the camera in front of
/// obstacles on its path from the pivot by way of the shoulder to that pose and writes its own object's
/// world pose.
/// </summary>
[ExecutionOrder(EvaluationOrder)]
public sealed class CameraRig : Behaviour
{
    /// <summary>
    /// The rig's execution order: after every game component, so that anchors moved in
    /// <c>LateUpdate</c> are seen at their final place. Readers of the final camera pose may go later.
    /// </summary>
    public const int EvaluationOrder = 1_000_000;

    private readonly List<CameraMotor> motors = new();
    private CameraMotor? activeMotor;
    private bool activationPending;
    private CameraMotor? handOverFrom;
    private CameraMotor? handOverTo;
    private float minCollisionDistance = 0.5f;
    private float collisionRadius = 0.2f;
    private float collisionRecoverySpeed = 4f;
    private float currentDistance = float.NaN;
    private float currentShoulder = float.NaN;
    private Vector3 lastShoulderOffset;
    private bool hasWritten;
    private Quaternion writtenRotation = Quaternion.Identity;
    private Vector3 lastPivot;
    private bool hasPivot;

    /// <summary>The camera the rig carries (its object is the rig object's child at local zero).</summary>
    public Camera? Camera { get; set; }

    /// <summary>The transform the rig follows; without one the rig does not move.</summary>
    public Transform? Anchor { get; set; }

    /// <summary>Where look input comes from; without one the motors get none.</summary>
    public ICameraRigInput? InputSource { get; set; }

    /// <summary>
    /// What keeps the camera out of walls. When unset, the world's probe in <see cref="World.Globals"/>
    /// is used; with neither the camera is never pulled in.
    /// </summary>
    public ICameraObstacleProbe? ObstacleProbe { get; set; }

    /// <summary>The closest the camera comes to the pivot when obstacles pull it in.</summary>
    public float MinCollisionDistance
    {
        get => minCollisionDistance;
        set => minCollisionDistance = CheckNonNegative(value, nameof(MinCollisionDistance));
    }

    /// <summary>The layers whose colliders pull the camera in.</summary>
    public int CollisionMask { get; set; } = ~0;

    /// <summary>The radius of the sphere kept free around the camera, in m.</summary>
    public float CollisionRadius
    {
        get => collisionRadius;
        set => collisionRadius = CheckNonNegative(value, nameof(CollisionRadius));
    }

    /// <summary>How fast the camera moves back out once an obstacle is gone, in m/s (pulling in is immediate).</summary>
    public float CollisionRecoverySpeed
    {
        get => collisionRecoverySpeed;
        set => collisionRecoverySpeed = CheckNonNegative(value, nameof(CollisionRecoverySpeed));
    }

    /// <summary>
    /// The camera's distance behind its shoulder (the pivot when the motor has no shoulder offset) after the
    /// last evaluation, obstacles included.
    /// </summary>
    public float CurrentDistance => float.IsNaN(currentDistance) ? 0f : currentDistance;

    /// <summary>The shoulder offset applied at the last evaluation, in world axes, after obstacles shortened it.</summary>
    public Vector3 CurrentShoulderOffset => lastShoulderOffset;

    /// <summary>The pivot of the last evaluation.</summary>
    public Vector3 CurrentPivot => lastPivot;

    /// <summary>The motors, in the order they were added; their names are unique.</summary>
    public IReadOnlyList<CameraMotor> Motors => motors;

    /// <summary>The motor that places the camera, or null.</summary>
    public CameraMotor? ActiveMotor => activeMotor;

    /// <summary>Adds a motor under its unique name.</summary>
    /// <typeparam name="T">The motor's type.</typeparam>
    /// <param name="motor">A motor that belongs to no rig yet.</param>
    /// <returns>The motor.</returns>
    /// <exception cref="ArgumentException">The motor belongs to a rig already, or its name is taken.</exception>
    public T AddMotor<T>(T motor) where T : CameraMotor
    {
        ArgumentNullException.ThrowIfNull(motor);
        if (motor.Rig is not null) throw new ArgumentException($"Camera motor '{motor.Name}' belongs to a rig already.", nameof(motor));
        if (Find(motor.Name) is not null) throw new ArgumentException($"The rig has a camera motor named '{motor.Name}' already.", nameof(motor));
        motor.Rig = this;
        motors.Add(motor);
        return motor;
    }

    /// <summary>The motor of that name, or null (logged as an error naming it).</summary>
    /// <param name="name">The motor's name.</param>
    /// <returns>The motor or null.</returns>
    public CameraMotor? GetMotor(string name)
    {
        var found = name is null ? null : Find(name);
        if (found is null) Log.Error(this, "Camera motor '{0}' was not found.", name);
        return found;
    }

    /// <summary>The motor of that name and type, or null (logged as an error naming it).</summary>
    /// <typeparam name="T">The motor's type.</typeparam>
    /// <param name="name">The motor's name.</param>
    /// <returns>The motor or null.</returns>
    public T? GetMotor<T>(string name) where T : CameraMotor
    {
        var found = GetMotor(name);
        if (found is null) return null;
        if (found is T typed) return typed;
        Log.Error(this, "Camera motor '{0}' is a {1}, not a {2}.", name, found.GetType().Name, typeof(T).Name);
        return null;
    }

    /// <summary>
    /// Makes <paramref name="motor"/> the active motor; it takes over from the camera's pose at the next
    /// evaluation. Nothing happens when it is already active; no motor, or one of another rig, is refused
    /// with a warning and the active motor stays.
    /// </summary>
    /// <param name="motor">A motor of this rig.</param>
    public void Activate(CameraMotor? motor)
    {
        if (motor is null)
        {
            Log.Warning(this, "Camera rig '{0}' was asked to activate no motor; the active motor stays.", Name);
            return;
        }
        if (!ReferenceEquals(motor.Rig, this))
        {
            Log.Warning(this, "Camera motor '{0}' does not belong to camera rig '{1}'; the active motor stays.", motor.Name, Name);
            return;
        }
        if (ReferenceEquals(activeMotor, motor)) return;
        activeMotor = motor;
        activationPending = true;
        handOverFrom = handOverTo = null;
    }

    /// <summary>Evaluates the rig at once, as its <c>LateUpdate</c> does; for hosts and tests that place the camera themselves.</summary>
    public void Evaluate()
    {
        if (!IsActiveAndEnabled || Anchor is null || !Anchor.IsAlive || activeMotor is null) return;

        var own = Transform;
        var position = own.Position;
        var rotation = own.Rotation;
        bool rotatedElsewhere = hasWritten && !SameRotation(rotation, writtenRotation);
        var input = InputSource;
        bool look = input is not null && input.IsEnabled && input.IsViewingActivated;
        var frame = new CameraRigFrame(Anchor, look, look ? input!.ViewX : 0f, look ? input!.ViewY : 0f, Time.DeltaTime,
            position, rotation, hasPivot ? lastPivot : Anchor.Position, rotatedElsewhere)
        { CurrentShoulderOffset = lastShoulderOffset };

        var motor = activeMotor;
        if (activationPending)
        {
            activationPending = false;
            motor.RunActivated(frame);
        }
        var pose = motor.RunEvaluate(frame);
        Place(pose, frame.DeltaTime);

        if (handOverTo is not null && ReferenceEquals(handOverFrom, motor) && ReferenceEquals(activeMotor, motor))
            activeMotor = handOverTo;
        handOverFrom = handOverTo = null;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // Coming back (from another camera, say) the motor starts again from wherever the camera was left.
        if (activeMotor is not null) activationPending = true;
        currentDistance = float.NaN;
        currentShoulder = float.NaN;
        lastShoulderOffset = Vector3.Zero;
        hasWritten = false;
        hasPivot = false;
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Evaluate();

    internal void RequestHandOver(CameraMotor from, CameraMotor to)
    {
        if (!ReferenceEquals(to.Rig, this)) return;
        handOverFrom = from;
        handOverTo = to;
    }

    private void Place(in CameraMotorPose pose, float deltaTime)
    {
        var probe = ObstacleProbe ?? World.Globals.Get<ICameraObstacleProbe>();

        // The step aside to the shoulder is probed first, so that a wall beside the pivot shortens it and the
        // camera never ends up inside that wall; the pull-back is then probed from where the step ended.
        var side = pose.ShoulderOffset;
        float sideWanted = side.Length();
        Vector3 sideDirection = sideWanted > 1e-6f ? side / sideWanted : Vector3.Zero;
        float sideAllowed = sideWanted;
        if (probe is not null && sideWanted > 1e-6f && probe.TryFirstHit(pose.Pivot, collisionRadius, sideDirection, sideWanted, CollisionMask, out float sideHit))
            sideAllowed = Mathx.Clamp(sideHit, 0f, sideWanted);
        currentShoulder = Ease(currentShoulder, sideAllowed, deltaTime);
        var shoulder = pose.Pivot + (sideDirection * currentShoulder);

        var offset = pose.Position - pose.Shoulder;
        float wanted = offset.Length();
        Vector3 direction = wanted > 1e-6f ? offset / wanted : Vector3.Zero;
        float allowed = wanted;
        if (probe is not null && wanted > 1e-6f && probe.TryFirstHit(shoulder, collisionRadius, direction, wanted, CollisionMask, out float hit))
            allowed = Mathx.Clamp(hit, Math.Min(minCollisionDistance, wanted), wanted);
        currentDistance = Ease(currentDistance, allowed, deltaTime);

        lastPivot = pose.Pivot;
        lastShoulderOffset = shoulder - pose.Pivot;
        hasPivot = true;
        var own = Transform;
        own.SetPositionAndRotation(shoulder + (direction * currentDistance), pose.Rotation);
        writtenRotation = own.Rotation;
        hasWritten = true;
    }

    // In at once, so that no frame shows the inside of an obstacle; back out at the recovery speed.
    private float Ease(float current, float allowed, float deltaTime) =>
        float.IsNaN(current) || allowed <= current ? allowed : Math.Min(allowed, current + (collisionRecoverySpeed * deltaTime));

    private CameraMotor? Find(string name)
    {
        foreach (var m in motors)
            if (string.Equals(m.Name, name, StringComparison.Ordinal)) return m;
        return null;
    }

    // Reading a rotation back through the transform may round; a turn by another component is far larger.
    private static bool SameRotation(Quaternion a, Quaternion b)
    {
        const float Tolerance = 1e-5f;
        bool same = MathF.Abs(a.X - b.X) < Tolerance && MathF.Abs(a.Y - b.Y) < Tolerance && MathF.Abs(a.Z - b.Z) < Tolerance && MathF.Abs(a.W - b.W) < Tolerance;
        bool opposite = MathF.Abs(a.X + b.X) < Tolerance && MathF.Abs(a.Y + b.Y) < Tolerance && MathF.Abs(a.Z + b.Z) < Tolerance && MathF.Abs(a.W + b.W) < Tolerance;
        return same || opposite;
    }

    private static float CheckNonNegative(float value, string name) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The value must be a finite number of 0 or more.");
}
