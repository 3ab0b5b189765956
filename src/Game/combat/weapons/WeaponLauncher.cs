/*
 * Fires the gun and holds the state that its frame update, the inventory and the HUD work on.
 * Awake finds the pool and clamps the template values, and Start fills in the owner and the sound
 * source if none was set. A caller turns the current muzzle with FocusMissileOuterTo and then
 * calls Shoot, which checks ammunition and rate, refreshes the aim point, fires from that muzzle
 * and moves on to the next. Shoot only takes rounds away; the frame update refills the magazine
 * from the reserve and keeps the target that Shoot hands to projectiles.
 */
using System.Numerics;
using App;
using App.Spawn.Pooling;
using App.Weapons;
using Engine;
using Engine.Animation;

/// <summary>
/// The gun of the game: fires a projectile template from its muzzle points at a limited rate, counts magazine
/// and reserve and reloads, can lock on targets, throws shells, shows a muzzle flash and plays its sounds.
/// </summary>
public sealed partial class WeaponLauncher : WeaponBase, IWeapon
{
    public string gunName = string.Empty;
    public GunType gunType = GunType.Unknown;
    public bool isAutomat;
    public Transform? leftHandPosition;
    /// <summary>
    /// One pellet in this many emits impact particles; 1 or less means all of them do.
    /// </summary>
    public int impactParticlesDensity = 1;
    public bool OnActive;
    public bool OnScreenAiming;
    public Transform[] MissileOuter = Array.Empty<Transform>();
    /// <summary>
    /// Without a template a shot still uses a round, flashes and sounds, but launches nothing, and
    /// its aim ray counts as a miss.
    /// </summary>
    public Template? Missile;
    public float FireRate = 0.1f;
    /// <summary>
    /// In hundredths of the unit forward vector: 1 shifts each axis by up to 0.01, roughly half a
    /// degree.
    /// </summary>
    public float Spread = 1f;
    public float ForceShoot = 8000f;
    public int NumBullet = 1;
    public int AmmoCommonReserve = 20;
    public int AmmoReserve = 20;
    public int Ammo = 10;
    public int AmmoMax = 10;
    public bool InfinityAmmo;
    public float ReloadTime = 1f;
    public bool ShowHUD = true;
    public int MaxAimRange = 10000;
    public bool ShowCrosshair;
    public Texture? CrosshairTexture;
    public Texture? TargetLockOnTexture;
    public Texture? TargetLockedTexture;
    public float DistanceLock = 200f;
    public float TimeToLock = 2f;
    /// <summary>
    /// The smallest cosine between the launcher's forward and the direction to a target, not an
    /// angle; raising it narrows the cone.
    /// </summary>
    public float AimDirection = 0.8f;
    public bool Seeker;
    public Template? Shell;
    public float ShellLifeTime = 4f;
    public Transform[] ShellOuter = Array.Empty<Transform>();
    public int ShellOutForce = 300;
    public Template? Muzzle;
    public float MuzzleLifeTime = 2f;
    public AudioClip[] SoundGun = Array.Empty<AudioClip>();
    public AudioClip? SoundReloading;
    public AudioClip? SoundReloaded;
    public Animator? weaponAnimator;
    public float range;

    /// <summary>
    /// Time of the last Unlock, from which TimeToLock is counted.
    /// </summary>
    public float timetolockcount;
    /// <summary>
    /// Negative infinity lets the first shot pass the rate check at any game time.
    /// </summary>
    public float nextFireTime = float.NegativeInfinity;
    public GameObject? target;
    public Vector3 torqueTemp;
    public float reloadTimeTemp;
    public AudioSource? audioSource;
    public bool Reloading;
    public float ReloadingProcess;
    public SmartPooler? smartPooler;
    public Vector3 AimPoint;
    public GameObject? AimObject;
    public Camera? CurrentCamera;
    public Vector3 crosshairPos;
    /// <summary>
    /// Index of the muzzle that fires next; FocusMissileOuterTo and Shoot must both read it before
    /// Shoot advances it.
    /// </summary>
    public int currentOuter;

    private readonly int shootAnimHash = Animator.Hash("shoot");
    private readonly List<GameObject> tagged = new();
    /// <summary>
    /// Limits the missing-projectile warning to one per launcher, since a failing pool would
    /// otherwise log for each pellet.
    /// </summary>
    private bool poolWarned;

    public event Action? OnShot;
    public event Action? OnReload;

    protected override void Awake()
    {
        smartPooler = ServiceLocator.Get<SmartPooler>();
        CheckValues();
        if (CommonConst.Instance.isChinesization)
            foreach (var name in ChineseNames) FontCoverage.Register(name);
    }

    /// <summary>
    /// An owner or sound source set before Start is kept; otherwise the root of the hierarchy
    /// becomes the owner.
    /// </summary>
    protected override void Start()
    {
        Owner ??= Transform.Root.GameObject;
        audioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    // Bad template values are clamped once, so the fire rule and the reload never see them.
    private void CheckValues()
    {
        if (FireRate < 0f) Warn(nameof(FireRate), ref FireRate, 0f);
        if (NumBullet < 1) Warn(nameof(NumBullet), ref NumBullet, 1);
        if (AmmoMax < 0) Warn(nameof(AmmoMax), ref AmmoMax, 0);
        if (Spread < 0f) Warn(nameof(Spread), ref Spread, 0f);
        if (ReloadTime < 0f) Warn(nameof(ReloadTime), ref ReloadTime, 0f);
    }

    /// <summary>
    /// The field comes by reference, so the log shows the bad value before it is overwritten.
    /// </summary>
    private void Warn<T>(string field, ref T value, T clamped)
    {
        Log.Warning("Launcher '{0}' has {1} {2}; using {3}.", GameObject.GetFullPath(), field, value!, clamped!);
        value = clamped;
    }

    // ---- IWeapon ---------------------------------------------------------------------------------

    public float Range => range;

    public GameObject GetWeaponObject() => GameObject;

    public GunType GetGunType() => gunType;

    public bool IsAutomat() => isAutomat;

    public Transform? GetLeftHandPosition() => leftHandPosition;

    public void RegisterOnShot(Action callback) => OnShot += callback;

    public void UnregisterOnShot(Action callback) => OnShot -= callback;

    public void RegisterOnReload(Action callback) => OnReload += callback;

    public void UnregisterOnReload(Action callback) => OnReload -= callback;

    public int GetAmmo() => Ammo;

    /// <summary>
    /// Stores the number unchecked; the inventory clamps a save record against AmmoMax before
    /// passing it on. Setting 0 while there is a reserve makes the next active frame begin a
    /// reload.
    /// </summary>
    public void SetAmmo(int ammo) => Ammo = ammo;

    public void SetAmmoReserve(int ammoReserve) => AmmoReserve = ammoReserve;

    public int GetAmmoReserve() => AmmoReserve;

    public int GetAmmoCommonReserve() => AmmoCommonReserve;

    public string GetGunName() => WeaponName(gunName);

    // Its shots are single events; no launcher fires a continuous stream.
    public bool Shooting() => false;

    public void SetOwner(GameObject owner) => Owner = owner;

    /// <summary>
    /// Turns only the muzzle that the next shot will use, so it has to be called before Shoot;
    /// afterwards the index points at another muzzle.
    /// </summary>
    public void FocusMissileOuterTo(Vector3 point)
    {
        if (MissileOuter.Length == 0) return;
        var outer = MissileOuter[currentOuter % MissileOuter.Length];
        if (!outer.Alive()) return;
        var direction = point - outer.Position;
        // An aim point on the muzzle itself gives no direction; the muzzle keeps its pose.
        if (direction.LengthSquared() < 1e-10f) return;
        outer.Rotation = Mathx.LookRotation(direction);
    }

    /// <summary>Clears the lock and restarts the lock delay.</summary>
    public void Unlock()
    {
        timetolockcount = Time.Time;
        target = null;
    }

    // ---- the fire rule -----------------------------------------------------------------------------

    public void Shoot()
    {
        // Raised before the ammunition and rate checks, so the flag is set on calls that fire
        // nothing too.
        if (weaponAnimator is not null) weaponAnimator.SetBool(shootAnimHash, true);
        // Endless ammunition puts one round in before each attempt, which the shot below takes out
        // again. Otherwise the empty magazine is what holds fire during a reload, as Reloading
        // itself is not tested here.
        if (InfinityAmmo) Ammo = 1;
        else if (Ammo < 1) return;

        float now = Time.Time;
        // Two shots are at least twice FireRate apart: the wait counts from nextFireTime, which the shot also
        // moves FireRate on; the gun table gives FireRate as half the interval wanted.
        if (!(now > nextFireTime + FireRate)) return;

        // Done only for shots that pass the rate check. The result serves the crosshair and the
        // target search; projectiles take their direction from the muzzle instead.
        RayAiming();
        nextFireTime = now;
        torqueTemp = TorqueSpeedAxis;
        Ammo--;

        // The muzzle aimed by FocusMissileOuterTo fires: pose, direction, flash and shell all come from it.
        int index = currentOuter;
        Transform origin = Transform;
        if (MissileOuter.Length > 0)
        {
            // The remainder keeps the index valid even if MissileOuter has been replaced by a
            // shorter array.
            index = currentOuter % MissileOuter.Length;
            if (MissileOuter[index].Alive()) origin = MissileOuter[index];
        }
        var position = origin.Position;
        var rotation = origin.Rotation;

        MuzzleFlash(position, rotation, origin);
        if (Missile is not null)
            for (int i = 0; i < NumBullet; i++) FireProjectile(i, position, rotation, origin.Forward);
        EjectShell(index);
        PlayShotSound();

        if (MissileOuter.Length > 0) currentOuter = (index + 1) % MissileOuter.Length;
        // With FireRate 0.1, a shot at 5.0 leaves 5.1 here, and the check above then passes only
        // after 5.2.
        nextFireTime += FireRate;
        // Raised last, so listeners see the reduced magazine and the next muzzle already in place.
        OnShot?.Invoke();
    }

    private void MuzzleFlash(Vector3 position, Quaternion rotation, Transform origin)
    {
        if (Muzzle is null || smartPooler is null) return;
        var flash = smartPooler.Pop(Muzzle, position, rotation, out var poolable);
        if (flash is null) return;
        // Parenting to the muzzle makes the flash follow the gun while it lasts.
        flash.Transform.SetParent(origin, keepWorldPose: true);
        if (poolable is not null && poolable.IsNew) poolable.UpdatePushTime(MuzzleLifeTime);
    }

    /// <summary>
    /// Fires pellet i of a shot. The pooled object gets owner, tags and target anew each time, so a
    /// reused one does not act for its previous shooter.
    /// </summary>
    private void FireProjectile(int i, Vector3 position, Quaternion rotation, Vector3 forward)
    {
        var random = World.Random;
        var spread = new Vector3(random.Range(-Spread, Spread), random.Range(-Spread, Spread), random.Range(-Spread, Spread)) / 100f;
        var direction = forward + spread;
        var projectile = smartPooler?.Pop(Missile!, position, rotation);
        if (projectile is null)
        {
            if (!poolWarned) Log.Warning("Launcher '{0}' cannot get projectile '{1}' from the pool; the projectile is skipped.", GameObject.GetFullPath(), Missile!.Name);
            poolWarned = true;
            return;
        }
        // Each pellet looks along its own spread direction before its ray is cast.
        if (direction.LengthSquared() > 1e-10f) projectile.Transform.Rotation = Mathx.LookRotation(direction);

        // Owner and tags must be set before ForceUpdate, because a ray projectile does its work
        // inside that call.
        var damage = projectile.GetComponent<DamageBase>();
        if (damage is not null)
        {
            damage.smartPooler = smartPooler;
            damage.Owner = Owner;
            damage.TargetTag = TargetTag;
            damage.IgnoreTag = IgnoreTag;
            // With a density of 3 and 8 pellets, numbers 0, 3 and 6 emit particles. Testing for 1
            // or less first also keeps a zero out of the remainder.
            damage.emitImpactParticles = impactParticlesDensity <= 1 || i % impactParticlesDensity == 0;
            if (damage is RayShoot ray) ray.ForceUpdate();
        }
        var mover = projectile.GetComponent<WeaponBase>();
        if (mover is not null)
        {
            mover.Owner = Owner;
            // May be null, which tells the mover that nothing is locked.
            mover.Target = target;
            mover.TargetTag = TargetTag;
            mover.IgnoreTag = IgnoreTag;
        }
        if (RigidbodyProjectile && projectile.GetComponent<Rigidbody>() is { } body)
        {
            if (Owner?.GetComponent<Rigidbody>() is { } ownerBody) body.Velocity = ownerBody.Velocity;
            // Normalising first gives each pellet the same push, however its spread has changed
            // the vector's length.
            body.AddForce(direction.SafeNormalized() * ForceShoot, ForceMode.Force);
        }
    }

    /// <summary>
    /// Takes the index of the muzzle that fired, wrapped to the number of ports: four muzzles with
    /// two ports use 0, 1, 0, 1. Shells are instantiated rather than pooled, and are destroyed
    /// after ShellLifeTime.
    /// </summary>
    private void EjectShell(int index)
    {
        if (Shell is null) return;
        var point = ShellOuter.Length > 0 && ShellOuter[index % ShellOuter.Length].Alive() ? ShellOuter[index % ShellOuter.Length] : Transform;
        var shell = World.Instantiate(Shell, point.Position, World.Random.Rotation);
        if (shell is null) return;
        World.Destroy(shell, ShellLifeTime);
        shell.GetComponent<Rigidbody>()?.AddForce(point.Forward * ShellOutForce, ForceMode.Force);
    }

    private void PlayShotSound()
    {
        if (SoundGun.Length == 0 || !audioSource.Alive()) return;
        audioSource!.PlayOneShot(SoundGun[World.Random.Range(0, SoundGun.Length)]);
    }

    /// <summary>
    /// Casts from the launcher's forward, or through the mouse position when OnScreenAiming is set.
    /// A miss places AimPoint at MaxAimRange along the ray and clears AimObject. A hit on something
    /// with the projectile's own tag counts as a miss, so a shot in flight does not become the
    /// aimed object.
    /// </summary>
    private void RayAiming()
    {
        Ray ray;
        if (OnScreenAiming)
        {
            // Without a camera the aim of the previous shot stays in force.
            if (CurrentCamera is null) return;
            ray = CurrentCamera.ScreenPointToRay(Input.MousePosition);
        }
        else
        {
            ray = new Ray(Transform.Position, Transform.Forward);
        }
        if (Missile is not null && this.Physics().Raycast(ray.Origin, ray.Direction, out var hit, MaxAimRange) && !BearsMissileTag(hit.Collider))
        {
            AimPoint = hit.Point;
            AimObject = hit.GameObject;
        }
        else
        {
            AimPoint = ray.Origin + (ray.Direction * MaxAimRange);
            AimObject = null;
        }
    }

    // An untagged projectile has no tag of its own to compare with.
    private bool BearsMissileTag(Collider? collider)
    {
        if (collider is null || Missile is null) return false;
        var tag = MissileTag;
        return tag is not null && collider.GameObject.CompareTag(tag);
    }

    private string? missileTag;
    /// <summary>
    /// A separate flag is needed because null is a valid answer, meaning an untagged projectile.
    /// </summary>
    private bool missileTagRead;

    // Templates are builders: the tag is read once from an inactive copy.
    private string? MissileTag
    {
        get
        {
            if (missileTagRead) return missileTag;
            // Set before the probe is made, so a failed instantiation is not tried again on each
            // shot.
            missileTagRead = true;
            var probe = World.Instantiate(Missile!, active: false);
            if (probe is not null)
            {
                missileTag = probe.Tag == App.Tags.Untagged ? null : probe.Tag;
                World.Destroy(probe);
            }
            return missileTag;
        }
    }
}
