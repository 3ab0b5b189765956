/*
 * Checks how the hero's running mode is chosen and ended when several vehicle drivers claim him at
 * once, when a driver is absent, and which modes count as being in a vehicle. The first two tests
 * alter the hero inside the scene callback of HeroFixture.Create, which runs before the fixture's
 * first frame, and then query the handler on the live hero. The seated drivers delegate to a Seat,
 * so a test can set occupancy directly and read back how often each was stopped. The mode theory
 * uses a ControllerRig instead of the full scene.
 */
using App.Player;
using App.Player.GrenadeThrow;
using Engine;
using TestSupport;

namespace Game.Tests.Player.Controller;

public class ModesHandlerTests
{
    /// <summary>Holds the hero seated until it is stopped, and counts the stops.</summary>
    public sealed class Seat
    {
        public bool seated = true;
        public int stops;

        public void Stop()
        {
            // Counts even when the seat is already empty, so a driver stopped twice shows 2 and
            // fails an exact comparison.
            stops++;
            seated = false;
        }
    }

    // Drivers that report the hero on their seat.
    public sealed class SeatedCar : CarDriver
    {
        /// <summary>
        /// The drivers have different base classes, so the shared state is held in a Seat rather
        /// than inherited.
        /// </summary>
        public readonly Seat seat = new();
        public override bool Running() => seat.seated;
        public override void Stop() => seat.Stop();
    }

    public sealed class SeatedHelicopter : HelicopterDriver
    {
        public readonly Seat seat = new();
        public override bool Running() => seat.seated;
        public override void Stop() => seat.Stop();
    }

    public sealed class SeatedTank : TankDriver
    {
        public readonly Seat seat = new();
        public override bool Running() => seat.seated;
        public override void Stop() => seat.Stop();
    }

    public sealed class SeatedAirplane : AirplaneDriver
    {
        public readonly Seat seat = new();
        public override bool Running() => seat.seated;
        public override void Stop() => seat.Stop();
    }

    [Fact]
    public void TryStopAll_ends_the_street_vehicles_the_helicopter_and_the_throw_but_leaves_tank_and_airplane()
    {
        // Assigned inside the callback, which Create invokes before it returns, so the asserts
        // below can use them.
        SeatedCar car = null!;
        SeatedHelicopter helicopter = null!;
        SeatedTank tank = null!;
        SeatedAirplane airplane = null!;
        GrenadeThrowController grenade = null!;
        // The real drivers look up the human's own components, so the seated ones replace the hero template's.
        using var f = HeroFixture.Create(b =>
        {
            var hero = b.Scene.RootObjects.First(o => o.CompareTag(App.Tags.Player));
            car = Replace<CarDriver, SeatedCar>(b, hero);
            helicopter = Replace<HelicopterDriver, SeatedHelicopter>(b, hero);
            tank = Replace<TankDriver, SeatedTank>(b, hero);
            airplane = Replace<AirplaneDriver, SeatedAirplane>(b, hero);
            grenade = hero.GetComponent<GrenadeThrowController>()!;
            // Sets the throw's state directly, so no key press or animation is needed to have one
            // in progress.
            grenade.active = true;
            grenade.thrownGrenadeType = App.GunType.Grenade;
        });
        var handler = f.HeroComponent<CharacterModesHandler>();
        // All four seats are taken here, so this also pins that the car wins over the other three.
        Assert.Equal(CharacterMode.Car, handler.GetRunningMode());

        f.Run(handler.TryStopAll);

        // Order is car, helicopter, tank, airplane: the first two stopped exactly once, the last
        // two untouched.
        Assert.Equal((1, 1, 0, 0), (car.seat.stops, helicopter.seat.stops, tank.seat.stops, airplane.seat.stops));
        Assert.False(grenade.active);
        Assert.Equal(App.GunType.Unknown, grenade.thrownGrenadeType);
        // Tank and airplane are both still seated, and the tank is reported first.
        Assert.Equal(CharacterMode.Tank, handler.GetRunningMode());
        tank.seat.seated = false;
        airplane.seat.seated = false;
        Assert.Equal(CharacterMode.Default, handler.GetRunningMode());
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_module_missing_from_the_hero_is_named_once_for_the_controller_and_the_modes_handler()
    {
        using var f = HeroFixture.Create(b =>
        {
            var hero = b.Scene.RootObjects.First(o => o.CompareTag(App.Tags.Player));
            b.World.DestroyImmediate(hero.GetComponent<HelicopterDriver>()!);
        });

        // The leading dot and closing quote match the type name only at the end of a quoted,
        // dotted name.
        var named = f.Runner.Log.OfLevel(LogLevel.Error).Where(e => e.Message.Contains($".{nameof(HelicopterDriver)}'", StringComparison.Ordinal));
        Assert.Single(named);
        Assert.Null(f.HeroComponent<PlayerController>().helicopterDriver);
        Assert.Null(f.HeroComponent<CharacterModesHandler>().helicopterDriver);
    }

    private static TSeated Replace<TDriver, TSeated>(SceneBuilder b, GameObject hero)
        where TDriver : AbstractVehicleDriver
        where TSeated : TDriver, new()
    {
        // Removed before the add, so a lookup by the base driver type can find only the seated
        // one.
        b.World.DestroyImmediate(hero.GetComponent<TDriver>()!);
        return hero.AddComponent<TSeated>(d => d.isPlayer = true);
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
        // Confirms the mode was really entered; otherwise a false UseVehicle could merely mean the
        // rig had stayed in another mode.
        Assert.Equal(mode, rig.Rules.RunningMode);
        Assert.Equal(inVehicle, rig.Rules.UseVehicle);
    }
}
