using System.Numerics;
using App.AI;
using Engine;
using Engine.Navigation;
using static App.AI.NavMeshUtils;

namespace App.Spawn;

/// <summary>
/// Spawns armed AI vehicles 30 to 40 m from the hero, facing him, on the large agents' mesh: in turn from its
/// templates, each once per cycle, or one template at a given place. It tracks what it spawned and tells when each
/// goes.
/// </summary>
public class AIVehicleSpawner : Behaviour, IAIVehicleSpawner
{
    public SpawnConfig Config = new();
    public List<Template> Templates = new();

    public Transform? player;
    public readonly List<AIController> spawnedAI = new(8);
    protected ScanInput? scanInput;

    private readonly TemplateCycle cycle = new();
    private readonly Dictionary<Template, TemplateFacts> facts = new();
    private readonly Action<AIController> onControllerDestroy;
    private bool lookedUpPlayer;
    private Action<AIController>? spawned;
    private Action<AIController>? despawned;

    /// <summary>The search under way: its pivot and whether its vehicle arrives from the air.</summary>
    protected Vector3 searchPivot;
    protected bool searchAirborne;

    public AIVehicleSpawner() => onControllerDestroy = OnControllerDestroy;

    /// <summary>What a template's prototype carries, read once.</summary>
    protected readonly record struct TemplateFacts(bool HasController, bool Airborne);

    /// <summary>The templates left in the current cycle.</summary>
    public List<Template> aiTemplates => cycle.Remaining;

    public int SpawnedAICount => spawnedAI.Count;

    public event Action<AIController>? Spawned
    {
        add => spawned += value;
        remove => spawned -= value;
    }

    public event Action<AIController>? Despawned
    {
        add => despawned += value;
        remove => despawned -= value;
    }

    protected override void Awake()
    {
        scanInput = new ScanInput
        {
            MinScanDistance = Config.MinSpawnDistance,
            MaxScanDistance = Config.MaxSpawnDistance,
            ScanAngle = 10f,
            ScanStep = 3f,
            AgentType = NavAgentType.LargeName,
            Validate = Validate,
        };
        OnInitialized();
    }

    protected override void Update() => OnUpdate();

    protected virtual void OnInitialized() { }

    protected virtual void OnUpdate() { }

    /// <summary>The next template of the cycle at a scanned place; none without templates or a place.</summary>
    public AIController? SpawnRandomAI()
    {
        if (Templates.Count == 0) return null;
        var template = cycle.Next(Templates, World.Random);
        return template is null ? null : Spawn(template, Vector3.Zero);
    }

    /// <summary>A vehicle of <paramref name="template"/> at <paramref name="position"/>, or at a scanned place for the zero vector.</summary>
    public AIController? Spawn(Template? template, Vector3 position)
    {
        if (template is null || FindPlayer() is not { } hero) return null;
        var known = Facts(template);
        if (!known.HasController)
        {
            Log.Error(this, "Template '{0}' has no AIController; no army vehicle is spawned.", template.Name);
            return null;
        }
        var input = ScanFrom(hero);
        if (position == Vector3.Zero && !FindPosition(template, input, out position)) return null;
        var heroPosition = hero.Position;
        var facing = FacingTowards(position, heroPosition, Quaternion.Identity);
        var vehicle = World.Instantiate(template, position, facing, null, true);
        if (vehicle is null) return null;
        var controller = vehicle.GetComponent<AIController>() ?? vehicle.GetComponentInChildren<AIController>(includeInactive: true);
        if (controller is null)
        {
            Log.Error(this, "Template '{0}' has no AIController; no army vehicle is spawned.", template.Name);
            World.Destroy(vehicle);
            return null;
        }
        controller.Initialize();
        controller.Spawn(position);
        var t = vehicle.Transform;
        t.Rotation = FacingTowards(t.Position, heroPosition, t.Rotation);
        controller.ControllerDestroy += onControllerDestroy;
        spawnedAI.Add(controller);
        spawned?.Invoke(controller);
        return controller;
    }

    /// <summary>Requests the removal of every vehicle spawned; each is told as it goes, at the end of the frame.</summary>
    public void DespawnAll()
    {
        for (int i = spawnedAI.Count - 1; i >= 0; i--)
        {
            var controller = spawnedAI[i];
            if (controller.IsAlive) World.Destroy(controller.Transform.Root.GameObject);
        }
    }

    /// <summary>A sampled point of the large agents' mesh that <see cref="Validate"/> accepts, searched in rings round the input's pivot.</summary>
    public bool FindPosition(Template template, ScanInput input, out Vector3 position) => FindPosition(Facts(template).Airborne, input, out position);

    /// <summary>The search for a vehicle that arrives from the air (<paramref name="airborne"/>) or on the ground.</summary>
    public virtual bool FindPosition(bool airborne, ScanInput input, out Vector3 position)
    {
        searchPivot = input.Pivot;
        searchAirborne = airborne;
        return FindValidNavMeshPosition(input, out position);
    }

    /// <summary>Whether a point round <paramref name="pivot"/> may take a vehicle of <paramref name="template"/>, as the search tests each sampled point.</summary>
    public bool Accepts(Template template, Vector3 pivot, Vector3 point)
    {
        searchPivot = pivot;
        searchAirborne = Facts(template).Airborne;
        return Validate(point);
    }

    /// <summary>The hero at the pivot, the search starting along the camera's flat view.</summary>
    public ScanInput ScanFrom(Transform hero) => scanInput! with { Pivot = hero.Position, StartDirection = ScanDirection(hero) };

    /// <summary>
    /// The camera's forward flattened and normalised; the hero's own for a camera looking straight down; +Z when
    /// that too has no horizontal part.
    /// </summary>
    public static Vector3 ScanDirection(Transform hero)
    {
        var camera = Engine.Camera.Main;
        if (camera is not null && Flat(camera.Transform.Forward) is { } view) return view;
        if (Flat(hero.Forward) is { } own) return own;
        return Vector3.UnitZ;
    }

    private static Vector3? Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        float length = flat.Length();
        return length >= 0.01f ? flat / length : null;
    }

    /// <summary>Whether a sampled point may take the vehicle: within the ring round the pivot, and the spawner's own test.</summary>
    protected virtual bool Validate(Vector3 point)
    {
        float dx = point.X - searchPivot.X, dz = point.Z - searchPivot.Z;
        float d = MathF.Sqrt((dx * dx) + (dz * dz));
        return d >= Config.MinSpawnDistance && d <= Config.MaxSpawnDistance;
    }

    protected TemplateFacts Facts(Template template)
    {
        if (facts.TryGetValue(template, out var known)) return known;
        var prototype = World.Templates.Prototype(template);
        known = new TemplateFacts(
            prototype?.GetComponentInChildren<AIController>(includeInactive: true) is not null,
            prototype?.GetComponent<App.Vehicles.Mech.MechJetpack>() is not null);
        facts[template] = known;
        return known;
    }

    private Transform? FindPlayer()
    {
        if (player.Alive()) return player;
        player = ServiceLocator.GetSceneObject(Tags.Player, showError: !lookedUpPlayer)?.Transform;
        lookedUpPlayer = true;
        return player;
    }

    private static Quaternion FacingTowards(Vector3 from, Vector3 to, Quaternion otherwise)
    {
        var d = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        return d.LengthSquared() > 1e-8f ? Mathx.LookRotation(Vector3.Normalize(d), Vector3.UnitY) : otherwise;
    }

    private void OnControllerDestroy(AIController controller)
    {
        for (int i = spawnedAI.Count - 1; i >= 0; i--)
        {
            var entry = spawnedAI[i];
            if (ReferenceEquals(entry, controller))
            {
                spawnedAI.RemoveAt(i);
                despawned?.Invoke(controller);
                return;
            }
            if (!entry.IsAlive) spawnedAI.RemoveAt(i);
        }
    }
}
