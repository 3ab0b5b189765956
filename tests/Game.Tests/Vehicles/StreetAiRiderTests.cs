/*
 * Runs street riders in the people's fixture: how they ride by themselves, and how they lose their
 * vehicle to the hero, to a car or by a direct kick. The tests first register the vehicle
 * templates and hand them to the TemplatesContainer, then let the spawner create a person already
 * seated. From the person they climb the transform parents to the VehicleComponents hub, which
 * gives the driver and the mode helper. That climb must come before the rider is thrown off, since
 * he then loses his parent.
 */
using System.Numerics;
using App;
using App.Player;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Content.Rides;
using Engine;
using Game.Tests.People;

namespace Game.Tests.Vehicles;

/// <summary>People riding bicycles and gyroboards along the people's street, as the spawner seats them.</summary>
public class StreetAiRiderTests
{
    /// <summary>
    /// Builds the fixture with both kinds of vehicle available. Registration must come first,
    /// because the container's lists are filled by looking the templates up by name, and both must
    /// be done before the first spawn.
    /// </summary>
    private static PeopleFixture Street()
    {
        var f = PeopleFixture.Create();
        var world = f.World;
        f.Runner.Run(() =>
        {
            new StreetVehicleTemplateBuilder().Register(world);
            var container = world.FindFirst<TemplatesContainer>()!;
            container.vehicleTemplates.bicycles = [world.Templates.Get(BicycleModel.TemplateName)];
            container.vehicleTemplates.gyroboards = [world.Templates.Get(GyroboardModel.TemplateName)];
        });
        return f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_seated_rider_wanders_along_the_mesh_on_his_ride(bool bicycle)
    {
        using var f = Street();
        // The two middle flags ask for a bicycle and for a gyroboard; passing one as the negation
        // of the other gives exactly one ride per case.
        var person = f.Runner.Run(() => f.Spawner.Spawn_Internal(EnemyType.Civil, new Vector3(-20f, 0f, 7f), bicycle, !bicycle, false))!;
        f.Runner.Step();
        var hub = person.Transform.Parent!.GetComponentInParent<VehicleComponents>()!;
        Assert.Equal(bicycle ? VehicleType.Bicycle : VehicleType.Gyroboard, hub.type);
        Assert.Same(person.Transform, hub.driver);
        Assert.Equal(StreetVehicleMode.AI, hub.streetVehicleModesHelper!.Mode);
        Assert.True(hub.streetVehicleModesHelper.AIVehicleController!.Enabled);
        var start = hub.Transform.Position;
        float travelled = 0f;
        var last = start;
        bool wheelsTurned = false;
        for (int i = 0; i < 10 * 60; i++)
        {
            f.Runner.Step();
            // Sums the distance of each step, so a winding ride or one that turns back still
            // counts in full. Passing 10 m in 10 s takes an average of just over 1 m/s.
            travelled += Vector3.Distance(last, hub.Transform.Position);
            last = hub.Transform.Position;
            // Latches on the first fast reading, since the rider may slow down or stop later. The
            // bicycle test comes first because the animator is looked up for bicycles only.
            if (bicycle && hub.GetComponent<BicycleAnimator>()!.backWheel!.rate > 100f) wheelsTurned = true;
            Assert.True(float.IsFinite(last.X) && float.IsFinite(last.Z));
        }
        Assert.True(travelled > 10f, $"rode {travelled} m in 10 s");
        Assert.True(!bicycle || wheelsTurned, "the wheels never turned");
        var e = hub.Transform.Rotation.EulerAngles();
        // DeltaAngle folds the angles around zero, so 359.8° counts as a tilt of 0.2°. Yaw is left
        // out, as the rider is free to turn.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0f, e.X)) < 0.5f && MathF.Abs(Mathx.DeltaAngle(0f, e.Z)) < 0.5f, $"tilted to {e}");
        Assert.Same(person.Transform, hub.driver);
        Assert.DoesNotContain(f.Runner.Log.Entries, x => x.Level >= LogLevel.Error);
    }
}

/// <summary>The hero taking a bicycle from the person riding it.</summary>
public class StreetThrowOutTests
{
    [Fact]
    public void The_hero_pulls_the_cyclist_off_and_rides_away_on_his_bicycle()
    {
        using var f = PeopleFixture.Create();
        var world = f.World;
        f.Runner.Run(() =>
        {
            new StreetVehicleTemplateBuilder().Register(world);
            world.FindFirst<TemplatesContainer>()!.vehicleTemplates.bicycles = [world.Templates.Get(BicycleModel.TemplateName)];
        });
        // The cyclist halted with his left handle where the hero stands.
        var at = PeopleFixture.HeroStart - BicycleModel.Design.Handle.Position;
        var person = f.Runner.Run(() => f.Spawner.Spawn_Internal(EnemyType.Civil, at, true, false, false))!;
        var hub = person.Transform.Parent!.GetComponentInParent<VehicleComponents>()!;
        f.Runner.Run(() =>
        {
            // With the AI controller running, the bicycle could ride off before the hero reaches
            // it. The identity rotation matters as well: the handle offset was subtracted
            // unrotated.
            hub.streetVehicleModesHelper!.AIVehicleController!.Enabled = false;
            hub.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        });
        f.Runner.Step(3);
        // Starts with the present mode and grows only on a change, so the list becomes the
        // sequence of modes as seen once per step.
        var modes = new List<StreetVehicleMode> { hub.streetVehicleModesHelper!.Mode };
        int thrown = 0;
        person.GetComponent<BicycleDriver>()!.OnKickedOutOffVehicle += () => thrown++;
        var heroDriver = f.Hero.GetComponent<BicycleDriver>()!;
        var animator = f.Hero.GetComponent<App.Player.Definition.PlayerAnimatorHandler>()!;
        f.Runner.Input.Tap(KeyCode.F);
        f.Runner.Step();
        Assert.True(heroDriver.Running());
        Assert.True(animator.ThrowOutDriver);
        // Ends as soon as the hero sits and the mode is Player, or after 6 s at 60 steps a second;
        // on a timeout the comparison of modes below fails if Player was not reached.
        for (int i = 0; i < 6 * 60 && !(heroDriver.SittingInVehicle && hub.streetVehicleModesHelper.Mode == StreetVehicleMode.Player); i++)
        {
            f.Runner.Step();
            if (modes[^1] != hub.streetVehicleModesHelper.Mode) modes.Add(hub.streetVehicleModesHelper.Mode);
            // The upright rule holds until the kick-off event has fired; after that the bicycle
            // may lean.
            if (thrown == 0) Assert.True(Vec3.Angle(hub.Transform.Up, Vector3.UnitY) < 1f, "the bicycle tipped while the rider was pulled off");
        }
        Assert.Equal(new[] { StreetVehicleMode.AI, StreetVehicleMode.EmptyStanding, StreetVehicleMode.Player }, modes);
        Assert.Equal(1, thrown);
        Assert.True(person.GetComponent<App.Player.RagdollHelper>()!.Ragdolled);
        Assert.Same(f.Hero.Transform, hub.driver);
        // The people's street has no camera or HUD for the hero's entry to look up; nothing else may complain.
        var errors = f.Runner.Log.Entries.Where(x => x.Level >= LogLevel.Error && !x.Message.Contains("CameraManager") && !x.Message.Contains("PanelsManager")).Select(x => x.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("; ", errors));
    }
}

/// <summary>A car meeting an AI cyclist: a brush at walking pace is nothing, a knock at 10 km/h throws him off.</summary>
public class StreetAiCrashTests
{
    /// <summary>
    /// The two speeds lie on either side of the 7 km/h limit, so the cases tell a brush from a
    /// knock without testing the limit itself.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(10f, true)]
    public void A_car_closing_faster_than_7_km_h_throws_the_cyclist_off(float kmh, bool thrown)
    {
        using var f = PeopleFixture.Create();
        var world = f.World;
        f.Runner.Run(() =>
        {
            new StreetVehicleTemplateBuilder().Register(world);
            world.FindFirst<TemplatesContainer>()!.vehicleTemplates.bicycles = [world.Templates.Get(BicycleModel.TemplateName)];
        });
        var at = new Vector3(-30f, 0f, 7f);
        var person = f.Runner.Run(() => f.Spawner.Spawn_Internal(EnemyType.Civil, at, true, false, false))!;
        var hub = person.Transform.Parent!.GetComponentInParent<VehicleComponents>()!;
        GameObject car = null!;
        f.Runner.Run(() =>
        {
            hub.streetVehicleModesHelper!.AIVehicleController!.Enabled = false;
            hub.streetVehicleModesHelper.SetAIState();
            // The agent is switched off too, so that navigation does not move the bicycle out of
            // the car's path.
            hub.GetComponent<Engine.Navigation.NavAgent>()!.Enabled = false;
            // Turned 90° to face east, the bicycle shows its side to the car coming from the
            // south.
            hub.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, 90f, 0f));
            // The sedan 4 m south of the bicycle's side, heading north at it.
            car = world.Instantiate(world.Templates.Get(Content.Vehicles.CarModels.Sedan.Name)!, at - new Vector3(0f, 0f, 4f), Quaternion.Identity)!;
        });
        var body = car.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 120; i++)
        {
            // The speed is set again before each step, so friction and contact cannot wear it
            // down. At 10 km/h that is 2.78 m/s, about 5.6 m in 120 steps; at 5 km/h it is about
            // 2.8 m, so contact there relies on the sedan's front reaching well ahead of its
            // origin.
            f.Runner.Run(() => body.Velocity = Vector3.UnitZ * (kmh / 3.6f));
            f.Runner.Step();
        }
        Assert.True(thrown == !person.GetComponent<BicycleDriver>()!.Running(), $"car at {car.Transform.Position}, bicycle at {hub.Transform.Position}, mode {hub.streetVehicleModesHelper!.Mode}");
        // A thrown rider leaves the bicycle Free, while after a brush it must still be in AI mode
        // with its driver running.
        Assert.Equal(thrown ? StreetVehicleMode.Free : StreetVehicleMode.AI, hub.streetVehicleModesHelper!.Mode);
    }
}

/// <summary>A rider hidden far from the hero and then thrown off gets his behaviours back at once.</summary>
public class StreetHiddenRiderTests
{
    [Fact]
    public void A_hidden_rider_thrown_off_is_shown_with_his_despawner_on()
    {
        using var f = PeopleFixture.Create();
        var world = f.World;
        f.Runner.Run(() =>
        {
            new StreetVehicleTemplateBuilder().Register(world);
            world.FindFirst<TemplatesContainer>()!.vehicleTemplates.gyroboards = [world.Templates.Get(GyroboardModel.TemplateName)];
        });
        var person = f.Runner.Run(() => f.Spawner.Spawn_Internal(EnemyType.Civil, new Vector3(-40f, 0f, 7f), false, true, false))!;
        var hub = person.Transform.Parent!.GetComponentInParent<VehicleComponents>()!;
        var hider = person.GetComponent<App.AI.hideDistance>()!;
        var despawner = person.GetComponent<App.AI.DistanceDespawner>()!;
        // A limit of 1 puts the hero out of range without moving anyone; the 2.5 s give the hider
        // time to notice and to switch the despawner off.
        f.Runner.Run(() => hider.maxDistance = 1);
        f.Runner.StepSeconds(2.5);
        Assert.False(hider.visible);
        Assert.False(despawner.Enabled);

        f.Runner.Run(() => hub.KickOffCurrentDriver(false, false));
        // No step runs between the kick and these checks, so the rider must be restored within the
        // call itself and not by the hider's next look at the distance.
        Assert.True(hider.visible);
        Assert.True(despawner.Enabled);
        Assert.Null(person.Transform.Parent);
    }
}
