using System.Numerics;
using App.Util;
using App.Vehicles.Bicycle;
using App.Vehicles.Skateboard;
using Engine;

namespace App.Camera;

/// <summary>
/// The skateboard's chase view. It moves the main camera object itself: behind and a little above the board,
/// swinging round with its rolling direction, looking down on it in a vert jump, pulled in by walls and backing
/// off smoothly, with a manual look that returns behind the board once the player lets go.
/// </summary>
[ExecutionOrder(CameraRig.EvaluationOrder)]
public sealed class SkateboardCamera : Behaviour
{
    public const float BackWallOffset = 0.05f;
    public const string CameraPadName = "CameraPad";

    /// <summary>With the mouse for a pad, the look counts as held this long after its last move, in s.</summary>
    public const float MouseReleaseDelay = 1f;

    public float minDistance = 1f;
    public float maxDistance = 5f;
    public float changeDistanceSpeed = 15f;
    public int mask = ~0;
    public float castRadius = 0.3f;
    public float yOffset;
    public float maxAirYDirection = 0.7f;
    public float maxYSpeed = 10f;
    public float maxSpeed = 20f;
    public float rotationSpeed = 100f;
    public RigInputSource? inputSource;
    public float maxXAngle = 45f;
    public float minXAngle = -45f;

    /// <summary>The pivot that follows the board, as a pose: nothing else ever looks it up.</summary>
    public Vector3 targetHelperPosition;
    public Quaternion targetHelperRotation = Quaternion.Identity;

    /// <summary>The manual look, relative to the pivot.</summary>
    public Quaternion rotatorLocalRotation = Quaternion.Identity;

    public readonly RayHit[] hits = new RayHit[15];
    public float currentDistance;
    public Transform? target;
    public Collider[] targetColliders = Array.Empty<Collider>();
    public PlayerSkateboardController? skateboardController;
    public Rigidbody? targetRigidbody;
    public bool padTouched;

    private TouchPad? pad;
    private float lastLookTime = float.NegativeInfinity;
    private bool warnedNoBoard;

    public void ConnectSkateboard(GameObject skateboard)
    {
        ArgumentNullException.ThrowIfNull(skateboard);
        target = skateboard.Transform;
        var helper = skateboard.GetComponent<StreetVehicleModesHelper>();
        var riderColliders = helper?.playerStateColliders;
        targetColliders = riderColliders.Alive() ? riderColliders!.GetComponentsInChildren<Collider>(includeInactive: true) : Array.Empty<Collider>();
        skateboardController = skateboard.GetComponentSafe<PlayerSkateboardController>();
        targetRigidbody = skateboard.GetComponentSafe<Rigidbody>();
    }

    // The manager enables one view at a time; until it does, this one stays off whatever the scene said.
    protected override void Awake() => Enabled = false;

    protected override void Start()
    {
        pad = TouchControls.Current?.TryGetTouchPad(CameraPadName);
        if (pad is null) return;
        pad.TouchStart += OnPadTouchStart;
        pad.TouchUp += OnPadTouchUp;
    }

    protected override void OnDestroy()
    {
        if (pad is null) return;
        pad.TouchStart -= OnPadTouchStart;
        pad.TouchUp -= OnPadTouchUp;
        pad = null;
    }

    private void OnPadTouchStart() => padTouched = true;

    private void OnPadTouchUp() => padTouched = false;

    /// <summary>The orbit centre: <see cref="yOffset"/> above the rotator's origin, in the rotator's frame.</summary>
    public Vector3 OrbitCentre => targetHelperPosition + Vector3.Transform(new Vector3(0f, yOffset, 0f), RotatorRotation);

    public Quaternion RotatorRotation => Quaternion.Normalize(targetHelperRotation * rotatorLocalRotation);

    protected override void OnEnable()
    {
        var t = Transform;
        targetHelperPosition = target.Alive() ? target!.Position : t.Position;
        targetHelperRotation = t.Rotation;
        rotatorLocalRotation = Quaternion.Identity;
        currentDistance = Vector3.Distance(OrbitCentre, t.Position);
    }

    protected override void LateUpdate()
    {
        if (!target.Alive())
        {
            if (!warnedNoBoard)
            {
                warnedNoBoard = true;
                Log.Warning(this, "SkateboardCamera has no board; the camera stands still.");
            }
            return;
        }
        float dt = Time.DeltaTime;
        float blend = Mathx.Clamp(rotationSpeed * dt, 0f, 1f);
        FollowMouseAsPad();
        UpdateRotator(blend);

        var board = target!;
        ViewDirection(board, out var direction, out var up);
        targetHelperRotation = Quat.Slerp(targetHelperRotation, Mathx.LookRotation(direction, up), blend);
        targetHelperPosition = board.Position;

        float distance = CountTargetDistance();
        currentDistance = distance < currentDistance ? distance : Mathx.MoveTowards(currentDistance, distance, changeDistanceSpeed * dt);

        var rotation = RotatorRotation;
        Transform.SetPositionAndRotation(targetHelperPosition + Vector3.Transform(new Vector3(0f, yOffset, -currentDistance), rotation), rotation);
    }

    // Mouse input comes in bursts: the look stays held for a while after the last move, or the view would snap
    // back behind the board between two moves of the mouse.
    private void FollowMouseAsPad()
    {
        if (!InputUtils.HasCursorControl()) return;
        float now = Time.Time;
        if (InputUtils.GetHorizontalLookAxis() != 0f || InputUtils.GetVerticalLookAxis() != 0f)
        {
            padTouched = true;
            lastLookTime = now;
        }
        else if (padTouched && now - lastLookTime > MouseReleaseDelay)
        {
            padTouched = false;
        }
    }

    private void UpdateRotator(float blend)
    {
        var euler = rotatorLocalRotation.EulerAngles();
        float pitch = Signed(euler.X);
        float yaw = Signed(euler.Y);
        if (padTouched && inputSource is not null)
        {
            pitch = Mathx.Clamp(pitch - inputSource.ViewY, minXAngle, maxXAngle);
            yaw += inputSource.ViewX;
        }
        else
        {
            pitch = Mathx.Lerp(pitch, 0f, blend);
            yaw = Mathx.Lerp(yaw, 0f, blend);
        }
        rotatorLocalRotation = Mathx.Euler(pitch, yaw, 0f);
    }

    private static float Signed(float degrees)
    {
        float a = Mathx.Repeat(degrees, 360f);
        return a > 180f ? a - 360f : a;
    }

    private void ViewDirection(Transform board, out Vector3 direction, out Vector3 up)
    {
        var controller = skateboardController;
        var boardUp = board.Up;
        up = Vector3.Normalize(new Vector3(boardUp.X, boardUp.Y * 2f, boardUp.Z));
        int rolling = controller?.Direction ?? 1;
        var forward = board.Forward * rolling;
        var level = new Vector3(forward.X, forward.Y * 0.5f, forward.Z);
        if (controller is not null && controller.IsVertJumping)
        {
            direction = -Vector3.UnitY;
            up = controller.VertNormal;
            return;
        }
        if (controller is not null && controller.InAir && targetRigidbody is not null)
        {
            var v = targetRigidbody.Velocity;
            var n = v.SafeNormalized();
            var h = new Vector3(v.X, 0f, v.Z);
            if (h.Length() < 0.05f) h = level;
            float yd = Mathx.Lerp(-maxAirYDirection, maxAirYDirection, (v.Y + maxYSpeed) / maxYSpeed * 0.5f);
            direction = Vector3.Lerp(h, new Vector3(n.X, yd, n.Z), Mathx.Clamp01(v.Length() / maxSpeed)).SafeNormalized();
            if (direction == Vector3.Zero) direction = level.SafeNormalized();
            return;
        }
        direction = level.SafeNormalized();
    }

    /// <summary>How far behind the orbit centre the camera may stand: a sphere cast back, past the board's own colliders.</summary>
    public float CountTargetDistance()
    {
        var origin = OrbitCentre;
        var back = -Vector3.Transform(Vector3.UnitZ, RotatorRotation);
        int n = this.Physics().SphereCastNonAlloc(origin, castRadius, back, hits, maxDistance + BackWallOffset - castRadius, mask, QueryTriggers.Ignore);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            if (hit.Collider is null || Array.IndexOf(targetColliders, hit.Collider) >= 0) continue;
            if (hit.Distance < nearest) nearest = hit.Distance;
        }
        if (float.IsPositiveInfinity(nearest)) return maxDistance;
        return MathF.Max(nearest + castRadius - BackWallOffset, minDistance);
    }
}
