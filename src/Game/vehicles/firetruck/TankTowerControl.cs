using System.Numerics;
using App.Vehicles.Tanks;
using Engine;

namespace App.Vehicles.Car.Firetruck;

/// <summary>
/// The fire truck's turret: the tower turns about its vertical axis and the barrel on it pitches, each at its own
/// pace, towards the camera's look (the hero aiming), towards a target (the truck's AI), back home, or not at all.
/// </summary>
public class TankTowerControl : Behaviour, ITankTowerControl
{
    /// <summary>The tower's most turn, degrees per second.</summary>
    public float horizontalSpeed = 1.5f;

    /// <summary>The barrel's most pitch change, degrees per second.</summary>
    public float verticalSpeed = 3f;

    /// <summary>
    /// The barrel's pitch limits as the engine reads its Euler x, in −180..180: positive dips the nozzle, so −10
    /// and 60 let it rise 10° above the horizon and dip 60° below it.
    /// </summary>
    public float minCannonAngle = -10f;

    /// <inheritdoc cref="minCannonAngle"/>
    public float maxCannonAngle = 60f;

    /// <summary>Added to the camera's pitch while the hero aims (positive dips the barrel below his look).</summary>
    public float cannonAngleOffset;

    /// <summary>The camera's pivot on the truck.</summary>
    public Transform? cameraRotator;

    /// <summary>The barrel.</summary>
    public Transform? cannonTransform;

    /// <summary>A sibling of the tower moved onto the target, so both positions share one frame.</summary>
    public Transform? virtualTarget;

    /// <summary>What the Target state aims at.</summary>
    public Transform? targetTransform;

    public Transform? _camera;
    public Vector3 initialEuler;
    public Vector3 initialCannonEuler;
    public TankTowerState currentState = TankTowerState.PlayerControl;

    public void SetState(TankTowerState state) => currentState = state;

    protected override void Awake()
    {
        if (!Positive(horizontalSpeed) || !Positive(verticalSpeed) || minCannonAngle > maxCannonAngle)
        {
            Log.Warning(this, "Fire-truck turret '{0}' has speeds {1} and {2} and limits {3} to {4}; it uses 1.5, 3, -10 and 60.",
                GameObject.GetFullPath(), horizontalSpeed, verticalSpeed, minCannonAngle, maxCannonAngle);
            horizontalSpeed = 1.5f;
            verticalSpeed = 3f;
            minCannonAngle = -10f;
            maxCannonAngle = 60f;
        }
    }

    private static bool Positive(float value) => float.IsFinite(value) && value > 0f;

    protected override void Start()
    {
        initialEuler = Transform.LocalEulerAngles;
        if (cannonTransform.Alive()) initialCannonEuler = cannonTransform!.LocalEulerAngles;
    }

    // Said once, when the state that needs the part first runs: a turret left in Stay or Home needs none of them.
    private bool Missing(object? part, string name, string consequence)
    {
        if (part is not null) return false;
        if (reported.Add(name)) Log.Warning(this, "Fire-truck turret '{0}' has no {1}; {2}.", GameObject.GetFullPath(), name, consequence);
        return true;
    }

    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (currentState)
        {
            case TankTowerState.Home:
                Transform.LocalRotation = Quat.RotateTowards(Transform.LocalRotation, Mathx.Euler(initialEuler), horizontalSpeed * dt);
                if (cannonTransform.Alive())
                    cannonTransform!.LocalRotation = Quat.RotateTowards(cannonTransform.LocalRotation, Mathx.Euler(initialCannonEuler), verticalSpeed * dt);
                break;
            case TankTowerState.PlayerControl:
                if (CameraAim(out float pitch, out float yaw)) Turn(pitch, yaw, dt);
                break;
            case TankTowerState.Target:
                if (TargetAim(out pitch, out yaw)) Turn(pitch, yaw, dt);
                break;
        }
    }

    private bool CameraAim(out float pitch, out float yaw)
    {
        pitch = yaw = 0f;
        if (!_camera.Alive())
        {
            _camera = ServiceLocator.GetSceneObject(Tags.MainCamera, showError: false)?.Transform;
            if (Missing(_camera, "main camera", "it holds still until one is there")) return false;
        }
        var cameraEuler = _camera!.EulerAngles;
        var rotatorEuler = !Missing(cameraRotator.Alive() ? cameraRotator : null, "camera pivot", "it follows the camera alone")
            ? cameraRotator!.EulerAngles
            : Vector3.Zero;
        pitch = cannonAngleOffset + cameraEuler.X + rotatorEuler.X;
        yaw = cameraEuler.Y - rotatorEuler.Y;
        return true;
    }

    private bool TargetAim(out float pitch, out float yaw)
    {
        pitch = yaw = 0f;
        if (Missing(virtualTarget.Alive() ? virtualTarget : null, "virtual target", "it cannot aim at a target")) return false;
        if (targetTransform.Alive()) virtualTarget!.Position = targetTransform!.Position;
        var look = virtualTarget!.LocalPosition - Transform.LocalPosition;
        if (look.LengthSquared() < 1e-8f) return false;
        var euler = Mathx.LookRotation(look).EulerAngles();
        pitch = euler.X;
        yaw = euler.Y;
        return true;
    }

    private void Turn(float pitch, float yaw, float dt)
    {
        Transform.LocalRotation = Quat.RotateTowards(Transform.LocalRotation, Mathx.Euler(initialEuler.X, yaw, initialEuler.Z), horizontalSpeed * dt);
        if (Missing(cannonTransform.Alive() ? cannonTransform : null, "barrel", "only the tower turns")) return;
        var goal = Mathx.Euler(pitch, initialCannonEuler.Y, initialCannonEuler.Z);
        var goalEuler = goal.EulerAngles();
        float folded = goalEuler.X > 180f ? goalEuler.X - 360f : goalEuler.X;
        float clamped = Math.Clamp(folded, minCannonAngle, maxCannonAngle);
        if (clamped != folded) goal = Mathx.Euler(clamped, goalEuler.Y, goalEuler.Z);
        cannonTransform!.LocalRotation = Quat.RotateTowards(cannonTransform.LocalRotation, goal, verticalSpeed * dt);
    }
}
