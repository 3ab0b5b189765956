using System.Numerics;
using App.AI;
using App.Interaction;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using Engine;

namespace App.Quests;

/// <summary>Walk up to a person and talk to them (E); the person's death fails the step.</summary>
public class ObjectiveTalkTo : GameplayObjective
{
    public GameObject? inSceneTarget;
    /// <summary>The pool a person is taken from when none is placed.</summary>
    public EnemyType humanToSpawn;
    /// <summary>Return the person to the pools when the step ends, instead of letting them walk on.</summary>
    public bool despawnOnFinish;
    protected GameObject? npcTarget;
    protected InteractiveObject? npcInteraction;
    protected DistanceDespawner? npcDestroyer;
    protected HumanSpawner? spawner;
    private bool addedInteraction;
    private bool reportedNoPerson;

    protected override void OnInitialized()
    {
        npcTarget = inSceneTarget;
        spawner = ServiceLocator.Get<HumanSpawner>();
    }

    protected override void OnActivated()
    {
        reportedNoPerson = false;
        if (!npcTarget.Alive())
        {
            var person = spawner.Alive() ? spawner!.Spawn(humanToSpawn, Position, false, true, SelectBestHumanToSpawn) : null;
            npcTarget = person?.GameObject;
        }
        if (!npcTarget.Alive()) return;
        var health = npcTarget!.GetComponent<Health>();
        data?.SetNPC(health);
        npcDestroyer = npcTarget.GetComponent<DistanceDespawner>();
        if (npcDestroyer is not null) npcDestroyer.Enabled = false;
        npcInteraction = npcTarget.GetComponent<InteractiveObject>();
        addedInteraction = npcInteraction is null;
        npcInteraction ??= npcTarget.AddComponent<InteractiveObject>();
        npcInteraction.Interaction += OnInteraction;
        npcTarget.SetActive(true);
        HeroSensor()?.Register(npcInteraction);
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (!npcTarget.Alive())
        {
            // Nobody to talk to: the step cannot be done, and the player must not be held by it.
            if (!reportedNoPerson) Log.Error(this, "Objective '{0}' could not get a person.", GameObject.Name);
            reportedNoPerson = true;
            Fail();
            return;
        }
        if (data is { IsNPCKilled: true }) Fail();
    }

    public void OnInteraction()
    {
        if (IsActive) Finish();
    }

    public override Vector3 GetNavigationPosition() => npcTarget.Alive() ? npcTarget!.Transform.Position : Position;

    protected override void OnDeactivated()
    {
        if (npcTarget is null) return;
        if (npcInteraction is not null)
        {
            HeroSensor()?.Unregister(npcInteraction);
            npcInteraction.Interaction -= OnInteraction;
            // A pooled person keeps a component of its own; only the one added here goes.
            if (addedInteraction && npcInteraction.Alive()) World.DestroyImmediate(npcInteraction);
            npcInteraction = null;
            addedInteraction = false;
        }
        if (npcDestroyer.Alive()) npcDestroyer!.Enabled = true;
        npcDestroyer = null;
        if (npcTarget.Alive())
        {
            if (despawnOnFinish) spawner?.Despawn(npcTarget);
            else if (npcTarget!.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true) is { } walk) walk.Enabled = true;
        }
        data?.CleanNPC();
        npcTarget = null;
    }

    /// <summary>
    /// The person to take from the city when the pool of the kind is empty: the live one farthest from the hero, the
    /// later one on a tie; none for an empty list.
    /// </summary>
    public Resetor? SelectBestHumanToSpawn(IReadOnlyList<Resetor?> candidates)
    {
        var hero = Player?.SceneObject;
        var from = hero.Alive() ? hero!.Transform.Position : Position;
        Resetor? best = null;
        float bestDistance = float.NegativeInfinity;
        foreach (var candidate in candidates)
        {
            if (!candidate.Alive()) continue;
            float d = Vector3.Distance(candidate!.Transform.Position, from);
            if (d < bestDistance) continue;
            best = candidate;
            bestDistance = d;
        }
        return best;
    }

    private InteractiveObjectSensor? HeroSensor() => Player?.SceneObject?.GetComponent<App.Player.PlayerMonitor>()?.InteractiveObjectSensor;
}
