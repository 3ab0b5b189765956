using App.Player;
using App.Spawn;
using Engine;
using Engine.Animation;

namespace App.Util;

/// <summary>
/// Hit points of anything that can be hurt, with an optional armour and damage blocker on the same object.
/// <see cref="OnDamage"/> follows every applied hit, <see cref="OnDie"/> each death once.
/// </summary>
public sealed class Health : Behaviour, IResetable
{
    public float maxHealth = 500f;
    public IDamageBlocker? damageBlocker;
    public Armor? armor;
    public Transform? targetBone;
    public float currentHealth;
    public float lastDamageTime = -1f;
    public bool initialized;
    public int DeathDamageType;
    public bool IsLaserProof;
    public bool IsSquashed;

    public event Action<float, int, GameObject?>? OnDamage;
    public event Action? OnDie;

    protected override void Start() => Initialize();

    private void Initialize()
    {
        if (initialized) return;
        damageBlocker = GetComponent<IDamageBlocker>();
        armor = GetComponent<Armor>();
        var animator = GetComponent<Animator>();
        initialized = true;
        currentHealth = maxHealth;
        targetBone = animator?.GetBoneTransform(HumanBone.Hips) ?? Transform;
    }

    public void ApplyDamage(float damage, int damageType, GameObject? agressor)
    {
        if (float.IsNaN(damage))
        {
            Log.Warning(this, "Health '{0}': a damage that is not a number was ignored.", GameObject.GetFullPath());
            return;
        }
        if (damageType == DamageTypes.Laser && IsLaserProof) return;
        // The blocker is found at the first use: a hit before this health has started is offered to it too.
        Initialize();
        if (damageBlocker is not null && damageBlocker.IsDamageBlocked(damage)) return;
        if (Dead()) return;
        if (damage < 0f)
        {
            // A negative hit would heal past the maximum (the crash deformation can send one).
            Log.Warning(this, "Health '{0}': negative damage {1} applied as 0.", GameObject.GetFullPath(), damage);
            damage = 0f;
        }
        if (armor is not null) damage = armor.AbsorbDamage(damage);
        currentHealth -= damage;
        lastDamageTime = Time.Time;
        if (!Enabled) Enabled = true;
        OnDamage?.Invoke(damage, damageType, agressor);
        if (currentHealth <= 0f)
        {
            currentHealth = 0f;
            DeathDamageType = damageType;
            OnDie?.Invoke();
        }
    }

    public void Kill(int deathDamageType)
    {
        Initialize();
        if (Dead()) return;
        currentHealth = 0f;
        DeathDamageType = deathDamageType;
        OnDie?.Invoke();
    }

    /// <summary>A tank rolls over the object: critical takes everything, else what lies above 40 % of the maximum.</summary>
    public void Squash(bool isCritical, int damageType)
    {
        IsSquashed = true;
        Initialize();
        float damage = isCritical ? currentHealth : MathF.Max(0f, currentHealth - (0.4f * maxHealth));
        ApplyDamage(damage, damageType, null);
    }

    public void Heal(float amount)
    {
        if (!(amount >= 0f))
        {
            Log.Warning(this, "Health '{0}': heal {1} ignored.", GameObject.GetFullPath(), amount);
            return;
        }
        Initialize();
        if (Dead()) return;
        currentHealth = MathF.Min(maxHealth, currentHealth + amount);
    }

    public void ResetHealth(float fraction)
    {
        Initialize();
        currentHealth = maxHealth * fraction;
    }

    public void ResetStates()
    {
        Initialize();
        currentHealth = maxHealth;
        DeathDamageType = 0;
        lastDamageTime = -1f;
    }

    public bool Dead()
    {
        Initialize();
        return currentHealth == 0f;
    }

    public float GetCurrentHealth()
    {
        Initialize();
        return maxHealth > 0f ? currentHealth / maxHealth : 0f;
    }

    public float GetCurrentHealthNumeric()
    {
        Initialize();
        return currentHealth;
    }

    public bool AttackedRecently(float interval)
    {
        Initialize();
        return lastDamageTime >= 0f && Time.Time - interval < lastDamageTime;
    }

    public Transform GetTargetBone()
    {
        Initialize();
        return targetBone ?? Transform;
    }
}
