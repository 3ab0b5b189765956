using App.Weapons;
using Engine;

namespace Content.Powers;

/// <summary>
/// Keeps the flame's particles on the nozzle's aim and as long as the flame volume: they hang beside the nozzle, so
/// the length's scale does not stretch them, and live as long as a particle takes to fly the flame's length.
/// </summary>
public sealed class FlameReach : Behaviour
{
    public FlamethrowerWeapon? weapon;
    public ParticleSystem? fire;
    public float speed = 14f;

    protected override void LateUpdate()
    {
        if (weapon is null || fire is null || weapon.flameOuter is null) return;
        Transform.Rotation = weapon.flameOuter.Rotation;
        if (speed > 0f) fire.StartLifetime.Constant = weapon.FlameLength / speed;
    }
}
