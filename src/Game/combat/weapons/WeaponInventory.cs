using App.Player.Definition;
using App.Player.FightSystem;
using App.Player.GrenadeThrow;
using App.SaveSystem;
using App.Weapons;
using Engine;

namespace App.Player;

/// <summary>A pickup of ammunition or a new gun, with the weapon it went to.</summary>
public delegate void GunLoadEventHandler(GunLoad load, IWeapon? weapon);

/// <summary>
/// The hero's guns: which gun or grenade kind is current, walked in the player save's gun order over what he has;
/// runs the gun module while a gun is chosen, puts the gun away for magic, turns pickups into ammunition or new
/// guns, and keeps each gun's magazine and reserve in step with its save record.
/// </summary>
// Before the hero's controller: in the frame a gun is chosen the gun module already runs when the attack is dispatched.
[ExecutionOrder(-50)]
public sealed class WeaponInventory : Behaviour
{
    public const float SaveSynchronizeInterval = 2.4f;

    /// <summary>Plays the pickup sound.</summary>
    public AudioSource? audioSource;

    /// <summary>The hero's gun module; its <see cref="ShotController.gunType"/> is the current gun.</summary>
    public ShotController? shotController;

    /// <summary>The bought guns and their ammunition.</summary>
    public PlayerSaveEntity? playerSave;

    public MagicShield? magicShield;
    public MagicController? magicController;
    public AdvancedFightController? advancedFightController;
    public GrenadeThrowController? grenadeThrowController;
    public PlayerAnimatorHandler? animatorHandler;
    public CharacterModesHandler? characterModesHandler;
    public readonly DurationTimer saveSynchronizeTimer = new();
    public readonly GunSwitchRules rules = new();

    private readonly HashSet<GunType> warnedKinds = new();
    private readonly HashSet<CollectableGunLoad> refusedPickups = new();
    private bool subscribed;

    public event GunLoadEventHandler? OnCollectAmmo;
    public event GunLoadEventHandler? OnCollectWeapon;

    protected override void Awake()
    {
        shotController = this.GetComponentSafe<ShotController>();
        magicShield = GetComponent<MagicShield>();
        magicController = GetComponent<MagicController>();
        advancedFightController = this.GetComponentSafe<AdvancedFightController>();
        grenadeThrowController = this.GetComponentSafe<GrenadeThrowController>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        characterModesHandler = this.GetComponentSafe<CharacterModesHandler>();
        playerSave ??= ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        if (playerSave is null) return;
        foreach (var record in playerSave.guns.Values) record.OnSave += OnGunSave;
        subscribed = true;
    }

    protected override void Start()
    {
        if (playerSave is null) return;
        foreach (var record in NonGrenadeRecords())
        {
            var weapon = WeaponOf(record.GunType, warn: record.buyed);
            if (weapon is not null) SynchronizeWeaponLauncher(record, weapon);
        }
        // The thrown kinds and the rockets have no weapon to clamp against; a count below 0 is a damaged record.
        foreach (var record in playerSave.guns.Values)
        {
            if (!record.IsGrenade || record.ammo >= 0) continue;
            Log.Warning("Gun record '{0}' holds {1}/{2}; using {3}/{4}.", record.EntityKey, record.ammo, record.ammoReserve, 0, Math.Max(0, record.ammoReserve));
            record.ammo = 0;
            record.ammoReserve = Math.Max(0, record.ammoReserve);
            record.Save(true);
        }
        saveSynchronizeTimer.Run(SaveSynchronizeInterval);
    }

    protected override void OnDestroy()
    {
        if (playerSave is null) return;
        // A quit or a scene change keeps the shots of the last interval.
        SynchronizeAll();
        if (!subscribed) return;
        foreach (var record in playerSave.guns.Values) record.OnSave -= OnGunSave;
        subscribed = false;
    }

    protected override void Update()
    {
        if (shotController is null) return;
        var gun = shotController.gunType;
        bool endFrame = rules.MagicStep(magicShield is not null, magicShield?.ShieldActivated() == true,
            magicController is not null, magicController?.action == true, ref gun);
        shotController.gunType = gun;
        if (endFrame) return;

        RunGunModule();

        if (saveSynchronizeTimer.Done())
        {
            saveSynchronizeTimer.Run(SaveSynchronizeInterval);
            SynchronizeAll();
        }

        var grenade = grenadeThrowController?.GetGrenadeSave();
        if (grenade is not null && grenade.ammo == 0) SwitchGrenade();
    }

    private void RunGunModule()
    {
        var shot = shotController!;
        if (animatorHandler is not null && animatorHandler.LaserHandLayerWeight > 0f)
        {
            if (shot.Running()) shot.Stop();
            if (advancedFightController?.Running() == true) advancedFightController.Stop();
            return;
        }
        if (grenadeThrowController?.active == true) return;
        if (shot.gunType != GunType.Unknown)
        {
            if (advancedFightController?.Running() == true) advancedFightController.Stop();
            if (characterModesHandler is not null && characterModesHandler.GetRunningMode() == CharacterMode.Default) shot.Run();
        }
        else if (shot.Running())
        {
            shot.Stop();
        }
    }

    // ---- switching --------------------------------------------------------------------------------

    /// <summary>The next bought gun; unarmed after the last one, the first one from unarmed.</summary>
    public void SwitchGun()
    {
        if (shotController is null || playerSave is null) return;
        if (magicShield is not null && magicShield.IsMovementBlocked()) return;
        shotController.gunType = GunSwitchRules.Next(shotController.gunType, Usable);
    }

    /// <summary>The previous bought gun; unarmed before the first one, the last one from unarmed.</summary>
    public void SwitchGunBack()
    {
        if (shotController is null || playerSave is null) return;
        shotController.gunType = GunSwitchRules.Previous(shotController.gunType, Usable);
    }

    /// <summary>Puts the gun away when given Unknown, the only kind callers pass.</summary>
    public void SwitchToGun(GunType gunType)
    {
        if (shotController is not null) shotController.gunType = gunType;
    }

    /// <summary>The next grenade kind that holds ammunition.</summary>
    public void SwitchGrenade()
    {
        if (grenadeThrowController is null || playerSave is null) return;
        grenadeThrowController.grenadeType = GunSwitchRules.NextGrenade(grenadeThrowController.grenadeType,
            type => playerSave.guns.TryGetValue(type, out var r) ? r.ammo : 0);
    }

    // A bought kind whose weapon the hero lacks is passed over.
    private bool Usable(GunType type) =>
        playerSave!.guns.TryGetValue(type, out var record) && record.buyed && WeaponOf(type, warn: true) is not null;

    private IWeapon? WeaponOf(GunType type, bool warn)
    {
        var weapon = shotController?.GetWeapon(type);
        if (weapon is null && warn && warnedKinds.Add(type))
            Log.Warning("Gun type '{0}' has no weapon on the hero; it is skipped.", type);
        return weapon;
    }

    private IEnumerable<GunSaveEntity> NonGrenadeRecords()
    {
        foreach (var type in PlayerSaveEntity.GunTypes)
            if (playerSave!.guns.TryGetValue(type, out var record) && !record.IsGrenade) yield return record;
    }

    // ---- the save ---------------------------------------------------------------------------------

    private void SynchronizeAll()
    {
        foreach (var type in PlayerSaveEntity.GunTypes)
        {
            if (!playerSave!.guns.TryGetValue(type, out var record) || record.IsGrenade) continue;
            var weapon = shotController?.GetWeapon(type);
            if (weapon is not null) SynchronizeGunSave(record, weapon);
        }
    }

    private void OnGunSave(AbstractSaveEntity entity)
    {
        if (entity is not GunSaveEntity { IsGrenade: false } record) return;
        var weapon = shotController?.GetWeapon(record.GunType);
        if (weapon is not null) SynchronizeWeaponLauncher(record, weapon);
    }

    /// <summary>Copies a bought gun's magazine and reserve into its record (the gun shop calls it after a purchase).</summary>
    public void SynchronizeGunSave(GunSaveEntity gunSave)
    {
        if (gunSave is null || gunSave.IsGrenade) return;
        var weapon = shotController?.GetWeapon(gunSave.GunType);
        if (weapon is not null) SynchronizeGunSave(gunSave, weapon);
    }

    /// <summary>Weapon to record: writes and saves only a bought record whose numbers differ.</summary>
    public void SynchronizeGunSave(GunSaveEntity gunSave, IWeapon weapon)
    {
        if (!gunSave.buyed) return;
        if (gunSave.ammo == weapon.GetAmmo() && gunSave.ammoReserve == weapon.GetAmmoReserve()) return;
        gunSave.ammo = weapon.GetAmmo();
        gunSave.ammoReserve = weapon.GetAmmoReserve();
        gunSave.Save(true);
    }

    /// <summary>Record to weapon: magazine, then reserve. Damaged stored numbers are clamped in the record first.</summary>
    public void SynchronizeWeaponLauncher(GunSaveEntity gunSave, IWeapon weapon)
    {
        int ammoMax = weapon switch
        {
            WeaponLauncher launcher => launcher.AmmoMax,
            FlamethrowerWeapon => FlamethrowerWeapon.AmmoMax,
            _ => int.MaxValue,
        };
        if (gunSave.ammo < 0 || gunSave.ammoReserve < 0 || gunSave.ammo > ammoMax)
        {
            int ammo = Math.Clamp(gunSave.ammo, 0, ammoMax);
            int reserve = Math.Max(0, gunSave.ammoReserve);
            Log.Warning("Gun record '{0}' holds {1}/{2}; using {3}/{4}.", gunSave.EntityKey, gunSave.ammo, gunSave.ammoReserve, ammo, reserve);
            gunSave.ammo = ammo;
            gunSave.ammoReserve = reserve;
        }
        weapon.SetAmmo(gunSave.ammo);
        weapon.SetAmmoReserve(gunSave.ammoReserve);
    }

    // ---- pickups ----------------------------------------------------------------------------------

    /// <summary>
    /// A pickup's ammunition: more reserve for a bought gun, or the gun itself. False (nothing changed) for a kind
    /// without a record or without a weapon on the hero.
    /// </summary>
    public bool AddLoad(GunLoad load)
    {
        if (playerSave is null) return false;
        var record = playerSave.GetGunSave(load.gunType);
        if (record is null) return false;
        var weapon = shotController?.GetWeapon(load.gunType);
        if (!record.IsGrenade && weapon is null)
        {
            WeaponOf(load.gunType, warn: true);
            return false;
        }
        int ammo = Math.Max(0, load.ammo);
        int reserve = Math.Max(0, load.reserveAmmo);

        if (record.buyed)
        {
            // The flamethrower's magazine is fuel in percent and its reserve counts tanks: the parcel's tank is one.
            if (weapon is FlamethrowerWeapon) weapon.SetAmmoReserve(AddRounds(weapon.GetAmmoReserve(), 1, reserve));
            else if (weapon is not null) weapon.SetAmmoReserve(AddRounds(weapon.GetAmmoReserve(), ammo, reserve));
            else record.ammo = AddRounds(record.ammo, ammo, reserve);
            OnCollectAmmo?.Invoke(load, weapon);
            if (weapon is not null) SynchronizeGunSave(record, weapon);
            else record.Save(true);
            AfterKindLoad(load.gunType);
            return true;
        }

        record.buyed = true;
        if (weapon is not null)
        {
            weapon.SetAmmoReserve(reserve);
            weapon.SetAmmo(ammo);
        }
        else
        {
            record.ammo = AddRounds(0, ammo, reserve);
        }
        OnCollectWeapon?.Invoke(load, weapon);
        // A newly bought gun is always stored, even when its numbers equal what its record already held.
        if (weapon is not null)
        {
            record.ammo = weapon.GetAmmo();
            record.ammoReserve = weapon.GetAmmoReserve();
        }
        record.Save(true);
        AfterKindLoad(load.gunType);
        return true;
    }

    // The rockets' count is the controller's copy of its record; a first grenade parcel chooses its kind, as the
    // shop does after a purchase.
    private void AfterKindLoad(GunType type)
    {
        if (type == GunType.StickyRocket)
        {
            GetComponent<StickyRocketController>()?.RefreshRocketCount();
            return;
        }
        if ((type == GunType.Grenade || type == GunType.Molotov) && grenadeThrowController is not null && grenadeThrowController.grenadeType == GunType.Unknown)
            SwitchGrenade();
    }

    /// <summary>Rounds held after a pickup: the sum stops at the most a count can hold instead of wrapping round below 0.</summary>
    public static int AddRounds(int held, int ammo, int reserve) => (int)Math.Clamp((long)held + ammo + reserve, 0, int.MaxValue);

    protected override void OnTriggerStay(Collider other)
    {
        if (other is null || !other.IsAlive || !other.Enabled) return;
        var item = other.GameObject;
        if (item.IsDestroying || !item.ActiveInHierarchy || !item.CompareTag(Tags.GunLoad)) return;
        var pickup = item.GetComponent<CollectableGunLoad>();
        if (pickup is null || refusedPickups.Contains(pickup)) return;
        if (!AddLoad(pickup.gunLoad))
        {
            refusedPickups.Add(pickup);
            return;
        }
        ItemsCollector.MarkTaken(item);
        pickup.Collect();
        Destroy(item);
        if (audioSource.Alive()) audioSource!.Play();
    }
}
