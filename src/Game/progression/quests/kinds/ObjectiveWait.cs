/*
 * Fails the step as soon as the hero strays beyond failDistance, and at the time limit finishes it
 * only if he is within maxDistance.
 */
using System.Numerics;

namespace App.Quests;

/// <summary>Stay near the objective's place until the time limit runs out.</summary>
public class ObjectiveWait : GameplayObjective
{
    public float maxDistance = 4f;
    public float failDistance = 20f;

    protected override void OnUpdate(float deltaTime)
    {
        // A failDistance of zero or less turns the early failure off.
        if (failDistance > 0f && HeroDistance() > failDistance) Fail();
    }

    protected override void OnTimeIsUp()
    {
        if (HeroDistance() > maxDistance) Fail();
        else Finish();
    }

    private float HeroDistance()
    {
        var hero = Player?.SceneObject;
        // A missing hero counts as infinitely far, which fails both tests.
        return hero is null ? float.PositiveInfinity : Vector3.Distance(hero.Transform.Position, Transform.Position);
    }
}
