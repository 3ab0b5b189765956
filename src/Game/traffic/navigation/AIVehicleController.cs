using App.AI;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// Hands a lane-following car that is stuck or blocked by something immobile to the target driver, aimed 20 m
/// ahead at its passing lane (<see cref="PassingLane"/>), or one spun round to face away from its lane, aimed 20 m ahead
/// on it, and back to lane following once it is near its lane again.
/// </summary>
public sealed class AIVehicleController : AbstractAIScript
{
    public const float DriveRoundDistance = 20f;

    private AIVehicleModesHandler? modes;
    private CurveVehicleController? curve;
    private TargettingVehicleController? target;
    private VehicleStuckManager? stuckManager;
    private RoadSeeker? seeker;
    private VehiclesManager? vehiclesManager;

    protected override void Awake()
    {
        modes = this.GetComponentSafe<AIVehicleModesHandler>();
        curve = this.GetComponentSafe<CurveVehicleController>();
        target = this.GetComponentSafe<TargettingVehicleController>();
        stuckManager = this.GetComponentSafe<VehicleStuckManager>();
        seeker = this.GetComponentSafe<RoadSeeker>();
        vehiclesManager = ServiceLocator.Get<VehiclesManager>(false);
        if (curve is not null) curve.OnStuck += OnCurveControllerStuck;
        if (curve is not null) curve.OnFacingAway += OnFacingAway;
        if (target is not null) target.OnCloseToRoute += OnCloseToRoute;
        if (stuckManager is not null) stuckManager.OnImobileObstacle += OnImobileObstacle;
        if (seeker is not null) vehiclesManager?.Register(seeker);
    }

    protected override void OnDestroy()
    {
        if (curve is not null) curve.OnStuck -= OnCurveControllerStuck;
        if (curve is not null) curve.OnFacingAway -= OnFacingAway;
        if (target is not null) target.OnCloseToRoute -= OnCloseToRoute;
        if (stuckManager is not null) stuckManager.OnImobileObstacle -= OnImobileObstacle;
        if (seeker is not null && vehiclesManager.Alive()) vehiclesManager!.Unregister(seeker);
    }

    public void OnCurveControllerStuck() => DriveRound();

    public void OnImobileObstacle() => DriveRound();

    public void OnCloseToRoute() => modes?.SetMode(AIVehicleMode.Common);

    /// <summary>A car spun round in the traffic turns back to its lane through the target driver, which backs and fills clear of the kerbs.</summary>
    public void OnFacingAway()
    {
        if (modes is { Mode: AIVehicleMode.Common }) RejoinLanes();
    }

    /// <summary>
    /// Takes a vehicle that left its lanes (to a casualty, a fire) back to the lane its seeker holds through the target
    /// driver, which feels for kerbs, aimed 20 m ahead along it; lane following takes over near it. Handed straight to
    /// the lane follower, a vehicle standing at the kerb turns its front wheels up onto it on the way.
    /// </summary>
    public void RejoinLanes()
    {
        if (modes is null || seeker is null || target is null || seeker.Route is null)
        {
            modes?.SetMode(AIVehicleMode.Common);
            return;
        }
        target.SetTarget(seeker.GetForwardPosition(DriveRoundDistance, out _, out _), TargetMode.RoadPoint);
        modes.SetMode(AIVehicleMode.Target);
    }

    private void DriveRound()
    {
        if (modes is null || modes.Mode != AIVehicleMode.Common || seeker is null || target is null) return;
        var point = seeker.GetForwardPosition(DriveRoundDistance, out var lane, out var segment);
        if (lane is not null && segment is not null) point += segment.Right * PassingLane.Step(lane);
        target.SetTarget(point, TargetMode.RoadPoint);
        modes.SetMode(AIVehicleMode.Target);
    }
}
