using System.Numerics;
using App.Player;
using App.Spawn.Pooling;
using App.Util;
using Engine;

namespace App;

/// <summary>
/// A hitscan bullet: once per use it casts one ray along its forward, damages what the ray classifies, places
/// the impact effect and draws its tracer from the muzzle to where the ray ended.
/// </summary>
public sealed class RayShoot : DamageBase
{
    public const string ShotgunBulletName = "ShotgunBullet";

    /// <summary>Default, Impact, Player, Enemy, Climbable and Ground: never a projectile, a shell or a trigger zone.</summary>
    public const int HitMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Player) | (1 << Layers.Enemy) | (1 << Layers.Climbable) | (1 << Layers.Ground);

    public int Range = 10000;
    public Vector3 AimPoint;
    public Template? Explosion;
    public ProjectileImpactScheme? impactScheme;
    public float LifeTime = 1f;
    public LineRenderer? Trail;
    public Poolable? poolable;
    public bool firstUpdate;

    private bool poolableSearched;
    private bool lifeSet;

    protected override void OnEnable() => firstUpdate = true;

    protected override void OnDisable() => firstUpdate = true;

    protected override void Start() => FrameWork();

    protected override void Update() => FrameWork();

    /// <summary>Casts now; the launcher calls it right after aiming the projectile, in the frame of the shot.</summary>
    public void ForceUpdate() => FrameWork();

    private void FrameWork()
    {
        if (!firstUpdate) return;
        firstUpdate = false;
        var position = Transform.Position;
        var forward = Transform.Forward;
        GameObject? placed = null;
        if (this.Physics().Raycast(position, forward, out var hit, Range, HitMask))
        {
            AimPoint = hit.Point;
            var found = WhoIs.Resolve(hit.Collider!, WhoIs.Masks.BulletImpactResolving, null);
            var effect = ResolveImpactTemplate(hit.Collider!, Explosion, impactScheme, found);
            if (effect is not null && Pool is { } pool)
            {
                placed = pool.Pop(effect, AimPoint, Mathx.LookRotation(hit.Normal), out var effectPoolable);
                if (placed is not null && effectPoolable is { IsNew: true } && placed.GetComponent<DamageBase>() is { } newDamage) newDamage.smartPooler = pool;
            }
            if (!found.IsEmpty && found.sceneObject!.GetComponent<Health>() is { } health)
            {
                if (hit.Collider!.GameObject.GetComponent<RagdollHelper>() is { } ragdoll)
                    ragdoll.AddForceBody(string.Equals(Name, ShotgunBulletName, StringComparison.Ordinal) ? Damage * 10f : Damage);
                health.ApplyDamage(Damage, DamageTypes.Shot, Owner);
            }
        }
        else
        {
            AimPoint = position + (forward * Range);
            if (Explosion is not null) placed = Pool?.Pop(Explosion, AimPoint, Transform.Rotation);
        }

        if (placed is not null && placed.GetComponent<DamageBase>() is { } damage)
        {
            damage.smartPooler = Pool;
            damage.Owner = Owner;
            damage.TargetTag = TargetTag;
            damage.IgnoreTag = IgnoreTag;
        }
        if (Trail is not null)
        {
            Trail.SetPosition(0, position);
            Trail.SetPosition(1, AimPoint);
        }
        SetLife();
    }

    // The first use decides how the object ends: back to its pool after LifeTime, or destroyed when no pool made it.
    private void SetLife()
    {
        if (lifeSet) return;
        lifeSet = true;
        if (!poolableSearched)
        {
            poolable = GetComponent<Poolable>();
            poolableSearched = true;
        }
        if (poolable is null) Destroy(GameObject, LifeTime);
        else poolable.UpdatePushTime(LifeTime);
    }
}
