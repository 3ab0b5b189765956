using System.Numerics;
using App.Player.Definition;

namespace App.AI;

/// <summary>A paramedic on foot: runs to a dead person, kneels for 5 s and brings it back to life, then goes back to the ambulance.</summary>
public sealed class RescuerAIModule : AttendantAIModule
{
    public const float Reach = 0.8f;
    public const float HealDuration = 5f;
    public const float RevivedHealth = 0.5f;

    /// <summary>How near a walk that has come to its end must have brought the paramedic to count as there.</summary>
    public const float StoppedReach = 1.5f;

    public readonly DurationTimer healTimer = new();

    public RescuerAIModule()
        : base(deadPeopleOnly: true, approachSpeed: NavmeshWalkerSpeed.Run)
    {
    }

    protected override void EndAttending()
    {
        if (animatorHandler is not null) animatorHandler.Rescue = false;
        healTimer.Stop();
    }

    // A body that came to rest partly off the walkable ground (against a kerb or a bollard) can lie beyond the
    // reach of where the walk ends; a paramedic who has stopped right beside it kneels there instead of standing by.
    // Someone else standing at the body (an officer investigating it) can hold the paramedic's walk a little short
    // of it for good; one who has not moved for a second close by kneels there too.
    private const float BlockedReach = 3f;
    private const float BlockedTime = 1f;
    private Vector3 lastPosition;
    private float stillFor;

    private bool Arrived(float distance) =>
        distance <= Reach || (distance <= StoppedReach && walker!.State == NavmeshWalkerState.Stay) ||
        (distance <= BlockedReach && stillFor >= BlockedTime);

    private void TrackStillness(Vector3 position)
    {
        bool held = walker!.State == NavmeshWalkerState.FollowTarget && Vector3.Distance(position, lastPosition) < 0.1f * Time.DeltaTime;
        stillFor = held ? stillFor + Time.DeltaTime : 0f;
        lastPosition = position;
    }

    protected override void Attend(NavmeshWalker walker, PlayerAnimatorHandler animatorHandler)
    {
        var root = ComponentsRoot;
        TrackStillness(root.Position);
        if (deathTarget.IsValid() && !animatorHandler.Rescue && Arrived(Vector3.Distance(deathTarget.TargetTransform!.Position, root.Position)))
        {
            animatorHandler.Rescue = true;
            walker.Stop();
            healTimer.Run(HealDuration);
        }
        if (deathTarget.IsValid() && healTimer.GetProgress() > 0.5f) deathTarget.Health!.ResetHealth(RevivedHealth);
        if (healTimer.Done())
        {
            healTimer.Stop();
            animatorHandler.Rescue = false;
            deathTarget = FindBodyNearby();
            FollowBody(NavmeshWalkerSpeed.Run);
        }
        if (deathTarget.HasHealth && !deathTarget.IsValid()) deathTarget.Clear();
    }
}
