using App.Abilities;
using App.Player.Definition;
using App.Util;
using Engine;

namespace App.Player;

/// <summary>
/// The magic hero's three abilities: the attack (a lightning storm chosen as a magic move), the defence (a
/// shield on its button that blocks every hit while it runs) and the shock wave of the magic slam. It feeds
/// the running ability from the hero's energy, writes its value to the animator and blocks damage for the
/// hero's health while the shield is up.
/// </summary>
public sealed class MagicShield : Behaviour, IDamageBlocker
{
    public Template? attackAbilityTemplate;
    public Template? defenseAbilityTemplate;
    public Template? shockWaveAbilityTemplate;
    public Transform? hammerHead;

    public EnergyScript? energy;
    public GameObject? player;
    public PlayerAnimatorHandler? animatorHandler;
    public int enemyLayerMask;

    public Ability? attackAbility;
    public Ability? defenseAbility;
    public Ability? shockWaveAbility;
    public readonly DurationTimer checkTimer = new();

    private bool energyLooked;

    protected override void Awake()
    {
        // The hero carries this component, so the player object is its own; no scene lookup at creation.
        player = GameObject.CompareTag(Tags.Player) ? GameObject : ServiceLocator.GetSceneObject(Tags.Player, showError: false) ?? GameObject;
        animatorHandler = player.GetComponentSafe<PlayerAnimatorHandler>();
        // A world that never named its layers (a bare test world) still keeps its people on layer 12.
        int enemy = World.Layers.NameToLayer("Enemy");
        enemyLayerMask = 1 << (enemy >= 0 ? enemy : Layers.Enemy);
        attackAbility = Make(attackAbilityTemplate, nameof(attackAbilityTemplate));
        defenseAbility = Make(defenseAbilityTemplate, nameof(defenseAbilityTemplate));
        shockWaveAbility = Make(shockWaveAbilityTemplate, nameof(shockWaveAbilityTemplate));
    }

    private Ability? Make(Template? template, string field)
    {
        if (template is null)
        {
            Log.Error(this, "MagicShield '{0}': {1} is not set; that ability is absent.", GameObject.GetFullPath(), field);
            return null;
        }
        var go = World.Instantiate(template, player!.Transform);
        var ability = go?.GetComponent<Ability>();
        if (ability is null)
        {
            Log.Error(this, "MagicShield '{0}': {1} '{2}' carries no ability; that ability is absent.", GameObject.GetFullPath(), field, template.Name);
            if (go is not null) World.Destroy(go);
            return null;
        }
        ability.Initialize(player);
        return ability;
    }

    private EnergyScript? Energy()
    {
        if (!energyLooked)
        {
            energyLooked = true;
            energy = player?.GetComponent<EnergyScript>() ?? ServiceLocator.Get<EnergyScript>();
        }
        return energy;
    }

    private float EnergyFraction() => Energy()?.GetCurrentEnergy() ?? 0f;

    protected override void Update()
    {
        if (animatorHandler is not null) animatorHandler.MagicShield = GetAnimParam();
        if (EnergyFraction() < 0.05f)
        {
            defenseAbility?.Deactivate();
            attackAbility?.Deactivate();
        }
        if (InputUtils.MagicShield.IsDown)
        {
            if (DefenseRunning()) defenseAbility!.Deactivate();
            else ActivateShield();
        }
        var running = GetRunningAbility();
        if (running is not null) Energy()?.ConsumeEnergy(running.EnergyDrain * Time.DeltaTime);
    }

    /// <summary>Whether an ability holds the hero in place.</summary>
    public bool IsMovementBlocked() => GetIsMovementBlocked();

    public bool GetIsMovementBlocked() => attackAbility is { IsRunning: true, CanMove: false };

    /// <summary>Whether the defence shield is up.</summary>
    public bool ShieldActivated() => defenseAbility is { IsRunning: true };

    /// <summary>Whether the defence shield is up and takes every hit.</summary>
    public bool DefenseRunning() => ShieldActivated();

    /// <summary>Whether the running ability wants every melee blow refused.</summary>
    public bool IsInjuryBlockRequest => GetIsInjuryBlockRequest();

    public bool GetIsInjuryBlockRequest() => GetRunningAbility() is { CanMove: false };

    public bool IsDamageBlocked(float damage) => ShieldActivated();

    /// <summary>Starts the storm when it is idle, the energy suffices and someone stands within its reach.</summary>
    public bool ActivateLightningStorm()
    {
        if (attackAbility is null || attackAbility.IsRunning) return false;
        if (EnergyFraction() < attackAbility.MinEnergyRequired) return false;
        var at = player?.Transform.Position ?? Transform.Position;
        if (PhysicsUtils.GetNumberOfObjectsInRadius(at, attackAbility.Radius, enemyLayerMask) == 0) return false;
        attackAbility.Activate(System.Numerics.Vector3.Zero);
        return true;
    }

    /// <summary>Starts the shock wave of a magic slam at the fist.</summary>
    public void ActivateShockWave()
    {
        if (shockWaveAbility is null || shockWaveAbility.IsRunning) return;
        if (EnergyFraction() < shockWaveAbility.MinEnergyRequired) return;
        shockWaveAbility.Activate((hammerHead ?? Transform).Position);
    }

    public void ActivateShield()
    {
        if (defenseAbility is null || defenseAbility.IsRunning) return;
        if (EnergyFraction() < defenseAbility.MinEnergyRequired) return;
        defenseAbility.Activate((player ?? GameObject).Transform.Position);
    }

    /// <summary>The storm animation raised its arms: the lightning starts striking.</summary>
    [CallableByName]
    public void OnStormAnimationReady()
    {
        if (attackAbility is LightningStormAbility storm && storm.IsRunning) storm.ActivateEffect();
    }

    public Ability? GetRunningAbility()
    {
        if (attackAbility is { IsRunning: true }) return attackAbility;
        if (defenseAbility is { IsRunning: true }) return defenseAbility;
        return null;
    }

    public int GetAnimParam() => GetRunningAbility()?.AnimParam ?? 0;
}
