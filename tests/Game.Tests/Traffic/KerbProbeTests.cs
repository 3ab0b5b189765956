using System.Numerics;
using App.Vehicles.Car.Navigation;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class KerbProbeTests
{
    // A car's four wheels in its root's frame: 0.8 m out from its axis, 1.3 m ahead of and behind its middle.
    private static readonly Vector3[] Wheels = [new(-0.8f, 0f, 1.3f), new(0.8f, 0f, 1.3f), new(-0.8f, 0f, -1.3f), new(0.8f, 0f, -1.3f)];

    /// <summary>
    /// A car on flat ground with a 0.12 m pavement whose edge runs along z at x = 3.5, its front right wheel's middle
    /// <paramref name="gap"/> short of the edge (negative: up on it), heading <paramref name="heading"/>° right of
    /// the kerb, driven on straight for 1.5 m in thought. A tyre whose edge already overhangs the kerb is still on the
    /// road: left out as if it stood up on the pavement, the car drove it straight up; felt by its edge, the car could
    /// never drive off along the kerb. It is felt by its middle, and one just up on the kerb's edge by its inner edge.
    /// </summary>
    [Theory]
    [InlineData("the tyre's edge over the kerb, heading into it", 0.05f, 3f, true)]
    [InlineData("the tyre's edge over the kerb, running along it", 0.05f, 0f, false)]
    [InlineData("clear of the kerb, running along it", 0.4f, 0f, false)]
    [InlineData("a hand's width off, heading into it", 0.3f, 8f, true)]
    [InlineData("the wheel up on the pavement, running along it", -0.3f, 0f, false)]
    [InlineData("just up on the kerb's edge, heading further onto it", -0.05f, 10f, true)]
    [InlineData("just up on the kerb's edge, heading off it", -0.05f, -10f, false)]
    public void Driving_on_in_thought_feels_the_kerb_a_tyre_is_heading_onto(string @case, float gap, float heading, bool kerb)
    {
        using var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f, new Vector3(500f, 0f, 0f)), b =>
        {
            RoadFixtures.Pavement(b, new Vector3(6f, 0.06f, 0f), new Vector3(5f, 0.12f, 100f));
            var car = b.CreateObject("Car");
            car.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
            var wheel = car.Transform.TransformPoint(Wheels[1]) - car.Transform.Position;
            car.Transform.Position = new Vector3(3.5f - gap - wheel.X, 0f, 0f);
        }, player: new Vector3(-20f, 0f, 0f));
        var root = w.World.Find("Car")!.Transform;
        var path = w.Runner.Run(() => KerbProbe.OnPath(root, Wheels, 0f, 1.5f, 1 << App.Layers.Ground));
        Assert.True(kerb == path.Any, $"{@case}: {path}");
        if (kerb) Assert.Equal(KerbSides.Right, path.Front);
    }

    /// <summary>
    /// A pavement's corner at x = 3.5, z = 0, the pavement lying beyond both; the front right wheel's middle just short
    /// of its end and 0.25 m along its side, the car heading 45° left of the kerb along z. Backing straight, the wheel
    /// crosses the corner slantwise, on it for a third of a metre only: felt half a metre apart, a truck's wheel went up
    /// it between two samples. Driving on, the wheel runs away from it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_wheel_crossing_a_kerb_corner_slantwise_is_felt_however_short_its_way_over_it(bool backwards, bool kerb)
    {
        using var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f, new Vector3(500f, 0f, 0f)), b =>
        {
            RoadFixtures.Pavement(b, new Vector3(6f, 0.06f, 50f), new Vector3(5f, 0.12f, 100f));
            var car = b.CreateObject("Car");
            car.Transform.Rotation = Mathx.Euler(0f, -45f, 0f);
            var wheel = car.Transform.TransformPoint(Wheels[1]) - car.Transform.Position;
            car.Transform.Position = new Vector3(3.45f - wheel.X, 0f, 0.25f - wheel.Z);
        }, player: new Vector3(-20f, 0f, 0f));
        var root = w.World.Find("Car")!.Transform;
        var path = w.Runner.Run(() => KerbProbe.OnPath(root, Wheels, 0f, 1.5f, 1 << App.Layers.Ground, backwards));
        Assert.True(kerb == path.Any, $"backwards {backwards}: {path}");
        if (kerb) Assert.Equal(KerbSides.Right, path.Front);
    }
}
