/*
 * Turns a launcher's first muzzle toward a point one unit above the hero's position on a
 * countdown. The first update does the setup, and later ones only count down and aim.
 */
using System.Numerics;
using App.Weapons;
using Engine;

namespace App;

/// <summary>Keeps a person's muzzle pointed at the hero's chest, re-aiming every <see cref="AimLate"/> seconds.</summary>
public sealed class AimShot : Behaviour
{
    /// <summary>How much wider a person's shots spread than the hero's.</summary>
    public const float ExtraSpread = 4f;

    public Transform? ProjectileOuter;
    public Transform? Player;
    public float time;
    public float AimLate = 0.3f;
    public bool run;

    /// <summary>
    /// Never reset, so the spread is widened once however often the component is enabled.
    /// </summary>
    private bool started;

    protected override void Update()
    {
        if (!started)
        {
            started = true;
            if (Transform.Root.CompareTag(Tags.Player))
            {
                // Leaves run unset, so enabling it again on the hero still aims nothing.
                Enabled = false;
                return;
            }
            Player = ServiceLocator.GetSceneObject(Tags.Player)?.Transform;
            var launcher = GetComponent<WeaponLauncher>();
            if (launcher is not null)
            {
                if (launcher.MissileOuter.Length > 0) ProjectileOuter = launcher.MissileOuter[0];
                launcher.Spread += ExtraSpread;
            }
            time = AimLate;
            run = true;
        }
        if (!run) return;
        // Tested before the subtraction: with 0.2 s frames time goes 0.3, 0.1, -0.1, and the third
        // update aims.
        if (time < 0f)
        {
            if (ProjectileOuter.Alive() && Player.Alive()) ProjectileOuter!.LookAt(Player!.Position + Vector3.UnitY);
            time = AimLate;
        }
        time -= Time.DeltaTime;
    }
}
