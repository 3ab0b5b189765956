using System.Numerics;
using App.Util;
using Engine;

namespace App.Vehicles.Mech;

/// <summary>The player's hands on a driven mech: the stick walks it, the technology and fly buttons work it.</summary>
public sealed class PlayerMechController : Behaviour
{
    public MechController? controller;
    public MechManager? manager;

    protected override void Awake()
    {
        controller = this.GetComponentSafe<MechController>();
        manager = this.GetComponentSafe<MechManager>();
    }

    protected override void Update()
    {
        if (controller is null || manager is null || !manager.IsActive) return;
        // The joystick helpers read W/A/S/D in keyboard mode and the on-screen stick otherwise.
        controller.Move(new Vector2(InputUtils.GetHorizontalJoystick(), InputUtils.GetVerticalJoystick()));
        if (InputUtils.MechFly.IsDown) controller.ToggleTechnology();
        if (InputUtils.MechFlyUp.IsPressed) controller.MoveUp();
        if (InputUtils.MechFlyDown.IsPressed) controller.MoveDown();
    }
}
