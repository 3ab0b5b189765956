using System.Collections;
using App.Player.Clothes;
using App.Settings;
using App.Spawn;
using App.Util;
using Engine;

namespace App.Player.SkeletonEffect;

/// <summary>
/// A human's status effects: heat that builds up in a flame and sets him alight, an 11 s fire or acid burn
/// that hurts every 2 s, and a 2 s electric shock, each shown by a particle effect fitted to his body and
/// answered with screams. The hero takes half the damage of a person.
/// </summary>
public class HumanFireManager : Behaviour, IResetable
{
    public const float YellDelay = 1.5f;
    public const float HeatDamage = 2f;
    public const float PlayerHeatDamage = 1f;
    public const float HitDamage = 25f;
    public const float PlayerHitDamage = 12.5f;
    public const float BurnDuration = 11f;
    public const float HitInterval = 2f;
    public const float ShockDuration = 2f;
    public const float HeatDecayPerSecond = 0.2f;

    public AudioClipsAsset? yellClips;
    public AudioSource? audioSource;
    public MeshEffect? rendererUpdater;
    public ParticlesGroup? particlesGroup;
    public MeshEffect? acidRendererUpdater;
    public ParticlesGroup? acidParticlesGroup;
    public MeshEffect? electricRendererUpdater;
    public ParticlesGroup? electricParticlesGroup;
    public GameObject? mesh;
    public GameObject? mesh2;
    public ClothesManager? clothesManager;

    public Health? health;
    public readonly DurationTimer stopTimer = new();
    public readonly DurationTimer hitTimer = new();
    public readonly DurationTimer yellDelayTimer = new();
    public readonly DurationTimer electricityTimer = new();
    public GameObject? agressor;
    public bool isPlayer;
    public float heat;
    public bool typeIsAcid;

    private bool warnedNoMesh;
    private bool warnedBadHeat;

    /// <summary>Whether the burn is in progress.</summary>
    public virtual bool IsBurning() => stopTimer.InProgress();

    public bool IsBurningByAcid() => IsBurning() && typeIsAcid;

    public bool IsElectrified() => electricityTimer.InProgress();

    public bool HasElectricEffects() => electricRendererUpdater is not null && electricParticlesGroup is not null;

    protected override void Awake()
    {
        health = this.GetComponentSafe<Health>();
        if (particlesGroup is not null)
        {
            particlesGroup.Stop();
            particlesGroup.Clear();
        }
        if (rendererUpdater is not null)
        {
            rendererUpdater.Enabled = false;
            rendererUpdater.GameObject.SetActive(false);
        }
        isPlayer = GameObject.CompareTag(Tags.Player);
        if (HasElectricEffects()) electricRendererUpdater!.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (isPlayer) StartRoutine(SwitchToVisibleBody());
    }

    private IEnumerator SwitchToVisibleBody()
    {
        yield return Wait.Seconds(0.3f);
        // A hero with two bodies shows one of them; the effects fit the visible one.
        if (mesh is not null && !mesh.ActiveInHierarchy && mesh2 is not null) mesh = mesh2;
    }

    /// <summary>Warms the human by <paramref name="amount"/>; a full heat sets him alight. Each unit hurts as a burn.</summary>
    public void Heat(float amount, GameObject? agressor)
    {
        if (!(amount >= 0f) || float.IsInfinity(amount))
        {
            if (!warnedBadHeat) Log.Warning(this, "HumanFireManager '{0}': heat {1} ignored.", GameObject.GetFullPath(), amount);
            warnedBadHeat = true;
            return;
        }
        heat += amount;
        if (heat >= 1f) StartFire(agressor, false);
        heat = Math.Clamp(heat, 0f, 1f);
        health?.ApplyDamage(amount * (isPlayer ? PlayerHeatDamage : HeatDamage), DamageTypes.Burn, agressor);
    }

    /// <summary>Sets the human alight (or burns him with acid) for 11 s from now; a burn under way only lasts longer.</summary>
    public void StartFire(GameObject? agressor, bool acidType)
    {
        typeIsAcid = acidType;
        bool wasBurning = IsBurning();
        this.agressor = agressor;
        stopTimer.Run(BurnDuration);
        if (wasBurning) return;
        if (!hitTimer.Running() || hitTimer.GetProgress() > 0.3f) hitTimer.FakeDone(1f);
        var shown = acidType ? acidRendererUpdater : rendererUpdater;
        var other = acidType ? rendererUpdater : acidRendererUpdater;
        if (other is not null)
        {
            other.GameObject.SetActive(false);
            other.Enabled = false;
        }
        // Shown before it plays: an effect may be made only when its object first wakes.
        if (shown is not null) ShowFitted(shown);
        particlesGroup?.Play();
        Yell();
    }

    /// <summary>A 2 s shock of <paramref name="damage"/>; a human without electric effects ignores it entirely.</summary>
    public void StartElectricity(GameObject? agressor, float damage)
    {
        if (!HasElectricEffects()) return;
        ShowFitted(electricRendererUpdater!);
        electricParticlesGroup!.Play();
        electricityTimer.Run(ShockDuration);
        health?.ApplyDamage(damage, DamageTypes.Electricity, agressor);
    }

    public void StopElectricity()
    {
        if (!HasElectricEffects()) return;
        electricParticlesGroup!.Stop();
        electricParticlesGroup.Clear();
        HideEffect(electricRendererUpdater!, deactivate: true);
        electricityTimer.Stop();
    }

    public void StopFire()
    {
        stopTimer.Stop();
        hitTimer.Stop();
        yellDelayTimer.Stop();
        agressor = null;
        particlesGroup?.Stop();
        acidParticlesGroup?.Stop();
        // The fire's object stays active so that its last flames finish; the acid's goes at once.
        if (rendererUpdater is not null) HideEffect(rendererUpdater, deactivate: false);
        if (acidRendererUpdater is not null) HideEffect(acidRendererUpdater, deactivate: true);
    }

    /// <summary>Back to no status at all, for a pooled human; the heat is left as it is.</summary>
    public void ResetStates()
    {
        stopTimer.Stop();
        hitTimer.Stop();
        yellDelayTimer.Stop();
        electricityTimer.Stop();
        agressor = null;
        StopAndClear(particlesGroup);
        StopAndClear(acidParticlesGroup);
        if (rendererUpdater is not null) HideEffect(rendererUpdater, deactivate: true);
        if (acidRendererUpdater is not null) HideEffect(acidRendererUpdater, deactivate: true);
        if (HasElectricEffects())
        {
            StopAndClear(electricParticlesGroup);
            HideEffect(electricRendererUpdater!, deactivate: true);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        heat = MathF.Max(0f, heat - (HeatDecayPerSecond * dt));
        bool burning = IsBurning();
        if (!burning && ((particlesGroup?.Awaken ?? false) || (acidParticlesGroup?.Awaken ?? false)))
        {
            StopAndClear(particlesGroup);
            StopAndClear(acidParticlesGroup);
        }
        if (HasElectricEffects())
        {
            if (electricParticlesGroup!.Awaken && !IsElectrified()) StopAndClear(electricParticlesGroup);
            if (electricityTimer.Done()) StopElectricity();
        }
        if (!stopTimer.Running()) return;

        bool alive = health is null || !health.Dead();
        bool silent = audioSource is null || !audioSource.IsPlaying;
        if (silent && alive && stopTimer.GetProgress() < 0.8f)
        {
            if (isPlayer)
            {
                if (!yellDelayTimer.Running()) yellDelayTimer.Run(YellDelay);
                else if (yellDelayTimer.Done())
                {
                    yellDelayTimer.Stop();
                    Yell();
                }
            }
            else
            {
                Yell();
            }
        }

        if (hitTimer.Done())
        {
            hitTimer.Run(HitInterval);
            health?.ApplyDamage(isPlayer ? PlayerHitDamage : HitDamage, typeIsAcid ? DamageTypes.Acid : DamageTypes.Burn, agressor);
        }
        if (stopTimer.Done()) StopFire();
    }

    /// <summary>What the effects fit: the worn shirt when there is one, else the body mesh.</summary>
    public GameObject? GetTargetMesh()
    {
        var shirt = clothesManager is not null ? clothesManager.GetWearedItem(ClothesKind.Shirt) : null;
        return shirt is not null ? shirt.GameObject : mesh;
    }

    private void ShowFitted(MeshEffect effect)
    {
        effect.GameObject.SetActive(true);
        var target = GetTargetMesh();
        if (target is null)
        {
            if (!warnedNoMesh) Log.Warning(this, "HumanFireManager '{0}' has no mesh; its effects are not shown.", GameObject.GetFullPath());
            warnedNoMesh = true;
            return;
        }
        effect.FitTo(target);
        effect.Enabled = true;
    }

    private static void HideEffect(MeshEffect effect, bool deactivate)
    {
        effect.Clear();
        effect.Enabled = false;
        if (deactivate) effect.GameObject.SetActive(false);
    }

    private static void StopAndClear(ParticlesGroup? group)
    {
        if (group is null) return;
        group.Stop();
        group.Clear();
    }

    private void Yell()
    {
        var clip = yellClips?.GetRandomClip();
        if (clip is null || audioSource is null) return;
        audioSource.Clip = clip;
        audioSource.Loop = false;
        audioSource.Play();
    }
}
