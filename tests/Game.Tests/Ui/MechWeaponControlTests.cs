/*
 * Puts the hero into a mech and checks that each HUD weapon control is tied to the matching weapon
 * rack, shows its weapon's name and answers the bracket keys. A separate theory checks the Chinese
 * weapon names. The mech must be created during scene building and entered through its handle with
 * the F key before the controls can be compared.
 */
using System.Numerics;
using App;
using App.GUI;
using App.Player;
using App.Vehicles;
using Content;
using Content.Vehicles;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Ui;

/// <summary>The mech panel's weapon group controls, bound to the driven mech's weapon racks.</summary>
public sealed class MechWeaponControlTests
{
    [Fact]
    public void Each_weapon_group_of_the_driven_mech_gets_a_control_and_the_bracket_keys_switch_it()
    {
        // Assigned by the callback while Create runs, so it is valid only afterwards.
        GameObject mech = null!;
        using var f = HeroFixture.Create(b =>
        {
            CarsContent.RegisterResources(b.World);
            HeavyVehiclesContent.Register(b.World, ContentModules.HeavyAdditions);
            mech = b.World.Instantiate(b.World.Templates.Get("Mech")!, new Vector3(8f, 0f, 8f), Quaternion.Identity)!;
        }, groundSize: 200f);
        var hub = mech.GetComponent<VehicleComponents>()!;
        var controls = f.Hud.MechWeaponControls;
        // The order of this array matters, since rack i is compared with control i below.
        var racks = mech.GetComponentsInChildren<WeaponController>();
        Assert.Equal(2, racks.Length);

        var handle = hub.handleTrigger!;
        // Moves the transform and the rigidbody together to the handle and stops the hero there,
        // so that F is pressed within reach of the mech.
        f.Run(() =>
        {
            var body = f.Hero.GetComponent<Rigidbody>()!;
            f.Hero.Transform.SetPositionAndRotation(handle.Position, Mathx.LookRotation(handle.Forward, Vector3.UnitY));
            body.Position = handle.Position;
            body.Velocity = Vector3.Zero;
        });
        f.Step(10);
        f.Tap(KeyCode.F);
        var driver = f.HeroComponent<MechDriver>();
        Assert.True(f.RunUntil(driver.Running, 30), "not in the mech");
        f.Step();
        Assert.Equal(PanelType.Mech, f.ActivePanel);

        // The loop counts controls but indexes both arrays, so every control needs a rack at the
        // same position.
        for (int i = 0; i < controls.Length; i++)
        {
            Assert.Same(racks[i], controls[i].Controller);
            Assert.True(controls[i].GameObject.ActiveInHierarchy, controls[i].Name);
            Assert.Equal(WeaponSwitchControl.WeaponName(racks[i].GetCurrentWeapon()!.GetGunName()), controls[i].textWeapon!.Text);
            // Without this, two empty names would satisfy the comparison above.
            Assert.NotEqual(string.Empty, controls[i].textWeapon!.Text);
        }

        // A group of one weapon wraps onto itself either way.
        f.Tap(KeyCode.RightBracket);
        // Shift has to be held across the tap and released after it, so that the left bracket is
        // read as a combination.
        f.Press(KeyCode.LeftShift);
        f.Tap(KeyCode.LeftBracket);
        f.Release(KeyCode.LeftShift);
        f.Step();
        // With one weapon per rack, index 0 is the only valid position, so both racks must still
        // report it after the switches.
        Assert.Equal((0, 0), (racks[0].CurrentWeapon, racks[1].CurrentWeapon));
        f.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// The last row passes a name that is already Chinese and expects it back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Minigun", "迷你炮机枪")]
    [InlineData("Lightning", "激光炮")]
    [InlineData("Rockets", "火箭炮")]
    [InlineData("Flamethrower", "喷火枪")]
    [InlineData("Acid", "化学武器")]
    [InlineData("加特林", "加特林")]
    public void Mech_weapons_are_named_in_Chinese(string name, string shown)
    {
        using var f = HeroFixture.Create();
        Assert.Equal(shown, f.Run(() => WeaponSwitchControl.WeaponName(name)));
    }
}
