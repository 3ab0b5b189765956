/*
 * Carries the hero from death or arrest back into play. Awake looks up the scene objects and
 * services and listens for the hero's death, which is passed to the timeline. Update steps that
 * timeline with the arrest flag, and its answer opens the death panel or calls Respawn. Respawn
 * takes the losses out of the player save, moves the hero, resets him and then pauses. What was
 * taken stays in LostMoney, LostArmor and LostWeapon until it is given back or the next Respawn
 * clears it.
 */
using System.Numerics;
using App.GUI;
using App.Player;
using App.Rewards;
using App.SaveSystem;
using App.Util;
using Engine;
using Engine.Navigation;

namespace App.Spawn;

/// <summary>
/// Brings the hero back after death (at the hospital, poorer by a penalty) or arrest (at the police station, without
/// armour and the gun in hand), resets him and the wanted level, and pauses under the respawn screen.
/// </summary>
public sealed class PlayerRespawner : Behaviour
{
    public enum RespawnType
    {
        Busted = 0,
        Dead = 1,
    }

    public const int LostItemsMoney = 1000;

    public int MoneyDeadPenalty = 200;
    public Transform? hospitalRespawnPosition;
    public Transform? policeRespawnPosition;
    public GameObject? player;
    public Health? health;
    public Resetor? playeResetor;
    public PanelsManager? panelsManager;
    public CrimeManager? crimeManager;
    public SaveEntities? saveEntities;
    public WeaponInventory? weaponInventory;
    public RewardManager? rewardManager;
    public readonly DurationTimer showDeathScreenTimer = new();
    public readonly DurationTimer respawnTimer = new();
    private RespawnTimeline? timeline;
    private Pauser? pauser;
    private Action? afterRespawn;

    public int LostMoney { get; set; }
    public float LostArmor { get; set; }
    public GunType LostWeapon { get; set; } = GunType.Unknown;
    public RespawnType RespawnReason { get; set; }

    /// <summary>Raised once the hero stands at the respawn point, reset.</summary>
    public event Action? AfterRespawn
    {
        add => afterRespawn += value;
        remove => afterRespawn -= value;
    }

    protected override void Awake()
    {
        // The timeline shares these two timer objects, so stopping them in Respawn reaches it too.
        timeline = new RespawnTimeline(showDeathScreenTimer, respawnTimer);
        hospitalRespawnPosition = ServiceLocator.GetSceneObject(Tags.HospitalSpawnPosition)?.Transform;
        policeRespawnPosition = ServiceLocator.GetSceneObject(Tags.PoliceSpawnPosition)?.Transform;
        player = ServiceLocator.GetSceneObject(Tags.Player);
        health = player?.GetComponentSafe<Health>();
        playeResetor = player?.GetComponentSafe<Resetor>();
        weaponInventory = player?.GetComponentSafe<WeaponInventory>();
        panelsManager = ServiceLocator.Get<PanelsManager>();
        crimeManager = ServiceLocator.Get<CrimeManager>();
        saveEntities = ServiceLocator.Get<SaveEntities>();
        rewardManager = ServiceLocator.Get<RewardManager>();
        pauser = ServiceLocator.Get<Pauser>();
        if (health is not null) health.OnDie += OnDie;
    }

    protected override void OnDestroy()
    {
        // Undoes the subscription from Awake, so a Health that outlives this object does not call
        // into it.
        if (health is not null) health.OnDie -= OnDie;
    }

    private void OnDie() => timeline?.OnDeath();

    protected override void Update()
    {
        if (timeline is null) return;
        // Arrest is polled here, while death arrives through OnDie; a missing crime manager counts
        // as no arrest.
        var (deathScreen, respawn) = timeline.Step(crimeManager.Alive() && crimeManager!.Busted);
        if (deathScreen) panelsManager?.ShowPanel(PanelType.Dead);
        if (respawn) Respawn();
    }

    public void Respawn()
    {
        respawnTimer.Stop();
        showDeathScreenTimer.Stop();
        // Cleared first because the branches below write only what they take; an earlier loss
        // would otherwise pass for a new one.
        LostMoney = 0;
        LostArmor = 0f;
        LostWeapon = GunType.Unknown;
        // Arrest takes precedence: a hero who dies while Busted is set goes to the police station.
        if (crimeManager.Alive() && crimeManager!.Busted)
        {
            crimeManager.SetBusted(false);
            // Runs before the hero is reset, since it reads the gun in hand from his
            // ShotController.
            DropWeaponAndArmor();
            MoveHero(policeRespawnPosition);
            RespawnReason = RespawnType.Busted;
        }
        else
        {
            DropMoney();
            MoveHero(hospitalRespawnPosition);
            RespawnReason = RespawnType.Dead;
        }
        if (playeResetor.Alive()) playeResetor!.ResetStates();
        if (crimeManager.Alive()) crimeManager!.ResetStates();
        // Listeners can already read RespawnReason and the losses; the rewards are not reset yet
        // and the pause has not begun.
        afterRespawn?.Invoke();
        if (rewardManager.Alive()) rewardManager!.ResetRewardStates();
        // The respawn screen goes back to play, not to the Dead or Busted panel under it.
        pauser?.PauseWithDialog(PanelType.Respawn, PanelType.Game);
    }

    public void ReturnLostItems() => ReturnLostMoney();

    public void ReturnLostMoney()
    {
        var save = saveEntities?.PlayerSave;
        if (save is null) return;
        save.score = ItemsCollector.AddMoney(Math.Max(0, save.score), LostItemsMoney);
        save.Save(true);
        LostMoney = 0;
    }

    public void ReturnLostWeaponAndArmor()
    {
        var save = saveEntities?.PlayerSave;
        if (save is null) return;
        if (LostArmor > 0f)
        {
            save.armor = LostArmor;
            save.Save(true);
            LostArmor = 0f;
        }
        // Without a save entry for the gun, LostWeapon stays set.
        if (LostWeapon != GunType.Unknown && save.GetGunSave(LostWeapon) is { } gun)
        {
            gun.buyed = true;
            gun.Save(true);
            LostWeapon = GunType.Unknown;
        }
    }

    private void DropMoney()
    {
        var save = saveEntities?.PlayerSave;
        if (save is null) return;
        int old = save.score;
        // With a penalty of 200, a score of 500 becomes 300 and LostMoney 200; a score of -50
        // becomes 0 with nothing lost. A negative penalty counts as zero.
        int now = Math.Max(0, old - Math.Max(0, MoneyDeadPenalty));
        if (now == old) return;
        // What the hero had, not the full penalty: 150 taken shows as 150.
        LostMoney = Math.Max(0, old) - now;
        save.score = now;
        save.Save(true);
    }

    private void DropWeaponAndArmor()
    {
        var save = saveEntities?.PlayerSave;
        if (save is null) return;
        if (save.armor > 0f)
        {
            LostArmor = save.armor;
            save.armor = 0f;
            save.Save(true);
        }
        var shot = player?.GetComponent<ShotController>();
        var gunType = shot?.gunType ?? GunType.Unknown;
        // A hero without a known gun pays the money penalty instead, on top of any armour taken
        // above.
        if (gunType == GunType.Unknown)
        {
            DropMoney();
            return;
        }
        LostWeapon = gunType;
        var gun = save.GetGunSave(gunType);
        if (weaponInventory.Alive() && gun is { buyed: true }) weaponInventory!.SwitchGun();
        if (gun is null) return;
        gun.buyed = false;
        gun.Save(true);
    }

    private void MoveHero(Transform? marker)
    {
        // Without a hero or a marker he stays where he is, and Respawn still goes on to the resets
        // and the pause.
        if (!player.Alive() || !marker.Alive()) return;
        var root = player!.Transform;
        // Only the marker's yaw is used, so a tilted marker cannot tilt the hero.
        root.SetPositionAndRotation(marker!.Position, Mathx.Euler(0f, marker.EulerAngles.Y, 0f));
        if (player.GetComponent<Rigidbody>() is { } body)
        {
            // The body gets the new position as well, and zero velocities keep motion from before
            // the respawn from carrying on.
            body.Position = marker.Position;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        foreach (var agent in player.GetComponentsInChildren<NavAgent>(true)) agent.Warp(marker.Position);
    }
}
