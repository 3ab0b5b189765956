using System.Numerics;
using App.Guns;
using App.Util;
using App.Vehicles.Helicopter;
using Engine;

namespace App.Player;

/// <summary>The pilot's input: the stick moves the helicopter, the mouse turns it and, flying forward, tilts the thrust.</summary>
public class HelicopterController : Behaviour
{
    /// <summary>Degrees the thrust tilts at full acceleration-joystick deflection.</summary>
    public const float MaxVerticalAngle = 25f;

    public HelicopterControls? controls;
    public TiltController? tiltController;
    public AccelerationJoystick? accelerationJoystick;

    private bool servicesLookedUp;

    protected override void Awake()
    {
        controls ??= this.GetComponentSafe<HelicopterControls>();
        tiltController ??= this.GetComponentInChildrenSafe<TiltController>(true);
    }

    protected override void OnEnable()
    {
        LookUpServices();
        foreach (var gun in GameObject.GetComponentsInChildren<PlayerGunHandle>(true)) gun.Enabled = true;
        // On foot the mouse drags the same axis; without this the helicopter would take over diving or climbing.
        if (accelerationJoystick is not null) accelerationJoystick.verticalAxis = 0f;
    }

    protected override void OnDisable()
    {
        foreach (var gun in GameObject.GetComponentsInChildren<PlayerGunHandle>(true)) gun.Enabled = false;
    }

    // The joystick is a scene service; a helicopter made in a scene without one still flies, untilted.
    private void LookUpServices()
    {
        if (servicesLookedUp) return;
        servicesLookedUp = true;
        accelerationJoystick ??= ServiceLocator.Get<AccelerationJoystick>();
        if (tiltController is not null) tiltController.accelerationJoystick ??= accelerationJoystick;
    }

    protected override void FixedUpdate()
    {
        if (controls is null) return;
        float h = InputUtils.GetHorizontalJoystick();
        float v = InputUtils.GetVerticalJoystick();
        float turn = InputUtils.GetHorizontalLookAxis();
        float pitch = v > 0f && accelerationJoystick is not null ? accelerationJoystick.GetVerticalAxis() * MaxVerticalAngle : 0f;
        controls.Move(new Vector3(h, 0f, v).RotateX(pitch), turn);
    }
}
