using System.Numerics;
using App.AI.Monitor;
using App.Player;
using App.Player.Definition;
using App.Spawn;
using App.Vehicles;

namespace App.AI;

/// <summary>A policeman on foot: walks up to a body and investigates it, then looks for more and goes back to his vehicle.</summary>
public sealed class PoliceAIModule : AbstractAIScript, IResetable
{
    public const float Reach = 2f;

    public VehicleComponents? myVehicle;
    public PlayerAnimatorHandler? animatorHandler;
    public CarDriver? carDriver;
    public BikeDriver? bikeDriver;
    public VehicleHandleSensor? vehicleHandleSensor;
    public NavmeshWalker? walker;
    public DeathEnemiesMonitor? deathEnemiesMonitor;
    public readonly DurationTimer openDoorsTimer = new();
    public readonly DurationTimer checkDeathsTimer = new();
    public readonly DurationTimer blendInvestigateTimer = new();

    private DeathTarget deathTarget;

    public DeathTarget DeathTarget
    {
        get => deathTarget;
        set => deathTarget = value;
    }

    protected override void Awake()
    {
        var root = ComponentsRoot;
        animatorHandler = root.GetComponentSafe<PlayerAnimatorHandler>();
        carDriver = root.GetComponentSafe<CarDriver>();
        bikeDriver = root.GetComponentSafe<BikeDriver>();
        vehicleHandleSensor = root.GetComponentSafe<VehicleHandleSensor>();
        walker = this.GetComponentSafe<NavmeshWalker>();
        deathEnemiesMonitor = ServiceLocator.Get<DeathEnemiesMonitor>();
    }

    protected override void OnEnable()
    {
        if (myVehicle is not null && myVehicle.IsAlive) vehicleHandleSensor?.SetTargetHandle(myVehicle.handleTrigger);
        // Also without a vehicle: the body handed over must be reached.
        if (deathTarget.IsValid()) walker?.FollowTransform(this, deathTarget.TargetTransform!, NavmeshWalkerSpeed.Walk, 0f);
    }

    protected override void OnDisable()
    {
        walker?.Stop();
        if (animatorHandler is not null) animatorHandler.Investigate = false;
        deathTarget.Clear();
        openDoorsTimer.Stop();
        checkDeathsTimer.Stop();
    }

    public void ResetStates()
    {
        if (animatorHandler is not null) animatorHandler.Investigate = false;
        myVehicle = null;
        deathTarget.Clear();
        openDoorsTimer.Stop();
        checkDeathsTimer.Stop();
        blendInvestigateTimer.Stop();
    }

    protected override void Update()
    {
        if (walker is null || animatorHandler is null) return;
        var root = ComponentsRoot;
        var blend = animatorHandler.InvestigateBlend;
        bool valid = deathTarget.IsValid();
        if (valid && !animatorHandler.Investigate && Vector3.Distance(deathTarget.TargetTransform!.Position, root.Position) <= Reach)
        {
            blend.ForceValue(World.Random.Range(0, 2));
            animatorHandler.Investigate = true;
            walker.Stop();
            blendInvestigateTimer.Run(World.Random.Range(4f, 6f));
        }
        if (!valid && animatorHandler.Investigate)
        {
            animatorHandler.Investigate = false;
            deathTarget.Clear();
            blendInvestigateTimer.Stop();
        }
        if (blendInvestigateTimer.Done())
        {
            blendInvestigateTimer.Run(World.Random.Range(4f, 6f));
            blend.BlendTo(blend.TargetValue == 0f ? 1f : 0f);
        }
        if (!blend.Done) blend.Update(Time.DeltaTime);

        var vehicle = myVehicle is not null && myVehicle.IsAlive ? myVehicle : null;
        if (vehicle is null) return;
        if (!deathTarget.IsValid())
        {
            AttendantSteps.Search(this, walker, checkDeathsTimer, deathEnemiesMonitor, false, ref deathTarget);
        }
        if (deathTarget.IsValid()) return;
        AbstractVehicleDriver? driver = vehicle.type == VehicleType.Bike ? bikeDriver : carDriver;
        AttendantSteps.BackToVehicle(this, walker, vehicle, driver, openDoorsTimer);
    }
}
