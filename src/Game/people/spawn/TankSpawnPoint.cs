using System.Numerics;
using App.Vehicles.Tanks;
using Engine;

namespace App.Spawn;

/// <summary>
/// A place where a parked tank waits for the hero. Inactive until its spawner activates it; then every 1.7 s it
/// places its vehicle once the hero comes within <see cref="SpawnDistance"/>, places it again when it was only
/// removed far away unmoved, and goes out of use once its vehicle was taken away or destroyed.
/// </summary>
public class TankSpawnPoint : Behaviour
{
    public const float SpawnDistance = 250f;

    /// <summary>A vehicle removed closer than this to its point had not been moved: the point places it again.</summary>
    private const float UnmovedDistance = 15f;

    private const float CheckInterval = 1.7f;

    public GameObject? tank;
    public Transform? player;
    public bool spawn;
    public Template? template;
    public readonly DurationTimer checkTimer = new();
    public bool lostDistant;
    public Vector3 lostDistantPosition;

    private bool created;

    public event TankSpawnPointEventHandler? OnActivate;

    public event TankSpawnPointEventHandler? OnDeactivate;

    protected override void Awake()
    {
        player = ServiceLocator.GetSceneObject(Tags.Player, false)?.Transform;
        GameObject.SetActive(false);
        created = true;
    }

    protected override void OnDisable()
    {
        if (created && !GameObject.IsDestroying) OnDeactivate?.Invoke(this);
    }

    /// <summary>Puts the point in use with <paramref name="vehicleTemplate"/>; it places the vehicle at its next check.</summary>
    public void Activate(Template? vehicleTemplate)
    {
        tank = null;
        spawn = false;
        lostDistant = false;
        template = vehicleTemplate;
        checkTimer.FakeDone(0f);
        GameObject.SetActive(true);
        OnActivate?.Invoke(this);
    }

    /// <summary>Whether the point is in use.</summary>
    public bool Activated() => GameObject.ActiveSelf;

    /// <summary>The distance to the hero; endless without one.</summary>
    public float GetPlayerDistance()
    {
        if (!player.Alive()) player = ServiceLocator.GetSceneObject(Tags.Player, false)?.Transform;
        return player.Alive() ? Vector3.Distance(Transform.Position, player!.Position) : float.PositiveInfinity;
    }

    protected override void Update()
    {
        if (!checkTimer.Done()) return;
        checkTimer.Run(CheckInterval);
        float d = GetPlayerDistance();
        if (!spawn)
        {
            if (d < SpawnDistance && template is not null) Place();
        }
        else if (!tank.Alive() || tank!.IsDestroying)
        {
            // A vehicle being removed this frame counts as gone whichever of the two ran first.
            if (lostDistant && Vector3.Distance(Transform.Position, lostDistantPosition) < UnmovedDistance) spawn = false;
            else GameObject.SetActive(false);
        }
        lostDistant = false;
    }

    private void Place()
    {
        var vehicle = World.Instantiate(template!, Transform.Position, Transform.Rotation, null, true);
        if (vehicle is null) return;
        tank = vehicle;
        spawn = true;
        if (vehicle.GetComponent<DistantTankDestroyer>() is { } destroyer) destroyer.SpawnPoint = this;
    }

    /// <summary>Told where its tank was when the hero left it too far behind.</summary>
    public void SetLostDistant(Vector3 position)
    {
        lostDistant = true;
        lostDistantPosition = position;
    }
}

/// <summary>Told when a spawn point comes into use or goes out of it.</summary>
public delegate void TankSpawnPointEventHandler(TankSpawnPoint point);
