/*
 * Plays the garbage job from the key press to the pay, and then the truck's machinery keys, on a
 * DispatchFixture with the hero seated in the truck. The job tests leave the lifting and tipping
 * machinery out: they empty dumpsters, set AllCapacity and move actualMissionPiece by hand, then
 * step so that GarbageTruckDispatching can react. What they check is the label, the InMission
 * marks, the landfill and the score. The key test at the end works the real fork and body instead,
 * in a scene without dumpsters.
 */
using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car.GarbageTruck;
using Content;
using Content.City;
using Content.Vehicles.Services;
using Engine;
using Game.Tests.Jobs;
using TestSupport;

namespace Game.Tests.Services;

/// <summary>The garbage-collection job on the jobs' fixture, with four dumpsters and a landfill built by the content's rigs.</summary>
public sealed class GarbageJobTests
{
    // Dumpsters 20, 40, 60 and 80 m east of the truck, and the landfill 100 m north.
    private static (DispatchFixture F, VehicleComponents Truck, GarbageTruckDispatching Job, GarbageTruckManager Manager, List<ContainerParameters> Dumpsters, LandfillController Landfill) Create()
    {
        var dumpsters = new List<DumpsterController>();
        LandfillController landfill = null!;
        var f = DispatchFixture.Create(b =>
        {
            ServiceVehiclesContent.Register(b.World, ContentModules.CarAdditions);
            for (int i = 0; i < 4; i++)
            {
                // With i = 0 to 3 the dumpsters stand at x = 20, 40, 60 and 80, so list order is
                // also order of distance from the truck at the origin. The tests rely on that when
                // they expect index 0 first and index 1 next.
                var at = new Vector3(20f * (i + 1), 0f, 10f);
                var site = new DumpsterSite(900 + i, new Pose(at, 0f), new Pose(at + new Vector3(-5.5f, 0f, 0f), 90f), at + new Vector3(-4f, 0f, -12f),
                    at + new Vector3(0f, 0f, -4f), at + new Vector3(0f, 0f, 5f), at + new Vector3(0f, 0f, -5f), 0, 0);
                var marker = b.CreateObject("Dumpster" + i);
                marker.Transform.Position = at;
                dumpsters.Add(DumpsterRig.Build(marker, site));
            }
            var yard = b.CreateObject("Landfill");
            yard.Transform.Position = new Vector3(0f, 0f, 100f);
            landfill = LandfillRig.Build(yard, new LandfillSite(950, "TestLandfill", yard.Transform.Position, 15f, default, new Pose(yard.Transform.Position, 0f), []));
        }, withSpots: false, withCrimes: false);
        // The scene must stand before the truck is placed and the hero seated, since the keys act
        // on the vehicle he sits in.
        var truck = f.Place(ServiceModels.GarbageTruck.Name, Vector3.Zero);
        f.Seat(truck);
        return (f, truck, truck.GetComponent<GarbageTruckDispatching>()!, truck.GetComponent<GarbageTruckManager>()!,
            dumpsters.Select(d => d.containerParameters!).ToList(), landfill);
    }

    [Fact]
    public void On_J_the_job_sends_the_hero_to_the_nearest_dumpster_then_the_landfill_and_pays_500_for_the_load()
    {
        var (f, _, job, manager, dumpsters, landfill) = Create();
        using var _ = f;
        // Sitting in the truck for 6 s starts nothing; the job waits for the key.
        f.StepSeconds(6);
        Assert.False(job.OwnMissionRunning);
        f.Tap(KeyCode.J);
        f.Step();
        Assert.True(job.OwnMissionRunning, "J started no job");
        Assert.Equal(DispatchFixture.Text(5014).Replace("{0}", "4"), f.LabelText);
        Assert.True(dumpsters[0].InMission);
        Assert.All(dumpsters.Skip(1), d => Assert.False(d.InMission));

        // Each counted dumpster moves the target to the next nearest.
        for (int load = 1; load <= 3; load++)
        {
            // Emptying the dumpster and raising the load go together, as a finished lift would
            // leave them. For load = 1, dumpster 0 is emptied, dumpster 1 becomes the target and
            // the label counts 4 - 1 = 3 left.
            f.Run(() => { dumpsters[load - 1].Collect(); manager.AllCapacity = load; });
            f.Step();
            Assert.True(dumpsters[load].InMission, $"after {load} the next target is not dumpster {load}");
            Assert.Equal(DispatchFixture.Text(5014).Replace("{0}", (4 - load).ToString()), f.LabelText);
        }
        // The fourth load stands outside the loop because no dumpster follows it: the truck is
        // full and the job turns to the landfill.
        f.Run(() => { dumpsters[3].Collect(); manager.AllCapacity = 4; });
        f.Step(2);
        Assert.Equal(DispatchFixture.Text(5015), f.LabelText);
        Assert.Equal(MissionPiece.Landfill, manager.actualMissionPiece);
        Assert.True(landfill.Active);

        // The score is read before the piece is set to Done, so the difference is the reward
        // alone.
        var money = f.Run(() => f.Progress.Save.score);
        f.Run(() => manager.actualMissionPiece = MissionPiece.Done);
        f.Step(2);
        Assert.False(job.OwnMissionRunning);
        Assert.False(landfill.Active);
        Assert.Equal(money + GarbageSettings.MissionReward, f.Run(() => f.Progress.Save.score));
    }

    [Fact]
    public void A_target_knocked_over_is_replaced_at_once_and_walking_away_fails_the_job()
    {
        var (f, truck, job, _, dumpsters, _) = Create();
        using var _ = f;
        f.Tap(KeyCode.J);
        f.Step();
        Assert.True(dumpsters[0].InMission);
        // Knocks the current target over. The job has to drop its mark and pass it to the next
        // nearest, without the load changing.
        f.Run(dumpsters[0].ActivatePhysic);
        f.Step(2);
        Assert.False(dumpsters[0].InMission);
        Assert.True(dumpsters[1].InMission);

        // The hero was seated by Create, so the truck is set to Empty before he is put 31 m away
        // from it; the job then ends and takes its mark off the dumpster.
        f.Run(() => truck.GetComponent<VehicleComponents>()!.vehicleModesHandler!.SetMode(App.Vehicles.Car.Navigation.VehicleMode.Empty));
        f.Run(() => f.Hero.Hero.Transform.Position = truck.Transform.Position + new Vector3(-31f, 0f, 0f));
        f.Step(2);
        Assert.False(job.OwnMissionRunning);
        Assert.False(dumpsters[1].InMission);
    }
}

/// <summary>The hero's garbage-truck keys: each acts once per press, whatever the machinery is doing.</summary>
public sealed class GarbageKeysTests
{
    [Fact]
    public void Page_down_lowers_the_fork_once_and_a_held_insert_raises_the_body_once()
    {
        // No dumpster is built, so none stands at the fork, where it would make the fork buttons
        // give way to the lift.
        var f = DispatchFixture.Create(b => ServiceVehiclesContent.Register(b.World, ContentModules.CarAdditions), withSpots: false, withCrimes: false);
        using var _ = f;
        var truck = f.Place(ServiceModels.GarbageTruck.Name, Vector3.Zero);
        f.Seat(truck);
        var manager = truck.GetComponent<GarbageTruckManager>()!;
        f.Tap(KeyCode.PageDown);
        Assert.True(manager.pitchforkLifting);
        // A little more than the fork's 2 s of travel.
        f.StepSeconds(2.1);
        Assert.True(manager.PitchforkIsDown);

        f.Hero.Press(KeyCode.Insert);
        f.Step();
        // Taken one step into the press. If the held key started the dump again on a later step,
        // this time would move and the comparison below would fail.
        float started = manager.startDumpingTime;
        f.StepSeconds(3);
        f.Hero.Release(KeyCode.Insert);
        Assert.Equal(started, manager.startDumpingTime);
        Assert.True(manager.CargoIsUp);
        f.Tap(KeyCode.Delete);
        // The body was fully up, so it needs its whole 3 s to come down.
        f.StepSeconds(3.1);
        Assert.True(manager.CargoIsDown);
        Assert.DoesNotContain(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
