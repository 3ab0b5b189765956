using System.Numerics;
using App.AI;
using App.Player;
using Engine;
using Engine.Navigation;

namespace App.Vehicles;

/// <summary>
/// The AI riding of a street vehicle: its navigation agent wanders from one random point of the mesh to
/// the next, or follows the hero while told to.
/// </summary>
public abstract class AIStreetVehicleController : Behaviour, IFollowingVehicle
{
    /// <summary>How far the hero may move from the followed destination before it is refreshed, in m.</summary>
    public const float FollowRefresh = 0.5f;

    /// <summary>Below this desired speed the rider has arrived or is stuck, in m/s.</summary>
    public const float ArrivedSpeed = 0.1f;

    /// <summary>How long a failed search waits before the next, in s.</summary>
    public const float RetryDelay = 1f;

    protected NavAgent? agent;
    protected NavObstacle? obstacle;
    protected RandomPositionFinder? randomPositionFinder;
    protected PlayerModel? player;
    private bool lookedUp;
    private float nextSearch = float.NegativeInfinity;

    public bool FollowingPlayer { get; private set; }

    public void SetFollowingPlayer(bool followingPlayer)
    {
        if (FollowingPlayer && !followingPlayer && Enabled && agent.Alive() && !agent!.PathPending) NewRandomDestination(force: true);
        FollowingPlayer = followingPlayer;
    }

    protected override void Awake()
    {
        agent = this.GetComponentSafe<NavAgent>();
        obstacle = GetComponent<NavObstacle>();
    }

    protected override void OnEnable()
    {
        // The finder and the hero are scene services: a template built in a scene without them stays quiet until ridden.
        if (!lookedUp)
        {
            lookedUp = true;
            randomPositionFinder = ServiceLocator.Get<RandomPositionFinder>();
            player = ServiceLocator.GetPlayerModel();
        }
        if (obstacle.Alive()) obstacle!.Enabled = false;
        if (agent.Alive()) agent!.Enabled = true;
        if (agent.Alive() && !agent!.PathPending) NewRandomDestination(force: true);
        OnEnabled();
    }

    protected override void OnDisable()
    {
        if (agent.Alive()) agent!.Enabled = false;
        if (obstacle.Alive()) obstacle!.Enabled = true;
        SetFollowingPlayer(false);
        OnDisabled();
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected override void Update()
    {
        if (!agent.Alive()) return;
        var a = agent!;
        if (!a.PathPending)
        {
            if (FollowingPlayer)
            {
                var hero = player?.Transform;
                if (hero.Alive() && Vector3.Distance(a.Destination, hero!.Position) > FollowRefresh) a.SetDestination(hero.Position);
            }
            else if (a.DesiredVelocity.Length() < ArrivedSpeed)
            {
                NewRandomDestination(force: false);
            }
        }
        AfterSteer(Time.DeltaTime);
    }

    /// <summary>Runs each frame after the destination step.</summary>
    protected virtual void AfterSteer(float deltaTime)
    {
    }

    /// <summary>Asks the finder for a point around the vehicle; a failed search waits a second before the next.</summary>
    private void NewRandomDestination(bool force)
    {
        if (!agent.Alive() || randomPositionFinder is null) return;
        float now = Time.Time;
        if (!force && now < nextSearch) return;
        if (randomPositionFinder.GetRandomTargetPoint(Transform, out var point))
        {
            agent!.SetDestination(point);
            nextSearch = float.NegativeInfinity;
        }
        else
        {
            nextSearch = now + RetryDelay;
        }
    }
}
