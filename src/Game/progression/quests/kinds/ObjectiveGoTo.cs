/*
 * Compares the hero's straight-line distance to the step's place in each update and finishes
 * within minDistance; without a hero it waits.
 */
using System.Numerics;

namespace App.Quests;

/// <summary>Go to the objective's place.</summary>
public class ObjectiveGoTo : GameplayObjective
{
    public float minDistance = 2f;

    protected override void OnUpdate(float deltaTime)
    {
        var hero = Player?.SceneObject;
        if (hero is null) return;
        if (Vector3.Distance(hero.Transform.Position, Transform.Position) <= minDistance) Finish();
    }
}
