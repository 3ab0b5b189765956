using App.Util;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>
/// Runs away from the hero. A flight that stalls (slower than a run) screams once and turns into a run to a
/// random point, with the carriageway opened up once the stall has lasted a second.
/// </summary>
public sealed class FleeAIModule : AbstractAIScript
{
    /// <summary>The road's cost while a stuck fleer may take it, and its usual cost.</summary>
    public const float OpenRoadCost = 0f;
    public const float RoadCost = 5f;

    public NavmeshWalker? walker;
    public NavAgent? agent;
    public Transform? player;
    public AudioSource? audio;
    public AudioClip?[] clip = Array.Empty<AudioClip?>();
    public int clipNum;
    public readonly FleeStall stall = new();

    // The first physics step of a flight reads its speed; the switch to the random run waits for it.
    private bool physicsStepSeen;

    public DurationTimer stuckTimer => stall.stuckTimer;

    public bool scream => stall.scream;

    protected override void Awake()
    {
        walker = this.GetComponentSafe<NavmeshWalker>();
        agent = ComponentsRoot.GetComponentSafe<NavAgent>();
        player = ServiceLocator.GetSceneObject(Tags.Player)?.Transform;
        audio = this.GetComponentSafe<AudioSource>();
        if (clip.Length == 0) Log.Warning(this, "Flee module on '{0}' has no scream clips; it flees silently.", GameObject.GetFullPath());
        else clipNum = World.Random.Range(0, clip.Length);
    }

    protected override void OnEnable()
    {
        physicsStepSeen = false;
        if (walker is not null && player.Alive()) walker.Flee(this, player!, 0f);
    }

    protected override void Update()
    {
        if (walker is null || !physicsStepSeen || walker.ChaserTransform is null || !ReferenceEquals(walker.ChaserTransform, player)) return;
        if (agent is null || agent.DesiredVelocity.Length() < 0.1f) walker.GoRandom(this, NavmeshWalkerSpeed.RunFast);
    }

    protected override void FixedUpdate()
    {
        physicsStepSeen = true;
        if (walker is null || walker.ChaserTransform is null) return;
        var action = stall.Step(walker.GetLastVelocity().Length(), audio is not null && audio.IsPlaying);
        if (action == FleeStallAction.Scream) Scream();
        else if (action == FleeStallAction.RandomRun)
        {
            if (agent is not null && agent.Enabled && agent.IsOnNavMesh) agent.SetAreaCost(NavArea.Road, OpenRoadCost);
            walker.GoRandom(this, NavmeshWalkerSpeed.RunFast);
        }
    }

    private void Scream()
    {
        if (audio is null || clip.Length == 0 || clip[clipNum] is not { } c) return;
        audio.Clip = c;
        audio.Play();
    }

    protected override void OnDisable()
    {
        walker?.Stop();
        // Also while the agent lies detached (a ragdolled fleer): the cost applies to its later searches.
        agent?.SetAreaCost(NavArea.Road, RoadCost);
        stall.Reset();
        physicsStepSeen = false;
    }
}

/// <summary>What a physics step of a flight asks for.</summary>
public enum FleeStallAction
{
    None,
    Scream,
    RandomRun,
}

/// <summary>
/// The stall rule of a flight, one call per physics step while the walker has a chaser: slower than 4 m/s starts
/// a 1 s timer of physics time (screaming at the start unless this flight's stall already did or a sound plays);
/// 4 m/s or more stops it; a timer that runs out asks for a random run.
/// </summary>
public sealed class FleeStall
{
    public const float StallSpeed = 4f;
    public const float StallDuration = 1f;

    public readonly DurationTimer stuckTimer = new(useFixedTime: true);
    public bool scream;

    public FleeStallAction Step(float speed, bool audioPlaying)
    {
        if (speed >= StallSpeed) stuckTimer.Stop();
        var action = FleeStallAction.None;
        if (speed < StallSpeed && !stuckTimer.Running())
        {
            stuckTimer.Run(StallDuration);
            if (!scream && !audioPlaying)
            {
                scream = true;
                action = FleeStallAction.Scream;
            }
        }
        if (stuckTimer.Done())
        {
            stuckTimer.Stop();
            scream = false;
            return FleeStallAction.RandomRun;
        }
        return action;
    }

    /// <summary>A flight that ends leaves no stall behind, so the next one screams again.</summary>
    public void Reset()
    {
        stuckTimer.Stop();
        scream = false;
    }
}
