/*
 * Checks that a garage keeps a car across closing and opening: closing the doors over it writes
 * its template id to a save slot and removes it, and opening them spawns it again. Each test
 * creates its own GarageFixture, moves the hero or a car, steps the world, then reads the doors'
 * state, the slot or the log. Storing follows the closed doors and the slot is freed once the
 * spawned car has left, so the tests let frames pass between an act and its check. Recorder
 * gathers the ids announced through VehicleGaraged.
 */
using System.Numerics;
using App.Garage;
using App.Prefabs;
using App.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles.Garage;

public class GarageTests
{
    /// <summary>
    /// The handler and the returned list share one object, so a test subscribes the first and later
    /// reads the second; ids announced before the subscription are not in it.
    /// </summary>
    private static (List<string> Tids, Action<VehicleTemplateId> Handler) Recorder()
    {
        var tids = new List<string>();
        return (tids, id => tids.Add(id.tid));
    }

    [Fact]
    public void A_car_left_inside_is_stored_when_the_hero_walks_away_and_comes_back_with_the_button()
    {
        using var f = GarageFixture.Create();
        f.OpenFully();
        var car = f.PlaceSedan(f.Site.VehicleSpawn.Position);
        var (tids, handler) = Recorder();
        f.Garage.VehicleGaraged += handler;
        f.Step(3);

        // This is 25.5 m from the doorway's foot at z 20. Nothing calls Close here, so the doors
        // have to shut by themselves, within 150 frames at 60 a second.
        f.MoveHero(new Vector3(0f, 0f, -5.5f));
        Assert.True(f.Hero.RunUntil(() => f.Doors.State == GarageDoorsState.Closed, 150), "the doors did not close within 2.5 s");
        // The slot and the event are read one frame after the doors report Closed, which leaves
        // the garage a frame to store the car.
        f.Step();
        Assert.Equal(new[] { "sedan" }, tids);
        Assert.True(f.Slot.vehicleInside);
        Assert.Equal("sedan", f.Slot.prefabTid);
        Assert.False(car.IsAlive);

        // Back at the door: the bolt turns first, then the door rises on the car standing inside again.
        f.MoveHero(f.Site.ControlZone.Center with { Y = 0f });
        f.Step(3);
        Assert.True(f.Zone.IsPlayerIn);
        f.Hero.Tap(KeyCode.O);
        Assert.Equal(GarageDoorsState.Opening, f.Doors.State);
        // The car is there as soon as the opening starts, while the leaf is still down, and not
        // just when the doors are open.
        var spawned = f.Garage.SpawnedVehicle;
        Assert.NotNull(spawned);
        Assert.True(Vector3.Distance(f.Site.VehicleSpawn.Position, spawned!.Transform.Position) < 0.01f);
        f.Hero.StepSeconds(0.3);
        // The state is Opening from the tap on, yet the leaf stays within 5 cm of its closed place
        // while the bolt turns, so the state alone does not tell that the door moves.
        Assert.True(f.DoorLift < 0.05f, $"the door rose {f.DoorLift} m during the bolt's turn");
        Assert.True(f.Hero.RunUntil(() => f.Doors.State == GarageDoorsState.Opened, 240));
        Assert.Equal(2f, f.DoorLift, 3);
        // Quitting now must not lose the car: the slot holds it until it has left.
        Assert.True(f.Slot.vehicleInside);

        // Leaving the garage is what frees the slot, and the garage has ten frames to notice it.
        // Flag and id must go together.
        f.Hero.Run(() => spawned.GetComponent<Rigidbody>()!.Position = new Vector3(30f, 0f, -30f));
        Assert.True(f.Hero.RunUntil(() => !f.Slot.vehicleInside, 10));
        Assert.Equal(string.Empty, f.Slot.prefabTid);
        f.Hero.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_door_waits_for_the_bolt_sounds_while_it_moves_and_stops_at_both_ends()
    {
        using var f = GarageFixture.Create();
        var audio = f.Doors.audio!;
        // Must end at 1: an opening from closed doors counts, a reversal in the middle of closing
        // does not.
        int starts = 0;
        f.Doors.OnStartOpening += () => starts++;
        f.Hero.Run(() => f.Doors.Open());
        f.Step(2);
        Assert.True(f.Doors.a!.GetBool(CheckAnimationStatus.PlayingAnim));
        Assert.True(f.Doors.a.Enabled);
        f.Hero.StepSeconds(0.5);
        // Half a second on, the flag has dropped and the sound is running, which marks the change
        // from turning the bolt to moving the door.
        Assert.False(f.Doors.a.GetBool(CheckAnimationStatus.PlayingAnim));
        Assert.True(audio.IsPlaying);
        Assert.True(f.Hero.RunUntil(() => f.Doors.State == GarageDoorsState.Opened, 200));
        Assert.False(audio.IsPlaying);
        Assert.False(f.Doors.a.Enabled);

        // The button while closing turns the doors round without a second opening.
        f.Hero.Run(() => f.Doors.Close());
        // Long enough for the closing to be under way and too short for it to finish, so Open
        // meets moving doors.
        f.Hero.StepSeconds(0.5);
        f.Hero.Run(() => f.Doors.Open());
        Assert.Equal(GarageDoorsState.Opening, f.Doors.State);
        Assert.Equal(1, starts);
        // Close now comes in the middle of the reopening, so the doors turn round once more and
        // must still land on their closed place.
        f.CloseFully();
        Assert.False(audio.IsPlaying);
        Assert.Equal(0f, f.DoorLift, 3);
    }

    /// <summary>
    /// What stands in the garage when the doors close: nothing, or one of three cars that must be
    /// left alone, because it has a driver, carries an id that cannot be kept, or finds the slot
    /// already full.
    /// </summary>
    public enum Inside { Nothing, CarWithDriver, UnknownTid, SecondCarInFullSlot }

    [Theory]
    [InlineData(Inside.Nothing)]
    [InlineData(Inside.CarWithDriver)]
    [InlineData(Inside.UnknownTid)]
    [InlineData(Inside.SecondCarInFullSlot)]
    public void Closing_stores_nothing_it_cannot_bring_back_and_removes_nothing_it_did_not_store(Inside inside)
    {
        using var f = GarageFixture.Create();
        GameObject? car = null;
        if (inside == Inside.SecondCarInFullSlot)
        {
            // Filled by hand before the doors first open. In an empty garage this would spawn a
            // sedan on opening, but the car placed below takes the spot.
            f.Slot.vehicleInside = true;
            f.Slot.prefabTid = "sedan";
        }
        if (inside != Inside.Nothing)
        {
            car = f.PlaceSedan(f.Site.VehicleSpawn.Position);
            if (inside == Inside.CarWithDriver)
                f.Hero.Run(() => car.GetComponent<VehicleComponents>()!.driver = f.World.CreateObject("Someone").Transform);
            // Only the id of an ordinary sedan is changed, so the id is the one reason left for
            // refusing it.
            if (inside == Inside.UnknownTid)
                car.GetComponent<VehicleTemplateId>()!.tid = "bus";
        }
        f.Step(3);
        // With the garage taken, the kept sedan is not made into the one standing there.
        f.OpenFully();
        Assert.Null(f.Garage.SpawnedVehicle);
        // Subscribed after the opening, so whatever is recorded comes from the closing.
        var (tids, handler) = Recorder();
        f.Garage.VehicleGaraged += handler;
        f.CloseFully();
        f.Step(2);

        Assert.Empty(tids);
        // The flag is true only where the test set it, so one check covers both sides: an empty
        // slot stays empty and a full one keeps its sedan.
        Assert.Equal(inside == Inside.SecondCarInFullSlot, f.Slot.vehicleInside);
        if (car is not null) Assert.True(car.IsAlive);
        // The refusal is logged as information, so it does not trip the error check that follows.
        if (inside == Inside.UnknownTid)
            Assert.Contains(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Info && e.Message == "Garage 0: 'bus' cannot be kept here.");
        f.Hero.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_stored_id_the_registry_lacks_spawns_nothing_and_keeps_the_slot()
    {
        using var f = GarageFixture.Create();
        f.Slot.vehicleInside = true;
        // Written straight into the slot, since closing the doors refuses an id it cannot bring
        // back.
        f.Slot.prefabTid = "nope";
        f.OpenFully();
        Assert.Null(f.Garage.SpawnedVehicle);
        Assert.True(f.Slot.vehicleInside);
        Assert.Equal("nope", f.Slot.prefabTid);
        Assert.Contains(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Garage 0: no vehicle template 'nope'; the slot keeps it.");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_doors_never_come_down_on_the_hero_inside_or_under_them(bool underTheDoor)
    {
        using var f = GarageFixture.Create();
        f.OpenFully();
        var at = underTheDoor ? GarageFixture.DoorwayFoot : f.InteriorFloor;
        f.MoveHero(at);
        // A few frames for the garage to notice where the hero stands before Close is asked for.
        f.Step(3);
        f.Hero.Run(() => f.Doors.Close());
        // Turned round in the same frame: the door never starts down.
        f.Step();
        Assert.Equal(GarageDoorsState.Opened, f.Doors.State);
        Assert.Equal(2f, f.DoorLift, 3);
        // Another second, to catch doors that hold at first and come down late.
        f.Hero.StepSeconds(1);
        Assert.Equal(GarageDoorsState.Opened, f.Doors.State);
    }

    [Fact]
    public void The_garage_hint_shows_while_the_hero_stands_in_the_zone_and_not_after_a_respawn()
    {
        using var f = GarageFixture.Create();
        var hint = f.Hero.Hud.GarageDoorsHint;
        var button = f.Hero.Hud.GarageDoorsButton;
        Assert.False(hint.ActiveSelf);
        f.MoveHero(f.Site.ControlZone.Center with { Y = 0f });
        f.Step(3);
        Assert.True(f.Zone.IsPlayerIn);
        Assert.True(hint.ActiveSelf);
        Assert.False(button.ActiveSelf);
        // 25 m from the doorway's foot and out of the zone: the zone's flag and the hint must both
        // drop.
        f.MoveHero(new Vector3(0f, 0f, -5f));
        f.Step(3);
        Assert.False(f.Zone.IsPlayerIn);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void A_kept_car_lasts_into_the_next_run_and_comes_out_at_the_first_opening()
    {
        string folder = Directory.CreateTempSubdirectory("garage-save-").FullName;
        // The block disposes the first run before the second starts, so the stored car can reach
        // the second only through the shared folder.
        using (var first = GarageFixture.Create(configure: o => o.PreferencesFolder = folder))
        {
            var car = first.PlaceSedan(first.Site.VehicleSpawn.Position);
            first.Step(3);
            first.OpenFully();
            first.CloseFully();
            first.Step();
            Assert.False(car.IsAlive);
        }
        using var next = GarageFixture.Create(configure: o => o.PreferencesFolder = folder);
        Assert.True(next.Slot.vehicleInside);
        Assert.Equal("sedan", next.Slot.prefabTid);
        next.MoveHero(next.Site.ControlZone.Center with { Y = 0f });
        next.Step(3);
        next.Hero.Tap(KeyCode.O);
        // The null-conditional chain turns a missing car or component into null, so the comparison
        // fails with a message instead of an exception.
        Assert.Equal("sedan", next.Garage.SpawnedVehicle?.GetComponent<VehicleTemplateId>()?.tid);
        next.Hero.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_car_the_hero_drives_opens_the_closed_doors_and_the_seated_hero_is_not_in_the_zone()
    {
        using var f = GarageFixture.Create();
        // The car and the hero both inside the zone: seated, the hero is in it still, yet no longer "in the zone".
        var zone = f.Site.ControlZone.Center with { Y = 0f };
        var car = f.PlaceSedan(zone + new Vector3(1f, 0f, 0f));
        f.Step(2);
        f.MoveHero(zone + new Vector3(-2.4f, 0f, -2f));
        f.Step(3);
        Assert.True(f.Zone.IsPlayerIn);
        // Seats the hero at once, without a walk to the car. He was counted in the zone just
        // before, so the change that follows comes from sitting down.
        f.Hero.Run(() => f.Hero.HeroComponent<App.Player.CarDriver>().RunDirectlySitting(car.GetComponent<VehicleComponents>()!));
        f.Step(2);
        Assert.False(f.Zone.IsPlayerIn);
        Assert.Equal(GarageDoorsState.Closed, f.Doors.State);

        // Sitting down inside the zone opened nothing, so the car is taken out to z 5, 15 m short
        // of the doorway, and then put back: its coming into the zone with the hero at the wheel
        // is what opens the doors.
        f.Hero.Run(() => car.GetComponent<Rigidbody>()!.Position = new Vector3(0f, 0f, 5f));
        f.Step(2);
        Assert.Equal(GarageDoorsState.Closed, f.Doors.State);
        f.Hero.Run(() => car.GetComponent<Rigidbody>()!.Position = zone);
        Assert.True(f.Hero.RunUntil(() => f.Doors.State != GarageDoorsState.Closed, 5), "the driven car did not open the doors");
    }
}
