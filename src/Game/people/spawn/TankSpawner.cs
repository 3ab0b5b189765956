using System.Numerics;
using Engine;

namespace App.Spawn;

/// <summary>
/// Keeps up to <see cref="MaxTankCount"/> of its points active with parked tanks (and, as <see cref="MechSpawner"/>,
/// mechs) for the hero: every 1.9 s it activates a drawn point that is inactive and more than 200 m from him.
/// </summary>
public class TankSpawner : Behaviour
{
    public const int MaxTankCount = 2;

    /// <summary>A point is activated only farther than this from the hero, so its vehicle is never seen appearing.</summary>
    public const float ActivationDistance = 200f;

    private const float CheckInterval = 1.9f;

    public TankSpawnPoint[] points = Array.Empty<TankSpawnPoint>();
    public Template[] templates = Array.Empty<Template>();
    public Template? template;
    public readonly DurationTimer checkTimer = new();

    private readonly TankSpawnPointEventHandler onActivate;
    private readonly TankSpawnPointEventHandler onDeactivate;
    private readonly Func<int, bool> qualifies;
    private TankSpawnPoint[] subscribed = Array.Empty<TankSpawnPoint>();
    private TankSpawnPointEventHandler? activatePoint;
    private TankSpawnPointEventHandler? deactivatePoint;
    private bool awake;
    private bool warnedNoTemplate;
    private Vector3 heroPosition;
    private bool hasHero;

    public TankSpawner()
    {
        onActivate = p => activatePoint?.Invoke(p);
        onDeactivate = p => deactivatePoint?.Invoke(p);
        qualifies = Qualifies;
    }

    public event TankSpawnPointEventHandler? OnActivatePoint
    {
        add => activatePoint += value;
        remove => activatePoint -= value;
    }

    public event TankSpawnPointEventHandler? OnDeactivatePoint
    {
        add => deactivatePoint += value;
        remove => deactivatePoint -= value;
    }

    /// <summary>Hands the spawner its points, following their events from its creation on.</summary>
    public void SetPoints(TankSpawnPoint[] newPoints)
    {
        points = newPoints ?? Array.Empty<TankSpawnPoint>();
        if (awake) Subscribe();
    }

    protected override void Awake()
    {
        awake = true;
        Subscribe();
    }

    protected override void Start() => checkTimer.Run(CheckInterval);

    protected override void OnDestroy() => Unsubscribe();

    protected override void Update()
    {
        if (!checkTimer.Done()) return;
        checkTimer.Run(CheckInterval);
        if (points.Length == 0) return;
        if (templates.Length == 0)
        {
            if (!warnedNoTemplate)
            {
                warnedNoTemplate = true;
                Log.Error(this, "{0} has {1} points but no template; it activates none.", GetType().Name, points.Length);
            }
            return;
        }
        int active = 0;
        foreach (var point in points)
        {
            if (point.Alive() && point.Activated()) active++;
        }
        if (active >= MaxTankCount) return;
        var hero = ServiceLocator.GetSceneObject(Tags.Player, false)?.Transform;
        hasHero = hero.Alive();
        if (hasHero) heroPosition = hero!.Position;
        int drawnPoint = World.Random.Range(0, points.Length);
        int drawnTemplate = World.Random.Range(0, templates.Length);
        int chosen = SpawnPointPicker.Pick(drawnPoint, points.Length, qualifies);
        if (chosen < 0) return;
        template = templates[drawnTemplate];
        points[chosen].Activate(template);
    }

    private bool Qualifies(int index)
    {
        var point = points[index];
        if (!point.Alive() || point.Activated()) return false;
        // Without a hero every distance is endless: the point is activated and places nothing.
        return !hasHero || Vector3.Distance(point.Transform.Position, heroPosition) > ActivationDistance;
    }

    /// <summary>A new vehicle of <paramref name="template"/>, created unparented, activated and then moved; none without a template.</summary>
    public GameObject? SpawnVehicle(Vector3 position, Template? template)
    {
        if (template is null) return null;
        var vehicle = World.Instantiate(template, active: false);
        if (vehicle is null) return null;
        vehicle.SetActive(true);
        vehicle.Transform.Position = position;
        return vehicle;
    }

    private void Subscribe()
    {
        Unsubscribe();
        subscribed = points;
        foreach (var point in subscribed)
        {
            if (point is null) continue;
            point.OnActivate += onActivate;
            point.OnDeactivate += onDeactivate;
        }
    }

    private void Unsubscribe()
    {
        foreach (var point in subscribed)
        {
            if (point is null) continue;
            point.OnActivate -= onActivate;
            point.OnDeactivate -= onDeactivate;
        }
        subscribed = Array.Empty<TankSpawnPoint>();
    }
}
