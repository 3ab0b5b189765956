/*
 * Spawns one person near the step's place and finishes when their health reaches zero. Activation
 * picks a point on the navigation mesh, spawns the target there and switches off its distance
 * despawner so that it stays however far the hero is. Updates watch its health, and deactivation
 * undoes the special settings and lets go of the target.
 */
using Engine;
using Engine.Navigation;
using System.Numerics;
using App.AI;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;

namespace App.Quests;

/// <summary>Kill a person; the objective is done when the target's health is gone.</summary>
public class ObjectiveKillTarget : GameplayObjective
{
    public EnemyType enemyType;
    public bool isLaserImmunity;
    public bool isWalking;
    protected Health? target;
    protected DistanceDespawner? targetDestroyer;
    protected HumanSpawner? spawner;
    /// <summary>
    /// Limits the missing-person error to one log entry per activation.
    /// </summary>
    private bool reportedNoPerson;

    /// <summary>How far from the step's place the target may stand on the mesh, in m.</summary>
    public const float MeshSearchDistance = 5f;

    protected override void OnInitialized() => spawner = ServiceLocator.Get<HumanSpawner>();

    protected override void OnActivated()
    {
        reportedNoPerson = false;
        var at = MeshPoint();
        var person = spawner.Alive() ? spawner!.Spawn(enemyType, at, isWalking, true) : null;
        target = person?.GetComponent<Health>();
        // The step does not fail here; the next OnUpdate finds no target, logs it and fails.
        if (target is null) return;
        target.IsLaserProof = isLaserImmunity;
        targetDestroyer = person!.GetComponent<DistanceDespawner>();
        if (targetDestroyer is not null) targetDestroyer.Enabled = false;
    }

    private Vector3 MeshPoint()
    {
        var mesh = NavMesh.Current;
        // The hit is measured again, so a mesh point more than 5 m from the place is not accepted.
        if (mesh.SamplePosition(Position, MeshSearchDistance, NavArea.AllAreas, out var hit, NavAgentType.HumanName)
            && Vector3.Distance(hit.Position, Position) <= MeshSearchDistance) return hit.Position;
        Log.Error(this, "Unable to find NavMesh Position");
        return Vector3.Zero;
    }

    protected override void OnUpdate(float deltaTime)
    {
        // A target whose object is gone fails the step, so the kill has to be seen while the body
        // is still there: health at zero, object alive.
        if (!target.Alive())
        {
            if (!reportedNoPerson) Log.Error(this, "Objective '{0}' could not get a person.", GameObject.Name);
            reportedNoPerson = true;
            Fail();
            return;
        }
        if (target!.GetCurrentHealthNumeric() <= 0f) Finish();
    }

    public override Vector3 GetNavigationPosition() => target.Alive() ? target!.Transform.Position : Position;

    protected override void OnDeactivated()
    {
        // Null when nobody was spawned or the target was already released, so a repeated call does
        // nothing.
        if (target is null) return;
        // Taken back so that a target who outlives the step does not keep the immunity.
        target.IsLaserProof = false;
        if (targetDestroyer.Alive()) targetDestroyer!.Enabled = true;
        // The spawner left a standing target without its walk; once free, it walks on as anybody.
        if (!isWalking && target.IsAlive && target.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true) is { } walk) walk.Enabled = true;
        target = null;
        targetDestroyer = null;
    }
}
