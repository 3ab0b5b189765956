using App.Util;
using App.Vehicles.Airplane;
using Engine;

namespace App.Player;

/// <summary>
/// The player flies the airplane: the look axes roll and pitch it (the mouse pushed forward puts the nose down, as a
/// stick does), the joystick's sideways axis works the rudder and its forward axis the throttle, held back the air
/// brakes. The reset button puts the airplane back at its start whether or not anybody flies it.
/// </summary>
public sealed class PlayerAirplaneController : Behaviour
{
    public AirplaneController? controller;
    public AirplaneManager? manager;

    protected override void Awake()
    {
        controller = this.GetComponentSafe<AirplaneController>();
        manager = this.GetComponentSafe<AirplaneManager>();
    }

    protected override void FixedUpdate()
    {
        if (controller is null || manager is null || !manager.IsActive) return;
        float roll = InputUtils.GetHorizontalLookAxis();
        float pitch = InputUtils.GetVerticalLookAxis();
        float yaw = InputUtils.GetHorizontalJoystick();
        float throttle = InputUtils.GetVerticalJoystick();
        controller.Move(roll, pitch, yaw, throttle, throttle < -0.8f);
    }

    protected override void Update()
    {
        if (controller is not null && InputUtils.AirplaneReset.IsDown) controller.Respawn();
    }
}
