using System.Collections;
using App.Util;
using Engine;

namespace App.Vehicles.Crash;

/// <summary>The cheap crash damage of vehicles with no shell to dent: a tank's squash area flattens the vehicle and kills its riders.</summary>
public sealed class DeformationLowQuality : VehicleDeformationBase
{
    public const string TankSquashAreaName = "tankSquashArea";

    public bool isWreck;
    public float yScaleOrigin;
    public float yScaleSquashed = 0.5f;

    public override void Initialize()
    {
        base.Initialize();
        yScaleOrigin = Transform.LocalScale.Y;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTankCollision || other is null || !other.IsTrigger || other.GameObject.Name != TankSquashAreaName) return;
        EnsureInitialized();
        isTankCollision = true;
        charactersInVehicle?.Kill();
        DestroyDoors();
        var scale = Transform.LocalScale;
        Transform.LocalScale = scale with { Y = yScaleSquashed };
        if (!isWreck) StartRoutine(SquashLater());
    }

    private IEnumerator SquashLater()
    {
        yield return Wait.Seconds(1f);
        health?.Squash(false, DamageTypes.TankSquash);
    }
}
