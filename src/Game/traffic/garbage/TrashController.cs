using System.Numerics;
using App.Util;
using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>A spilled garbage pile: it goes once the hero is far enough away not to see it go.</summary>
public sealed class TrashController : Behaviour
{
    /// <summary>The hero's health, taken from the scene's hero at each use.</summary>
    public Health? playerHealth => ServiceLocator.GetPlayerModel()?.Health;

    protected override void Update()
    {
        var hero = ServiceLocator.GetPlayerModel()?.Transform;
        if (!hero.Alive()) return;
        if (Vector3.Distance(hero!.Position, Transform.Position) > GarbageSettings.ClearDistance) World.Destroy(GameObject);
    }
}
