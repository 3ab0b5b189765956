using Engine;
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
    private bool reportedNoPerson;

    protected override void OnActivated()
    {
        if (target is not null) target.IsLaserProof = isLaserImmunity;
    }

    protected override void OnUpdate(float deltaTime)
    {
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
        if (target is null) return;
        target.IsLaserProof = false;
        target = null;
    }
}
