using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Small walkable layouts built in code, shared by the navigation tests.</summary>
internal static class NavFixtures
{
    public static WalkablePolygon Rect(float x0, float z0, float x1, float z1, float y = 0f, int area = NavArea.Walkable, string? name = null) =>
        WalkablePolygon.Rectangle(x0, z0, x1, z1, y, area, name ?? $"rect {x0},{z0}-{x1},{z1}");

    public static WalkableAreaSet Set(params WalkablePolygon[] polygons)
    {
        var set = new WalkableAreaSet();
        foreach (var p in polygons) set.Add(p);
        return set;
    }

    public static NavMesh Build(WalkableAreaSet set, Logger? log = null) => NavMeshBuilder.Build(set, null, log ?? new Logger()).Mesh;

    public static NavMesh Build(params WalkablePolygon[] polygons) => Build(Set(polygons));

    /// <summary>An L-shaped corridor 3 m wide: east along z 0..3 from x 0 to 10, then north along x 7..10 up to z 13.</summary>
    public static WalkableAreaSet LCorridor() => Set(Rect(0, 0, 10, 3, name: "L arm east"), Rect(7, 3, 10, 13, name: "L arm north"));

    /// <summary>
    /// A street: sidewalks on both sides of a 12 m road, with a 4 m crossing in the middle. The road is split
    /// either side of the crossing.
    /// </summary>
    public static WalkableAreaSet Street(float length = 60f)
    {
        float mid = length / 2;
        return Set(
            Rect(0, 0, length, 3, 0.15f, NavArea.Walkable, "sidewalk south"),
            Rect(0, 15, length, 18, 0.15f, NavArea.Walkable, "sidewalk north"),
            Rect(0, 3, mid - 2, 15, 0f, NavArea.Road, "road west"),
            Rect(mid - 2, 3, mid + 2, 15, 0f, NavArea.Crossing, "crossing"),
            Rect(mid + 2, 3, length, 15, 0f, NavArea.Road, "road east"));
    }

    /// <summary>A 20 m square room open on every side.</summary>
    public static WalkableAreaSet Room(float size = 20f) => Set(Rect(0, 0, size, size, name: "room"));

    /// <summary>Two rooms separated by a wall along z = 10 with a gap of <paramref name="gap"/> metres in its middle.</summary>
    public static WalkableAreaSet Gap(float gap, float width = 20f, float depth = 10f)
    {
        float g0 = (width - gap) / 2, g1 = (width + gap) / 2;
        return Set(
            Rect(0, 0, width, depth, name: "south room"),
            Rect(g0, depth, g1, depth + 0.5f, name: "gap"),
            Rect(0, depth + 0.5f, width, (2 * depth) + 0.5f, name: "north room"));
    }

    public static Vector3 V(float x, float z, float y = 0f) => new(x, y, z);
}

/// <summary>A headless world whose active scene has a mesh built from a layout, with helpers to add agents and obstacles.</summary>
internal sealed class NavWorld : IDisposable
{
    public NavWorld(WalkableAreaSet set)
    {
        Runner = new HeadlessRunner();
        Mesh = NavFixtures.Build(set, Runner.World.Log);
        Runner.Start(b => b.Scene.Navigation = Mesh, "Nav");
        System = NavigationSystem.For(Runner.World);
    }

    public HeadlessRunner Runner { get; }
    public NavMesh Mesh { get; }
    public NavigationSystem System { get; }
    public World World => Runner.World;

    public NavAgent Agent(Vector3 at, Action<NavAgent>? configure = null, string name = "Agent")
    {
        var go = World.CreateObject(name);
        go.Transform.Position = at;
        return go.AddComponent(configure);
    }

    public NavObstacle Obstacle(Vector3 at, Action<NavObstacle>? configure = null, string name = "Obstacle")
    {
        var go = World.CreateObject(name);
        go.Transform.Position = at;
        return go.AddComponent(configure);
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public bool RunUntil(Func<bool> done, int maxFrames = 600) => Runner.RunUntil(done, maxFrames);

    public void Dispose() => Runner.Dispose();
}
