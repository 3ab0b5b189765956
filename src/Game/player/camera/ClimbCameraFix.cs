using App.Player;
using App.Util;
using Engine;

namespace App.Camera;

/// <summary>
/// Turns the orbit rig (this object's parent) back behind a climbing hero once the view has stayed too far round
/// from his heading. After the player has looked around by hand it waits until the stick moves again.
/// </summary>
public sealed class ClimbCameraFix : Behaviour
{
    public float maxAngle = 85f;
    public float angleFixSpeed = 100f;
    public float angleFixDelay = 0.5f;
    public PlayerModel? player;

    private readonly DurationTimer badAngleTimer = new(useFixedTime: true);
    private bool touched;
    private bool blocked;
    private bool firstFrame = true;

    private TouchPad? pad;
    private readonly MouseAsPad mousePad = new();

    /// <summary>The player looked around by hand, and the stick has not moved since.</summary>
    public bool Blocked => blocked;

    protected override void Start()
    {
        player = ServiceLocator.GetPlayerModel();
        if (player?.ClimbController is null)
        {
            Enabled = false;
            return;
        }
        ListenToPad();
    }

    protected override void OnEnable()
    {
        if (player is not null) ListenToPad();
    }

    protected override void OnDisable() => StopListeningToPad();

    private void ListenToPad()
    {
        if (pad is not null && pad.IsAlive) return;
        pad = TouchControls.Current?.TryGetTouchPad(RigCamera.CameraPadName);
        if (pad is null) return;
        pad.TouchStart += OnPadTouchStart;
        pad.TouchUp += OnPadTouchUp;
    }

    private void StopListeningToPad()
    {
        if (pad is null) return;
        pad.TouchStart -= OnPadTouchStart;
        pad.TouchUp -= OnPadTouchUp;
        pad = null;
    }

    private void OnPadTouchStart()
    {
        touched = true;
        blocked = true;
    }

    private void OnPadTouchUp() => touched = false;

    private void FollowMouseAsPad()
    {
        switch (mousePad.Follow())
        {
            case MouseAsPad.Change.Touched:
                OnPadTouchStart();
                break;
            case MouseAsPad.Change.Lifted:
                OnPadTouchUp();
                break;
        }
    }

    protected override void Update()
    {
        FollowMouseAsPad();
        if (firstFrame)
        {
            firstFrame = false;
            return;
        }
        var climb = player?.ClimbController;
        if (climb is null || !climb.IsAlive || !climb.Running()) return;
        var rig = Transform.Parent;
        if (rig is null) return;

        if (blocked)
        {
            if (touched || (InputUtils.GetHorizontalJoystick() == 0f && InputUtils.GetVerticalJoystick() == 0f))
            {
                badAngleTimer.Stop();
                return;
            }
            blocked = false;
        }

        float heroYaw = climb.Transform.Rotation.EulerAngles().Y;
        var rigAngles = rig.Rotation.EulerAngles();
        float angle = MathF.Abs(Mathx.DeltaAngle(rigAngles.Y, heroYaw));
        if (angle <= maxAngle)
        {
            badAngleTimer.Stop();
            return;
        }
        if (!badAngleTimer.Running())
        {
            badAngleTimer.Run(angleFixDelay);
            return;
        }
        if (!badAngleTimer.Done()) return;
        float step = angleFixSpeed * Time.DeltaTime;
        // The rig's motor owns the view's yaw and pitch: a turn asked of it is one the motor carries out this frame,
        // whatever it follows. Without one the rig object is turned directly.
        if (rig.GameObject.GetComponent<CameraRig>()?.ActiveMotor is YawPitchMotor motor)
        {
            float turn = Mathx.MoveTowardsAngle(0f, Mathx.DeltaAngle(rigAngles.Y, heroYaw), step);
            motor.SetTargetYawPitch(motor.Yaw + turn, motor.Pitch, angleFixSpeed, autoClear: true);
            return;
        }
        float yaw = Mathx.MoveTowardsAngle(rigAngles.Y, heroYaw, step);
        rig.Rotation = Mathx.Euler(rigAngles.X, yaw, rigAngles.Z);
    }
}
