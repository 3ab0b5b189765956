/*
 * Checks that agents walking at the same time avoid one another. Walk runs a set of trips in a
 * fresh world and returns a Run, and the tests judge its smallest gap, arrivals and final
 * positions. Some tests repeat the walk with avoidance off, to prove that the layout really leads
 * to a collision. A gap below zero means overlapping bodies, and up to 10 cm of it is tolerated.
 */
using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavAvoidanceTests
{
    /// <summary>
    /// MinGap stays at float.MaxValue if no pair was ever measured. Final holds the positions at
    /// the last step, whether or not the agents arrived.
    /// </summary>
    private sealed record Run(float MinGap, bool AllArrived, float Seconds, Vector3[] Final);

    /// <summary>Walks agents from their starts to their goals and records the smallest gap between any two (centre distance minus both radii).</summary>
    private static Run Walk(WalkableAreaSet set, (Vector3 From, Vector3 To)[] trips, bool avoidance = true, float maxSeconds = 30f)
    {
        using var w = new NavWorld(set);
        // ToList creates the agents once; a lazy Select would add new ones to the world on each
        // pass.
        var agents = trips.Select((t, i) => w.Agent(t.From, a => a.Avoidance = avoidance, $"A{i}")).ToList();
        for (int i = 0; i < agents.Count; i++) Assert.True(agents[i].SetDestination(trips[i].To), $"A{i} got no destination");
        float minGap = float.MaxValue;
        int frames = 0;
        // Requires a path that is not pending, because RemainingDistance is 0 without one and the
        // loop would end before anyone moved.
        bool Done() => agents.All(a => a.HasPath && !a.PathPending && a.RemainingDistance <= 0.05f);
        while (!Done() && frames < maxSeconds * 60)
        {
            w.Step();
            frames++;
            for (int i = 0; i < agents.Count; i++)
                for (int j = i + 1; j < agents.Count; j++)
                {
                    var a = agents[i].Transform.Position;
                    var b = agents[j].Transform.Position;
                    // Measured in the ground plane only, so a difference in height does not count
                    // as distance.
                    float gap = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) - (agents[i].Radius + agents[j].Radius);
                    minGap = Math.Min(minGap, gap);
                }
        }
        return new Run(minGap, Done(), frames / 60f, agents.Select(a => a.Transform.Position).ToArray());
    }

    private static readonly (Vector3, Vector3)[] HeadOn = { (V(3, 2), V(27, 2)), (V(27, 2), V(3, 2)) };

    [Fact]
    public void Two_agents_head_on_in_a_corridor_pass_without_touching()
    {
        var corridor = Set(Rect(0, 0, 30, 4));
        var run = Walk(corridor, HeadOn);
        Assert.True(run.AllArrived, "not everyone arrived");
        Assert.True(run.MinGap >= -0.1f, $"gap {run.MinGap}");
        // Without the avoidance the same walk goes straight through: the test can see a collision.
        var blind = Walk(corridor, HeadOn, avoidance: false);
        // Two agents walking through each other bring their centres together, so the gap falls
        // towards minus the sum of both radii.
        Assert.True(blind.MinGap < -0.5f, $"gap without avoidance {blind.MinGap}");
    }

    [Fact]
    public void Two_agents_crossing_at_right_angles_pass_without_touching()
    {
        // Both start 8 m from the crossing point at (10, 10), so at equal speed they reach it at
        // the same moment.
        var run = Walk(Room(), new[] { (V(2, 10), V(18, 10)), (V(10, 2), V(10, 18)) });
        Assert.True(run.AllArrived);
        Assert.True(run.MinGap >= -0.1f, $"gap {run.MinGap}");
        var blind = Walk(Room(), new[] { (V(2, 10), V(18, 10)), (V(10, 2), V(10, 18)) }, avoidance: false);
        Assert.True(blind.MinGap < -0.3f, $"gap without avoidance {blind.MinGap}");
    }

    private static (Vector3, Vector3)[] Crowd()
    {
        // Twenty agents in a 5 × 4 block south of the wall, each bound for the mirrored spot north of it.
        var trips = new List<(Vector3, Vector3)>();
        // Row 0, column 0 goes from (6, 2) to (14, 18.5), so the outer columns swap sides in the
        // gap. Row 3 starts nearest the wall at 7.4 and stops nearest to it at 13.1, so the rows
        // behind have to get round agents that already stand.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
                trips.Add((V(6 + (col * 2), 2 + (row * 1.8f)), V(6 + ((4 - col) * 2), 18.5f - (row * 1.8f))));
        return trips.ToArray();
    }

    [Fact]
    public void Twenty_agents_through_a_3_m_gap_all_arrive_without_overlapping()
    {
        var run = Walk(Gap(3), Crowd(), maxSeconds: 30);
        Assert.True(run.AllArrived, $"not everyone arrived in {run.Seconds} s");
        Assert.True(run.MinGap >= -0.1f, $"gap {run.MinGap}");
    }

    [Fact]
    public void The_same_run_twice_gives_the_same_positions()
    {
        // Four seconds stop the run midway: the back row has at least 16.5 m to go, or 4.7 s at
        // 3.5 m/s. Finished runs would match simply by ending on the same goals.
        var first = Walk(Gap(3), Crowd(), maxSeconds: 4);
        var second = Walk(Gap(3), Crowd(), maxSeconds: 4);
        // Compared without tolerance, so even a changed order of float operations between the runs
        // would show.
        Assert.Equal(first.Final, second.Final);
    }
}
