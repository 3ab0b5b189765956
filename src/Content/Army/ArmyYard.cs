/*
 * Builds the yard in an order its later steps rely on. The ground and the blocks go into one set
 * of walkable areas, and the navigation mesh is made from that set once it is complete. The wanted
 * level's services are built before ArmyServices.Fill, which searches the scene for their
 * spawners. The crime manager they return goes to ArmyYardStart, which raises the crime level when
 * the scene starts.
 */
using System.Numerics;
using App;
using App.Player;
using Content.City;
using Content.Combat;
using Content.Player;
using Content.Ui;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Army;

/// <summary>
/// The tool scene "ArmyYard": a 400 m yard with eight blocks for cover in a ring 70 m out, the hero at the centre
/// with the guns at his feet and four stars lit, two tank and two mech points 240 m out, and an air circuit over
/// the centre, so the army can be met at once.
/// </summary>
public static class ArmyYard
{
    public const string SceneName = "ArmyYard";
    public const float GroundSize = 400f;
    public const float BlockRing = 70f;
    public static readonly Vector3 BlockSize = new(20f, 12f, 20f);
    public const float CircuitAltitude = 35f;
    public const float CircuitRadius = 90f;

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        ToolYard.Ground(b, GroundSize, new Color(0.5f, 0.5f, 0.48f));
        float half = GroundSize / 2f;
        var areas = new WalkableAreaSet().Add(WalkablePolygon.Rectangle(-half, -half, half, half, 0f, NavArea.Walkable, "Ground"));
        for (int i = 0; i < 8; i++)
        {
            // The half step of 22.5° keeps the axes and the diagonals open. Block 0 stands at
            // (26.8, 64.7) and spans x 16.8 to 36.8, so the way north stays free, and so do the
            // diagonals from the army points to the hero.
            float a = i * MathF.Tau / 8f + (MathF.PI / 8f);
            var centre = new Vector3(MathF.Sin(a) * BlockRing, 0f, MathF.Cos(a) * BlockRing);
            // A box is placed by its centre, so it is raised by half its height, 6 m, to stand on
            // the ground.
            ToolYard.Box(b, "Block" + i, BlockSize, centre + new Vector3(0f, BlockSize.Y / 2f, 0f), Layers.Climbable, new Color(0.32f, 0.32f, 0.33f));
            float hx = BlockSize.X / 2f, hz = BlockSize.Z / 2f;
            // The footprint repeats the box's own half sizes in world axes, so it fits only while
            // the blocks stay unrotated.
            areas.Add(new StaticBlocker(new[]
            {
                new Vector3(centre.X - hx, 0f, centre.Z - hz), new Vector3(centre.X + hx, 0f, centre.Z - hz),
                new Vector3(centre.X + hx, 0f, centre.Z + hz), new Vector3(centre.X - hx, 0f, centre.Z + hz),
            }, 0f, BlockSize.Y, "Block" + i));
        }
        // Blockers added to the set after this call would not be in the mesh.
        b.Scene.Navigation = NavMeshBuilder.Build(areas, null, world.Log).Mesh;

        ToolYard.Services(b);
        var template = world.Templates.Get(HeroTemplate.Name);
        if (template is not null) world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var camera = MainCameraTemplate.CreateCamera(world);
        MainCameraTemplate.Apply(camera, Vector3.Zero, Quaternion.Identity);
        GameHud.Build(b, new Vector3(0f, -1000f, 0f));
        // The pickups are created at the origin, where the hero stands. A gun whose pickup
        // template is not registered is passed over.
        foreach (var gun in GunTable.All)
        {
            var pickupTemplate = world.Templates.Get(gun.Pickup);
            if (pickupTemplate is null) continue;
            var pickup = world.Instantiate(pickupTemplate, Vector3.Zero, Quaternion.Identity);
            if (pickup?.GetComponent<App.Weapons.CollectableGunLoad>() is { } collectable) collectable.autoDestroyTime = 0f;
        }

        var crime = People.PeopleServices.BuildWantedLevel<CrimeManager>(b);
        var services = Foundation.SceneSearch.Root(b, "Services").Transform;
        // The respawn pays the hospital's or the police's fee through the rewards.
        b.CreateObject("RewardManager", services).AddComponent<App.Rewards.RewardManager>();
        b.CreateObject("PlayerRespawner", services).AddComponent<App.Spawn.PlayerRespawner>();
        b.CreateObject("Hospital").Let(go => { go.Tag = Tags.HospitalSpawnPosition; go.Transform.Position = new Vector3(0f, 0f, -150f); });
        b.CreateObject("Police").Let(go => { go.Tag = Tags.PoliceSpawnPosition; go.Transform.Position = new Vector3(0f, 0f, 150f); });

        var tanks = new List<App.Spawn.TankSpawnPoint>();
        var mechs = new List<App.Spawn.MechSpawnPoint>();
        var points = b.CreateObject("ArmyPoints");
        int n = 0;
        // The order decides the kind: the first two corners, opposite each other, become tank
        // points and the last two mech points. Each lies 170·√2, about 240 m, from the centre and
        // 30 m inside the ground's edges.
        foreach (var (x, z) in new[] { (170f, 170f), (-170f, -170f), (-170f, 170f), (170f, -170f) })
        {
            var point = b.CreateObject("ArmyPoint" + n, points.Transform);
            point.Transform.Position = new Vector3(x, 0f, z);
            // Turns the point towards the centre. A point at the origin itself would normalise a
            // zero vector and get no valid direction.
            point.Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(new Vector3(-x, 0f, -z)), Vector3.UnitY);
            if (n++ < 2) tanks.Add(point.AddComponent<App.Spawn.TankSpawnPoint>());
            else mechs.Add(point.AddComponent<App.Spawn.MechSpawnPoint>());
        }
        ArmyServices.Fill(b, tanks, mechs);

        var marker = AirCircuits.VirtualPlayer(b);
        var circuit = b.CreateObject("AirCircuit");
        circuit.Transform.Position = new Vector3(0f, CircuitAltitude, 0f);
        var ring = new Vector3[12];
        // Steps of 30° start at north: k = 3 gives (90, 35, 0). The last point is at 330°, so the
        // first one is not repeated to close the ring.
        for (int k = 0; k < 12; k++)
            ring[k] = new Vector3(MathF.Sin(k * MathF.PI / 6f) * CircuitRadius, CircuitAltitude, MathF.Cos(k * MathF.PI / 6f) * CircuitRadius);
        AirCircuits.Build(b, circuit, ring, marker);
        b.CreateObject("ArmyYardStart", services).AddComponent<ArmyYardStart>(s => s.crimeManager = crime);
    }

    /// <summary>
    /// Runs the setup on the object and returns it, so a new object can be configured within one
    /// expression.
    /// </summary>
    private static GameObject Let(this GameObject go, Action<GameObject> set)
    {
        set(go);
        return go;
    }
}

/// <summary>Lights every star at the start of "ArmyYard", so the army comes at once.</summary>
public sealed class ArmyYardStart : Behaviour
{
    public CrimeManager? crimeManager;

    protected override void Start()
    {
        // The yard sets the manager when it builds the scene; the locator is asked only if the
        // field is still null, and if that finds none either, no crime is set.
        crimeManager ??= ServiceLocator.Get<CrimeManager>();
        crimeManager?.SetCrime(1000f);
    }
}
