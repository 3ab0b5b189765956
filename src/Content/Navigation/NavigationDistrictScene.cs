/*
 * Sets up a district for watching navigation agents at work. The generated district supplies both
 * the areas for the navigation mesh and the measures for the visible blocks, trees and props, so
 * the two describe one layout. Register hands Build to the world's scene list under Name; Build
 * then makes the mesh, the scenery, the agents and a camera that follows the first of them. During
 * play each DistrictWanderer steers the NavAgent on its own object, sampling NavMesh.Current for
 * its next destination.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Content.Navigation;

/// <summary>
/// The tool scene "NavigationDistrict" (opened with the desktop option --scene NavigationDistrict; not in the
/// build list): the synthetic district with its mesh, carving street props, park trees, and twenty capsule
/// agents that walk to random walkable points and pick a new one on arrival. The navigation debug switch
/// shows the mesh, the holes and the agents' paths over it.
/// </summary>
public static class NavigationDistrictScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "NavigationDistrict";

    /// <summary>How many debug agents walk the district.</summary>
    public const int AgentCount = 20;

    /// <summary>Registers the tool scene.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(new ToolSceneDefinition(Name, Build));
    }

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var district = SyntheticDistrict.Generate();
        // The mesh comes from the district's areas, not from the objects made below, so a change
        // to the visible slabs or buildings doesn't change this mesh.
        b.Scene.Navigation = NavMeshBuilder.Build(district.Areas, null, b.World.Log).Mesh;
        var o = district.Options;

        b.RenderSettings.AmbientColor = new Color(0.38f, 0.40f, 0.45f);
        var ground = b.CreateObject("Ground");
        ground.IsStatic = true;
        // The district runs from 0 to Size on both axes, hence the half. The plane is sunk by 0.01
        // so that it doesn't coincide with the undersides of the slabs at y = 0.
        ground.Transform.Position = new Vector3(district.Size / 2, -0.01f, district.Size / 2);
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(district.Size, district.Size, 1, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Asphalt", new Color(0.25f, 0.25f, 0.27f));

        // A unit cube shared by slabs, buildings and props, so the LocalScale of each is its size
        // in metres.
        var box = Mesh.Box(Vector3.One);
        var slabMaterial = new Material("Sidewalk", new Color(0.62f, 0.62f, 0.60f));
        var buildingMaterial = new Material("Building", new Color(0.55f, 0.45f, 0.40f));
        var lawnMaterial = new Material("Lawn", new Color(0.30f, 0.55f, 0.28f));
        // Building heights are drawn from this in loop order, so an extra draw or swapped loops
        // would change the heights that follow.
        var rng = new RandomSource(o.Seed + 1);
        for (int j = 0; j < o.Blocks; j++)
        {
            for (int i = 0; i < o.Blocks; i++)
            {
                var centre = district.BlockCentre(i, j);
                bool park = (i, j) == o.ParkBlock;
                var slab = b.CreateObject($"Block {i},{j}");
                slab.IsStatic = true;
                slab.Transform.Position = new Vector3(centre.X, o.KerbHeight / 2, centre.Z);
                slab.Transform.LocalScale = new Vector3(o.BlockSize, o.KerbHeight, o.BlockSize);
                slab.AddComponent<MeshFilter>().SharedMesh = box;
                slab.AddComponent<MeshRenderer>().SharedMaterial = park ? lawnMaterial : slabMaterial;
                // Leaves before the height is drawn, so the park and the plaza use up no random
                // number.
                if (park || (i, j) == o.PlazaBlock) continue;
                float inner = o.BlockSize - (2 * o.SidewalkWidth), height = rng.Range(10f, 40f);
                var building = b.CreateObject($"Building {i},{j}");
                building.IsStatic = true;
                building.Transform.Position = new Vector3(centre.X, o.KerbHeight + (height / 2), centre.Z);
                building.Transform.LocalScale = new Vector3(inner, height, inner);
                building.AddComponent<MeshFilter>().SharedMesh = box;
                building.AddComponent<MeshRenderer>().SharedMaterial = buildingMaterial;
            }
        }

        var trunk = Mesh.Cylinder(0.4f, 6f, 8);
        var bark = new Material("Bark", new Color(0.40f, 0.28f, 0.18f));
        for (int t = 0; t < district.Trees.Count; t++)
        {
            var tree = b.CreateObject($"Tree {t}");
            tree.IsStatic = true;
            tree.Transform.Position = district.Trees[t] + new Vector3(0, 3f, 0);
            tree.AddComponent<MeshFilter>().SharedMesh = trunk;
            tree.AddComponent<MeshRenderer>().SharedMaterial = bark;
        }

        var propMaterial = new Material("Prop", new Color(0.20f, 0.35f, 0.60f));
        for (int p = 0; p < district.Props.Count; p++)
        {
            var info = district.Props[p];
            var prop = b.CreateObject($"Prop {p}");
            prop.Transform.Position = info.Position + new Vector3(0, info.Size.Y / 2, 0);
            prop.Transform.Rotation = Mathx.AngleAxis(info.Yaw, Vector3.UnitY);
            prop.Transform.LocalScale = info.Size;
            prop.AddComponent<MeshFilter>().SharedMesh = box;
            prop.AddComponent<MeshRenderer>().SharedMaterial = propMaterial;
            prop.AddComponent<NavObstacle>(obstacle => obstacle.Carving = true);
        }

        var capsule = Mesh.Capsule(0.35f, 1.8f, 12);
        var agentMaterial = new Material("Agent", new Color(0.95f, 0.75f, 0.20f));
        var plaza = district.PlazaCentre;
        Transform? first = null;
        for (int a = 0; a < AgentCount; a++)
        {
            // Round the plaza, so that they meet.
            float angle = a * (2 * MathF.PI / AgentCount);
            // Twenty agents stand 18 degrees apart on a circle of radius 30: agent 0 on the +X
            // side of the plaza's centre, agent 5 on the +Z side.
            var at = plaza + new Vector3(MathF.Cos(angle) * 30f, 0, MathF.Sin(angle) * 30f);
            var go = b.CreateObject($"Agent {a}");
            go.Transform.Position = at;
            // The root stays at ground level for the agent to steer, and the visible capsule is a
            // child raised by 0.9, half its height.
            var body = b.CreateObject("Body", go.Transform);
            body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            body.AddComponent<MeshFilter>().SharedMesh = capsule;
            body.AddComponent<MeshRenderer>().SharedMaterial = agentMaterial;
            go.AddComponent<NavAgent>();
            go.AddComponent<DistrictWanderer>(w => w.Seed = a + 1);
            first ??= go.Transform;
        }

        var sun = b.CreateObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Intensity = 1f;
        });
        var cam = b.CreateObject("MainCamera");
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>(c => c.FarClipPlane = 600f);
        cam.AddComponent<Demo.DemoFollowCamera>(f =>
        {
            f.Target = first;
            f.Offset = new Vector3(0f, 30f, -30f);
        });
    }
}

/// <summary>Walks its agent to random walkable points (area 0) within 80 m, picking a new one on arrival.</summary>
public sealed class DistrictWanderer : Behaviour
{
    private NavAgent? agent;
    private RandomSource? random;

    /// <summary>The seed of this wanderer's choices.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>How many destinations it has picked.</summary>
    public int Destinations { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        agent = GetComponent<NavAgent>();
        // Seed is read only here, so it has to be set before Start; a later change has no effect
        // on the choices.
        random = new RandomSource(Seed);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // While a path is still being worked out the wanderer waits; otherwise it could replace
        // its target each frame before the first request was answered.
        if (agent is null || random is null || !agent.IsOnNavMesh || agent.PathPending) return;
        // Having no path counts as having arrived, which is also how the first destination gets
        // picked.
        if (agent.HasPath && agent.RemainingDistance > agent.StoppingDistance) return;
        var here = agent.NextPosition;
        // Tries up to eight candidates in one update. If they all fail, nothing is counted, and a
        // later update tries again with new random numbers.
        for (int tries = 0; tries < 8; tries++)
        {
            // The offset is drawn per axis, so the candidates fill a square: a corner lies about
            // 113 m away, not 80. The sampling below may shift the point by up to 20 m more.
            var candidate = here + new Vector3(random.Range(-80f, 80f), 0, random.Range(-80f, 80f));
            // A random point may fall where nobody can walk, so it is first moved to walkable mesh
            // within 20 m. SetDestination is called only when that succeeds, and its refusal uses
            // up a try as well.
            if (NavMesh.Current.SamplePosition(candidate, 20f, NavArea.Mask(NavArea.Walkable), out var hit) && agent.SetDestination(hit.Position))
            {
                Destinations++;
                return;
            }
        }
    }
}
