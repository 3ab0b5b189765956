/*
 * Runs a use-vehicle step with a tank and with a mech, from the spawn to the failure caused by the
 * vehicle's death. The scene callback registers the heavy templates and builds the step;
 * Initialize and Activate then fill the shared ObjectiveData, from which the test takes the
 * vehicle. Position, parked state and rest are checked before the kill, since the kill ends the
 * step.
 */
using System.Numerics;
using App.Quests;
using App.Vehicles;
using App.Vehicles.Tank;
using Content;
using Content.Vehicles;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Progress;

/// <summary>A use-vehicle step whose vehicle is one of the heavy templates: it comes from the army's spawners, parked, ahead of the hero.</summary>
public class HeavyQuestVehicleTests
{
    [Theory]
    [InlineData("Tank")]
    [InlineData("RollerMech")]
    public void A_heavy_quest_vehicle_stands_parked_ahead_of_the_hero_and_its_death_fails_the_step(string template)
    {
        var data = new ObjectiveData();
        ObjectiveUseVehicle o = null!;
        var f = ProgressFixture.Create(scene: b =>
        {
            // Must come before the template lookup below, which reads the same world's templates.
            HeavyVehiclesContent.Register(b.World, ContentModules.HeavyAdditions);
            var go = b.CreateObject("Use" + template);
            go.Transform.Position = new Vector3(0f, 0f, 12f);
            o = go.AddComponent<ObjectiveUseVehicle>(u => u.vehicleToSpawn = b.World.Templates.Get(template));
        });
        using (f)
        {
            f.Run(() => o.Initialize());
            f.Run(() => o.Activate(data, null));
            var vehicle = data.Vehicle!;
            Assert.NotNull(vehicle);
            Assert.Equal(template, vehicle.Name);
            var hero = f.Hero.Hero.Transform;
            var at = vehicle.Transform.Position;
            // The 0.01 absorbs float rounding at the near bound of 6.5.
            Assert.InRange(Vector3.Distance(at, hero.Position), 6.5f - 0.01f, 30f);
            // A positive dot product puts the vehicle in the half-space the hero faces.
            Assert.True(Vector3.Dot(at - hero.Position, hero.Forward) > 0f);
            // Parked: the tank braked with its drive off, the mech's controller not running.
            if (vehicle.GetComponent<App.Vehicles.Mech.MechController>() is { } mech) Assert.False(mech.IsActive);
            if (vehicle.GetComponent<TankController>() is { } drive)
            {
                Assert.False(drive.Enabled);
                Assert.All(drive.leftWheelColliders, w => Assert.Equal(drive.maxBrakeTorque, w.BrakeTorque));
            }
            // Two seconds let the suspension and contacts settle, so the next half second measures
            // drift and not the landing.
            f.StepSeconds(2);
            var settled = vehicle.Transform.Position;
            f.StepSeconds(0.5);
            Assert.True(Vector3.Distance(settled, vehicle.Transform.Position) < 0.01f, "at rest");
            Assert.InRange(vehicle.Transform.Position.Y, -0.1f, 0.1f);

            // The step after the kill gives the objective a frame to react before its state is
            // read.
            f.Run(() => vehicle.health!.Kill(0));
            f.Step();
            Assert.Equal(GameplayObjective.State.Failed, o.CurrentState);
            f.Hero.Runner.Log.AssertNoErrors();
        }
    }
}
