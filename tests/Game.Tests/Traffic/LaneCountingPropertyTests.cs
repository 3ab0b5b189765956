/*
 * Checks the vehicle and waiter counters that lanes keep against a count taken afresh from the
 * seekers themselves. Forty seekers are put on random lanes, then 2000 random operations move,
 * switch, reconnect, destroy or add seekers, and AssertBalanced recounts every lane after each
 * one. The seekers list ties this together: NewSeeker adds to it, each operation picks its target
 * from it and the recount walks it, leaving out the destroyed ones that stay in the list.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class LaneCountingPropertyTests
{
    [Fact]
    public void Lane_counters_equal_a_recount_after_every_one_of_2000_random_operations()
    {
        SplitNetwork n = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            n = RoadFixtures.SplitIntoThree(f);
            RoadFixtures.TwoWayStreet(f, new Vector3(300f, 0f, 0f));
        });
        var lanes = w.Roads.roads.SelectMany(r => r.routes).ToArray();
        // The fixed seed repeats the same sequence on each run, so the step named in a failure can
        // be reached again.
        var random = new RandomSource(7);
        var seekers = new List<RoadSeeker>();
        GameObject holder = null!;
        w.Runner.Run(() =>
        {
            holder = w.World.CreateObject("Holder");
            holder.SetActive(false);
        });

        // A root without a parent is switched off before its seeker is added, so the seeker can be
        // connected before it goes live. A root under a parent is left switched on and relies on
        // that parent being inactive.
        RoadSeeker NewSeeker(Transform? parent)
        {
            var root = w.World.CreateObject("Car_" + seekers.Count, parent);
            if (parent is null) root.SetActive(false);
            var ai = w.World.CreateObject("AI", root.Transform);
            var s = ai.AddComponent<RoadSeeker>(x => x.referencePoint = root.Transform);
            w.Vehicles.Register(s);
            seekers.Add(s);
            return s;
        }

        void Connect(RoadSeeker s)
        {
            // The index also shows that the integer Range leaves out its upper bound.
            var lane = lanes[random.Range(0, lanes.Length)];
            var p = lane.GetPosition(out var segment, random.Range(0f, lane.road!.Length));
            s.ComponentsRoot.Position = p;
            s.Connect(segment!, lane);
        }

        w.Runner.Run(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                var s = NewSeeker(null);
                Connect(s);
                s.ComponentsRoot.GameObject.SetActive(true);
            }
        });

        for (int step = 0; step < 2000; step++)
        {
            // Draws 0 to 10; 10 has no case of its own and falls to the default, which adds a
            // seeker.
            int op = random.Range(0, 11);
            w.Runner.Run(() =>
            {
                var alive = seekers.Where(x => x.IsAlive && !x.GameObject.IsDestroying).ToList();
                if (alive.Count == 0) return;
                var s = alive[random.Range(0, alive.Count)];
                var root = s.ComponentsRoot.GameObject;
                switch (op)
                {
                    case 0: Connect(s); break;
                    case 1: s.Enabled = true; break;
                    case 2: s.Enabled = false; break;
                    case 3: root.SetActive(true); break;
                    case 4: root.SetActive(false); break;
                    case 5:
                        // A seeker without a route has no way ahead to be moved along, so the
                        // operation does nothing.
                        if (s.Route is null) break;
                        var ahead = s.GetForwardPosition(random.Range(1f, 25f), out _, out _);
                        root.Transform.Position = ahead;
                        s.UpdateStates();
                        break;
                    case 6: s.UpdateStates(); break;
                    case 7: s.ClearReservation(); break;
                    case 8: s.RouteReservationEnabled = !s.RouteReservationEnabled; break;
                    case 9:
                        w.Vehicles.Unregister(s);
                        w.World.Destroy(root);
                        break;
                    default:
                        // Connected while the inactive holder keeps it off, this seeker goes live
                        // by leaving its parent, not by the switch that case 3 uses.
                        var fresh = NewSeeker(holder.Transform);
                        Connect(fresh);
                        fresh.ComponentsRoot.SetParent(null);
                        fresh.ComponentsRoot.GameObject.SetActive(true);
                        break;
                }
            });
            // Gives the engine a step to carry out the destruction before the recount.
            if (op == 9) w.Runner.Step();
            AssertBalanced(lanes, seekers, step, op);
        }
        w.Runner.Log.AssertNoErrors();
    }

    private static void AssertBalanced(TrafficRoute[] lanes, List<RoadSeeker> seekers, int step, int op)
    {
        var counted = seekers.Where(s => s.IsAlive && !s.GameObject.IsDestroying && s.IsActiveAndEnabled).ToList();
        foreach (var lane in lanes)
        {
            int vehicles = counted.Count(s => ReferenceEquals(s.Route, lane));
            // A seeker with reservations switched off is no waiter, even if its WaiterRoute still
            // names the lane: of three naming it, one switched off, the recount is 2.
            int waiters = counted.Count(s => s.RouteReservationEnabled && ReferenceEquals(s.WaiterRoute, lane));
            Assert.True(lane.VehicleCount == vehicles && lane.WaiterCount == waiters,
                $"after step {step} (operation {op}) lane {lane.GameObject.GetFullPath()} counts {lane.VehicleCount}/{lane.WaiterCount}, recount {vehicles}/{waiters}");
        }
    }
}
