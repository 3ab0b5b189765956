/*
 * Turns the gun table and a set of fixed presets into named builders that a content catalogue or a
 * world can register. All yields the pairs of name and builder, and both Register overloads walk
 * it, so a template added there reaches both. A builder gets a root object and adds its tag,
 * components and children; nothing is built until that delegate runs. Templates refer to each
 * other by name: guns look up their projectile, flash and shell, and the rocket and missile look
 * up the explosion. Those names must therefore be registered before the builders that use them
 * run.
 */
using System.Numerics;
using App;
using App.Spawn.Pooling;
using App.Util;
using App.Weapons;
using Content.Effects;
using Content.Sounds;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Combat;

/// <summary>
/// The combat templates: the eight guns and their pickups from the gun table, the hitscan bullets, the rocket,
/// the rack projectiles "Bullet" and "Missile", muzzle flashes, impacts, the explosion and the shells.
/// </summary>
public static partial class CombatTemplates
{
    public const string ProjectileTag = "Projectile";
    public const string ImpactConcrete = "Impact.Concrete";
    public const string ImpactMetal = "Impact.Metal";
    public const string ImpactBlood = "Impact.Blood";
    public const string Explosion = "Explosion";
    public const string Rocket = "RpgRocket";
    public const string Bullet = "Bullet";
    public const string Missile = "Missile";

    /// <summary>
    /// Seconds before a pooled effect is returned, passed on as autoPushTime. Each must outlast the
    /// particles and the sound of its effect, or they are cut short.
    /// </summary>
    public const float ImpactLife = 1.5f;
    public const float ExplosionLife = 4f;
    /// <summary>
    /// Serves both as the trigger's radius and as the height of its centre, so changing it keeps
    /// the sphere standing on the ground.
    /// </summary>
    public const float PickupRadius = 0.6f;
    public const float PickupModelHeight = 0.8f;

    /// <summary>The hitscan bullets, by name, with their damage from the gun table.</summary>
    public static IEnumerable<(string Name, int Damage)> HitscanBullets =>
        GunTable.All.Where(g => g.Type != GunType.Rpg).Select(g => (g.Projectile, g.Damage));

    /// <summary>Every template of the module with its builder.</summary>
    public static IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        foreach (var gun in GunTable.All)
        {
            // The lambdas run after the loop has moved on, so they hold this row's own record and
            // not a shared loop position.
            var g = gun;
            yield return (g.Template, root => BuildGun(root, g));
            yield return (g.Pickup, root => BuildPickup(root, g));
        }
        // Names are not made distinct here: two guns sharing a projectile would yield it twice,
        // each time with its own damage. The rocket launcher is left out of this list because its
        // projectile has a builder of its own below.
        foreach (var (name, damage) in HitscanBullets)
        {
            int d = damage;
            yield return (name, root => BuildHitscan(root, d));
        }
        yield return (Rocket, BuildRocket);
        yield return (Bullet, BuildBullet);
        yield return (Missile, BuildMissile);
        // The number scales the particle size: 1 gives 0.25 to 0.45, and 1.6 gives 0.4 to 0.72.
        yield return (GunTable.SmallFlash, root => BuildMuzzleFlash(root, 1f));
        yield return (GunTable.LargeFlash, root => BuildMuzzleFlash(root, 1.6f));
        yield return (ImpactConcrete, root => BuildImpact(root, EffectPresets.ImpactConcrete, "ricochet_1"));
        yield return (ImpactMetal, root => BuildImpact(root, EffectPresets.ImpactMetal, "bullet_metal_1"));
        yield return (ImpactBlood, root => BuildImpact(root, EffectPresets.ImpactBlood, "bullet_flesh_1"));
        yield return (Explosion, BuildExplosion);
        yield return (GunTable.BrassShell, root => BuildShell(root, new Color(0.8f, 0.62f, 0.25f)));
        yield return (GunTable.RedShell, root => BuildShell(root, new Color(0.75f, 0.12f, 0.1f)));
        yield return (SparringPartnerTemplate.Name, SparringPartnerTemplate.Build);
    }

    /// <summary>
    /// Passes the pairs on without checking for names already present, and does not touch the
    /// combat assets. CombatServices.Build ensures those for the world it builds into.
    /// </summary>
    public static void Register(Content.ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var (name, build) in All()) catalog.AddTemplate(name, build);
    }

    /// <summary>Registers the templates and assets straight with a world, for scenes built without the catalogue.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A name the world already has keeps its earlier builder, so calling this again, or after
        // the catalogue has filled the world, does not register a template twice.
        foreach (var (name, build) in All())
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
        CombatAssets.Ensure(world);
    }

    // ---- guns -----------------------------------------------------------------------------------

    public static void BuildGun(GameObject root, GunRecord gun)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(gun);
        var world = root.World;
        // The model comes first because the launcher below takes its left-hand grip, muzzles,
        // shell port and barrel from it.
        var model = GunModels.Build(root, gun.Shape, gun.TwoHanded);
        root.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 2f;
        });
        root.AddComponent<WeaponLauncher>(l =>
        {
            l.gunName = gun.GunName;
            l.gunType = gun.Type;
            l.isAutomat = gun.Automatic;
            l.leftHandPosition = model.LeftHandGrip;
            l.impactParticlesDensity = gun.ImpactParticlesDensity;
            l.OnActive = true;
            l.OnScreenAiming = false;
            l.ShowCrosshair = false;
            l.MissileOuter = model.Muzzles;
            // Looked up when the builder runs. All yields a gun before its projectile, so building
            // a gun at the moment it is registered would find nothing here; the same goes for the
            // flash and the shell.
            l.Missile = world.Templates.Get(gun.Projectile);
            l.FireRate = gun.FireRate;
            l.Spread = gun.Spread;
            l.NumBullet = gun.NumBullet;
            // The gun starts with a full magazine, and on the next line with its reserve equal to
            // the common reserve from the table.
            l.AmmoMax = l.Ammo = gun.AmmoMax;
            l.AmmoCommonReserve = l.AmmoReserve = gun.CommonReserve;
            l.ReloadTime = gun.ReloadTime;
            l.MaxAimRange = 10000;
            l.range = gun.Range;
            l.TargetTag = new[] { Tags.Enemy };
            // Spares nobody by default. CombatKit.MountGun replaces this with the player's tag on
            // the guns the hero carries.
            l.IgnoreTag = Array.Empty<string>();
            l.Muzzle = world.Templates.Get(gun.MuzzleFlash);
            l.MuzzleLifeTime = 0.1f;
            // A gun may have no shell in the table, and its model may have no shell port. The
            // first case gives a null template, the second an empty array in place of an array
            // holding null.
            l.Shell = gun.Shell is null ? null : world.Templates.Get(gun.Shell);
            l.ShellOuter = model.ShellPort is null ? Array.Empty<Transform>() : new[] { model.ShellPort };
            l.ShellLifeTime = 2f;
            l.ShellOutForce = 3;
            l.SoundGun = Clips(gun.Sound);
            l.SoundReloading = SoundLibrary.Get("reload_start");
            l.SoundReloaded = SoundLibrary.Get("reload_end");
            l.TorqueObject = model.Barrel;
            // Set just for models with a separate barrel, turning about its Z axis; other guns
            // keep the component's default.
            if (model.Barrel is not null) l.TorqueSpeedAxis = new Vector3(0f, 0f, 1440f);
            // Target lock belongs to the rocket launcher alone. These values sit on the launcher,
            // while the rocket template itself is built with Seeker off.
            if (gun.Type == GunType.Rpg)
            {
                l.Seeker = true;
                l.DistanceLock = 120f;
                l.TimeToLock = 1.5f;
                l.AimDirection = 0.9f;
                l.ShowHUD = true;
                l.TargetLockOnTexture = LockTextures.Lockable;
                l.TargetLockedTexture = LockTextures.Locked;
            }
        });
    }

    /// <summary>
    /// OfType drops null results, so a clip the library does not return shortens the array and
    /// leaves no null entry in it.
    /// </summary>
    private static AudioClip[] Clips(params string[] names) => names.Select(SoundLibrary.Get).OfType<AudioClip>().ToArray();

    /// <summary>A floating, turning model of the gun over a small ammunition box, in a 0.6 m trigger.</summary>
    public static void BuildPickup(GameObject root, GunRecord gun)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(gun);
        // The load takes the same magazine size and reserve as the gun's launcher, since both read
        // the same record. The model is built on the spinner, which is why it turns.
        BuildPickup(root, new GunLoad(gun.Type, gun.AmmoMax, gun.CommonReserve), spinner => GunModels.Build(spinner, gun.Shape, gun.TwoHanded));
    }

    /// <summary>A pickup of <paramref name="load"/>: the model <paramref name="buildModel"/> makes, turning over an ammunition box, in a 0.6 m trigger.</summary>
    public static void BuildPickup(GameObject root, GunLoad load, Action<GameObject> buildModel)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(buildModel);
        root.Tag = Tags.GunLoad;
        // Kinematic and without gravity, so the pickup stays where it is placed and is not pushed
        // about.
        root.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        root.AddComponent<SphereCollider>(c =>
        {
            c.Radius = PickupRadius;
            // Raised by its own radius, so the sphere reaches from the root's height up to 1.2 m,
            // around a standing character's legs and body.
            c.Center = new Vector3(0f, PickupRadius, 0f);
            c.IsTrigger = true;
        });
        root.AddComponent<CollectableGunLoad>(c =>
        {
            // Pickups made from the template get 30 here; CombatRange and the city's GunPickups
            // overwrite it with 0 on their own instances.
            c.autoDestroyTime = 30f;
            c.gunLoad = load;
        });
        var spinner = root.World.CreateObject("Spinner", root.Transform);
        // The rotation sits on this child and not on the root, so the model turns while the
        // ammunition box and the trigger stay still.
        spinner.Transform.LocalPosition = new Vector3(0f, PickupModelHeight, 0f);
        spinner.AddComponent<Rotate>(r =>
        {
            r.axis = Vector3.UnitY;
            r.rate = 90f;
        });
        buildModel(spinner);
        var box = root.World.CreateObject("AmmoBox", root.Transform);
        // Half of the box's 0.16 height, so its underside rests level with the root.
        box.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);
        box.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.26f, 0.16f, 0.16f));
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material("AmmoBox", new Color(0.32f, 0.36f, 0.22f));
    }

    // ---- projectiles ----------------------------------------------------------------------------

    private static void Projectile(GameObject root)
    {
        // Shared by the bullets, the rocket, the missile and also the ejected shells, so code that
        // searches for this tag meets shells too.
        root.Tag = ProjectileTag;
        root.Layer = Layers.IgnoreRaycast;
    }

    /// <summary>
    /// Has no rigidbody or collider: RayShoot does the hitting, and the line renderer is just the
    /// visible tracer, handed to it as Trail. The damage arrives from the gun table through
    /// HitscanBullets.
    /// </summary>
    public static void BuildHitscan(GameObject root, int damage)
    {
        ArgumentNullException.ThrowIfNull(root);
        Projectile(root);
        var trail = root.AddComponent<LineRenderer>(l =>
        {
            // Two points make one straight segment. They are in world space, so the line does not
            // shift with the object's own transform.
            l.PositionCount = 2;
            l.UseWorldSpace = true;
            l.StartWidth = 0.03f;
            l.EndWidth = 0.01f;
            l.StartColor = new Color(1f, 0.85f, 0.45f, 0.9f);
            l.EndColor = new Color(1f, 0.8f, 0.4f, 0f);
            l.Blend = EffectBlend.Additive;
            l.Texture = EffectTextures.BulletTracer;
        });
        root.AddComponent<RayShoot>(r =>
        {
            r.Damage = damage;
            r.Range = 10000;
            r.LifeTime = 0.1f;
            r.Explosion = null;
            r.impactScheme = CombatAssets.LoadImpactScheme(root.World);
            r.Trail = trail;
        });
    }

    /// <summary>
    /// Gives a projectile its body and sphere collider. Gravity is off, so the mover component
    /// alone shapes the flight. Continuous detection matters at these speeds: at 60 m/s a step of
    /// 0.02 s would cover 1.2 m, ten times the rocket's 0.12 radius, and could jump over a thin
    /// wall.
    /// </summary>
    private static Rigidbody FlyingBody(GameObject root, float mass, float radius)
    {
        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.UseGravity = false;
            r.CollisionDetection = CollisionDetectionMode.Continuous;
        });
        root.AddComponent<SphereCollider>(c => c.Radius = radius);
        return body;
    }

    public static void BuildRocket(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Projectile(root);
        FlyingBody(root, 1f, 0.12f);
        var body = root.World.CreateObject("Body", root.Transform);
        body.AddComponent<MeshFilter>().SharedMesh = Mesh.Capsule(0.05f, 0.4f, 10);
        // A quarter turn about X brings the capsule's Y axis onto Z, the direction of flight. It
        // is applied to the child, so the root's axes stay free for the mover.
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material("Rocket", new Color(0.4f, 0.42f, 0.3f));
        root.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.8f;
            t.StartWidth = 0.18f;
            t.EndWidth = 0.5f;
            t.StartColor = new Color(0.8f, 0.8f, 0.8f, 0.7f);
            t.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        });
        var flame = root.World.CreateObject("Flame", root.Transform);
        // Slightly more than half of the body's 0.4 length, on the minus Z side, which puts the
        // flame at the tail.
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -0.22f);
        var fire = EffectPresets.Fire(flame);
        // Replaces the size range set by the preset, to fit the fire to the small rocket.
        fire.StartSize = new MinMaxValue(0.15f, 0.3f);
        root.AddComponent<MoverMissile>(m =>
        {
            m.Speed = 40f;
            m.SpeedMax = 60f;
            m.SpeedMult = 20f;
            m.Damping = 3f;
            m.TargetLockDirection = 0.5f;
            m.Seeker = false;
            m.LifeTime = 5f;
        });
        root.AddComponent<Damage>(d =>
        {
            d.Explosive = true;
            d.ExplosionRadius = 6f;
            d.ExplosionForce = 1500f;
            d.Damage = 150;
            d.tagsForMultiplier = new List<string> { Tags.Vehicle };
            d.multiplier = 5f;
            d.HitedActive = true;
            // Found by name when the rocket is built, so the explosion must be registered by then,
            // although All yields it later.
            d.Effect = root.World.Templates.Get(Explosion);
        });
    }

    /// <summary>
    /// A bullet that really flies, with body, collider and mover, where the hitscan kind casts a
    /// ray. Its damage is fixed here and does not follow the gun table. Being non-explosive, it
    /// gets an impact scheme and no explosion effect.
    /// </summary>
    public static void BuildBullet(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Projectile(root);
        FlyingBody(root, 0.02f, 0.05f);
        root.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.05f;
            t.StartWidth = 0.03f;
            t.EndWidth = 0.01f;
            t.StartColor = new Color(1f, 0.85f, 0.45f, 0.9f);
            t.EndColor = new Color(1f, 0.8f, 0.4f, 0f);
        });
        root.AddComponent<MoverBullet>(m =>
        {
            m.Lifetime = 3;
            m.Speed = 80f;
            m.SpeedMax = 120f;
            m.SpeedMult = 40f;
        });
        root.AddComponent<Damage>(d =>
        {
            d.Explosive = false;
            d.Damage = 20;
            d.impactScheme = CombatAssets.LoadImpactScheme(root.World);
        });
    }

    /// <summary>
    /// Close to the rocket in build, but it has Seeker switched on in its own mover, carries no
    /// flame and sets no explosion force or tag multiplier. Its values are separate from the
    /// rocket's, so tuning one leaves the other unchanged.
    /// </summary>
    public static void BuildMissile(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Projectile(root);
        FlyingBody(root, 1f, 0.12f);
        var body = root.World.CreateObject("Body", root.Transform);
        body.AddComponent<MeshFilter>().SharedMesh = Mesh.Capsule(0.06f, 0.5f, 10);
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material("Missile", new Color(0.7f, 0.7f, 0.72f));
        root.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.8f;
            t.StartWidth = 0.2f;
            t.EndWidth = 0.5f;
            t.StartColor = new Color(0.8f, 0.8f, 0.8f, 0.7f);
            t.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        });
        root.AddComponent<MoverMissile>(m =>
        {
            m.Seeker = true;
            m.DistanceLock = 70;
            m.Speed = 30f;
            m.SpeedMax = 70f;
            m.SpeedMult = 30f;
        });
        root.AddComponent<Damage>(d =>
        {
            d.Explosive = true;
            d.Damage = 120;
            d.ExplosionRadius = 5f;
            d.HitedActive = true;
            d.Effect = root.World.Templates.Get(Explosion);
        });
    }

    // ---- effects --------------------------------------------------------------------------------

    public static void BuildMuzzleFlash(GameObject root, float scale)
    {
        ArgumentNullException.ThrowIfNull(root);
        var flash = EffectPresets.MuzzleFlash(root);
        flash.StartSize = new MinMaxValue(0.25f * scale, 0.45f * scale);
        // No autoPushTime is set here, so the component's default applies; the launcher holds the
        // flash's short life in MuzzleLifeTime.
        root.AddComponent<Poolable>();
    }

    /// <summary>
    /// The preset puts its particle system on the root itself, next to the sound and the Poolable,
    /// so that the whole effect is handed out and returned as one object.
    /// </summary>
    public static void BuildImpact(GameObject root, Func<GameObject, ParticleSystem> preset, string clip)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(preset);
        preset(root);
        OneShotSound(root, clip);
        root.AddComponent<Poolable>(p => p.autoPushTime = ImpactLife);
    }

    public static void BuildExplosion(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        EffectPresets.Explosion(root);
        OneShotSound(root, "explosion_1");
        root.AddComponent<Poolable>(p => p.autoPushTime = ExplosionLife);
    }

    // Plays each time the pool hands the effect out.
    private static void OneShotSound(GameObject root, string clip) => root.AddComponent<AudioSource>(s =>
    {
        s.Clip = SoundLibrary.Get(clip);
        s.PlayOnAwake = true;
        s.SpatialBlend = 1f;
        s.MinDistance = 2f;
    });

    /// <summary>
    /// A shell uses the projectile tag and layer but not FlyingBody: its gravity and collision
    /// detection keep the rigidbody's defaults, and it has no mover or damage.
    /// </summary>
    public static void BuildShell(GameObject root, Color color)
    {
        ArgumentNullException.ThrowIfNull(root);
        Projectile(root);
        root.AddComponent<Rigidbody>(r => r.Mass = 0.02f);
        root.AddComponent<CapsuleCollider>(c =>
        {
            // The radius and height match the cylinder mesh below; change them together, or the
            // shell will appear to float or sink where it lands.
            c.Radius = 0.006f;
            c.Height = 0.025f;
        });
        var look = root.World.CreateObject("Case", root.Transform);
        look.AddComponent<MeshFilter>().SharedMesh = Mesh.Cylinder(0.006f, 0.025f, 8);
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material("Shell", color);
    }
}
