/*
 * Steers a walker on foot through inspecting a body. Attend does the work: once the target is
 * valid and within Reach, it stops the walk, raises the Investigate flag and starts a timer that
 * swaps between two poses. When the target stops being valid, it drops flag, target and timer
 * together. The Investigate flag on the animator doubles as the state, so a step runs only when
 * the flag and the target's validity disagree.
 */
using System.Numerics;
using App.Player;
using App.Player.Definition;
using App.Vehicles;

namespace App.AI;

/// <summary>A policeman on foot: walks up to a body and investigates it, then looks for more and goes back to his vehicle.</summary>
public sealed class PoliceAIModule : AttendantAIModule
{
    public const float Reach = 2f;

    public BikeDriver? bikeDriver;
    public readonly DurationTimer blendInvestigateTimer = new();

    public PoliceAIModule()
        : base(deadPeopleOnly: false, approachSpeed: NavmeshWalkerSpeed.Walk)
    {
    }

    protected override void Awake()
    {
        base.Awake();
        bikeDriver = ComponentsRoot.GetComponentSafe<BikeDriver>();
    }

    public override void ResetStates()
    {
        base.ResetStates();
        blendInvestigateTimer.Stop();
    }

    protected override void EndAttending()
    {
        if (animatorHandler is not null) animatorHandler.Investigate = false;
    }

    protected override AbstractVehicleDriver? DriverOf(VehicleComponents vehicle) =>
        vehicle.type == VehicleType.Bike ? bikeDriver : carDriver;

    protected override void Attend(NavmeshWalker walker, PlayerAnimatorHandler animatorHandler)
    {
        var root = ComponentsRoot;
        var blend = animatorHandler.InvestigateBlend;
        bool valid = deathTarget.IsValid();
        // The Investigate flag keeps this to one entry per body; without it the walker would be
        // stopped and the timer restarted on each call, and the pose would never change.
        if (valid && !animatorHandler.Investigate && Vector3.Distance(deathTarget.TargetTransform!.Position, root.Position) <= Reach)
        {
            blend.ForceValue(World.Random.Range(0, 2));
            animatorHandler.Investigate = true;
            walker.Stop();
            blendInvestigateTimer.Run(World.Random.Range(4f, 6f));
        }
        // Comes before the timer check below, so a body that is no longer valid stops the timer
        // before it can start another pose change.
        if (!valid && animatorHandler.Investigate)
        {
            animatorHandler.Investigate = false;
            deathTarget.Clear();
            blendInvestigateTimer.Stop();
        }
        if (blendInvestigateTimer.Done())
        {
            blendInvestigateTimer.Run(World.Random.Range(4f, 6f));
            // Flips between the two ends of the blend: a target of 0 goes to 1, anything else goes
            // back to 0.
            blend.BlendTo(blend.TargetValue == 0f ? 1f : 0f);
        }
        if (!blend.Done) blend.Update(Time.DeltaTime);
    }
}
