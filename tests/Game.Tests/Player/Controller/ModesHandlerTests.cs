using App.Player;
using App.Player.GrenadeThrow;
using Engine;
using TestSupport;

namespace Game.Tests.Player.Controller;

public class ModesHandlerTests
{
    /// <summary>Drivers that report the hero seated until they are stopped, and count the stops.</summary>
    public sealed class SeatedCar : CarDriver
    {
        public bool seated = true;
        public int stops;

        public override bool Running() => seated;

        public override void Stop()
        {
            stops++;
            seated = false;
        }
    }

    public sealed class SeatedHelicopter : HelicopterDriver
    {
        public bool seated = true;
        public int stops;

        public override bool Running() => seated;

        public override void Stop()
        {
            stops++;
            seated = false;
        }
    }

    public sealed class SeatedTank : TankDriver
    {
        public bool seated = true;
        public int stops;

        public override bool Running() => seated;

        public override void Stop()
        {
            stops++;
            seated = false;
        }
    }

    public sealed class SeatedAirplane : AirplaneDriver
    {
        public bool seated = true;
        public int stops;

        public override bool Running() => seated;

        public override void Stop()
        {
            stops++;
            seated = false;
        }
    }

    [Fact]
    public void TryStopAll_ends_the_street_vehicles_the_helicopter_and_the_throw_but_leaves_tank_and_airplane()
    {
        using var runner = GameFixture.Runner();
        CharacterModesHandler handler = null!;
        SeatedCar car = null!;
        SeatedHelicopter helicopter = null!;
        SeatedTank tank = null!;
        SeatedAirplane airplane = null!;
        GrenadeThrowController grenade = null!;
        runner.Start(b =>
        {
            var hero = b.CreateObject("Hero");
            hero.AddComponent<BikeDriver>();
            car = hero.AddComponent<SeatedCar>();
            hero.AddComponent<BicycleDriver>();
            hero.AddComponent<GyroboardDriver>();
            hero.AddComponent<SkateboardDriver>();
            helicopter = hero.AddComponent<SeatedHelicopter>();
            tank = hero.AddComponent<SeatedTank>();
            airplane = hero.AddComponent<SeatedAirplane>();
            // The rest of the hero's modules, idle, as the hero carries them: every lookup finds its module.
            hero.AddComponent<MechDriver>();
            // The fight module finds its body, ragdoll, hit handler, locomotion, health and attack zone.
            hero.AddComponent<Engine.Rigidbody>(r => r.IsKinematic = true);
            hero.AddComponent<Engine.CapsuleCollider>();
            hero.AddComponent<RigidbodyHelper>();
            hero.AddComponent<RagdollHelper>();
            hero.AddComponent<App.Player.FightSystem.HitHandler>();
            hero.AddComponent<CharacterControl>();
            hero.AddComponent<App.Util.Health>();
            // The drivers find the hero's door-handle sensor.
            hero.AddComponent<VehicleHandleSensor>();
            b.CreateObject("AttackZone", hero.Transform).AddComponent<App.Util.AttackZone>();
            hero.AddComponent<App.Player.FightSystem.AdvancedFightController>(f => f.movementTids = Array.Empty<string>());
            hero.AddComponent<GlideController>();
            // The gun module finds its animator facade and the scene's aim point.
            b.Object("VirtualTarget", "VirtualTarget");
            hero.AddComponent<Engine.Animation.Animator>();
            hero.AddComponent<App.Player.Definition.PlayerAnimatorHandler>();
            hero.AddComponent<ShotController>();
            grenade = hero.AddComponent<GrenadeThrowController>(g =>
            {
                g.active = true;
                g.thrownGrenadeType = App.GunType.Grenade;
            });
            handler = hero.AddComponent<CharacterModesHandler>();
        });
        Assert.Equal(CharacterMode.Car, handler.GetRunningMode());

        runner.Run(handler.TryStopAll);

        Assert.Equal((1, 1, 0, 0), (car.stops, helicopter.stops, tank.stops, airplane.stops));
        Assert.False(grenade.active);
        Assert.Equal(App.GunType.Unknown, grenade.thrownGrenadeType);
        // Without a controller on the hero the handler never calls him uncontrolled; the tank still runs.
        Assert.Equal(CharacterMode.Tank, handler.GetRunningMode());
        tank.seated = false;
        airplane.seated = false;
        Assert.Equal(CharacterMode.Default, handler.GetRunningMode());
        runner.Log.AssertNoErrors();
    }

    [Theory]
    [InlineData(CharacterMode.Car, true)]
    [InlineData(CharacterMode.Skateboard, true)]
    [InlineData(CharacterMode.Tank, true)]
    [InlineData(CharacterMode.Mech, true)]
    [InlineData(CharacterMode.Airplane, false)]
    [InlineData(CharacterMode.Fly, false)]
    [InlineData(CharacterMode.Default, false)]
    public void UseVehicle_counts_every_seat_but_the_airplane(CharacterMode mode, bool inVehicle)
    {
        var rig = new ControllerRig();
        rig.Enter(mode);
        rig.Frame();
        Assert.Equal(mode, rig.Rules.RunningMode);
        Assert.Equal(inVehicle, rig.Rules.UseVehicle);
    }
}
