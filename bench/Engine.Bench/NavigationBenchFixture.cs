using System.Numerics;
using Content.Navigation;
using Engine;
using Engine.Navigation;

namespace Engine.Bench;

/// <summary>
/// The synthetic district (12 × 12 blocks of 80 m, 12 m roads, 3 m sidewalks, crossings at every junction, a plaza,
/// a park with 50 trees) in a headless world, with its 500 street props as carving obstacles that have carved.
/// </summary>
internal sealed class NavigationBenchFixture : IDisposable
{
    public NavigationBenchFixture(bool props = true, bool humanOnly = false)
    {
        District = SyntheticDistrict.Generate();
        Runner = new HeadlessRunner();
        var settings = new NavBuildSettings();
        if (humanOnly) settings.AgentTypes.Remove(NavAgentType.Large);
        Mesh = NavMeshBuilder.Build(District.Areas, settings, Runner.World.Log).Mesh;
        Runner.Start(b => b.Scene.Navigation = Mesh, "District");
        System = NavigationSystem.For(Runner.World);
        if (props)
        {
            foreach (var p in District.Props)
            {
                var go = Runner.World.CreateObject("Prop");
                go.Transform.Position = p.Position + new Vector3(0, p.Size.Y / 2, 0);
                go.Transform.Rotation = Mathx.AngleAxis(p.Yaw, Vector3.UnitY);
                go.AddComponent<NavObstacle>(o =>
                {
                    o.Size = p.Size;
                    o.Carving = true;
                });
            }
            Runner.StepSeconds(0.6);
            if (System.Obstacles.Count(o => o.IsCarving) != District.Props.Count) throw new InvalidOperationException("The props did not carve.");
        }
    }

    public SyntheticDistrict District { get; }
    public HeadlessRunner Runner { get; }
    public NavMesh Mesh { get; }
    public NavigationSystem System { get; }
    public World World => Runner.World;

    /// <summary>A point on the middle of a block's west sidewalk.</summary>
    public Vector3 WestSidewalk(int x, int z)
    {
        var o = District.Options;
        return new Vector3(o.RoadWidth + (x * District.Pitch) + (o.SidewalkWidth / 2), o.KerbHeight, o.RoadWidth + (z * District.Pitch) + (o.BlockSize / 2));
    }

    /// <summary>A point on the middle of a block's east sidewalk.</summary>
    public Vector3 EastSidewalk(int x, int z) => WestSidewalk(x, z) + new Vector3(District.Options.BlockSize - District.Options.SidewalkWidth, 0, 0);

    public void Dispose() => Runner.Dispose();
}
