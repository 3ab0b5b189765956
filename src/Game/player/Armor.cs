using App.SaveSystem;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's armour: a saved fraction of one full armour, which stands for <see cref="damageCapacity"/>
/// points of damage. Each hit goes through <see cref="AbsorbDamage"/> first; the vest is shown while any is left.
/// </summary>
public sealed class Armor : Behaviour
{
    public GameObject? armorMesh;
    public float damageCapacity = 200f;
    public PlayerSaveEntity? playerSave;
    public MagicShield? magicShield;

    /// <summary>The armour left, 0 to 1.</summary>
    public float CurrentArmor { get; set; }

    protected override void Awake()
    {
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        magicShield = GetComponent<MagicShield>();
        // The save has already brought a hand-edited value into 0..1, so the next save writes the clamped one.
        CurrentArmor = playerSave?.armor ?? 0f;
        if (playerSave is not null) playerSave.OnSave += OnPlayerSave;
    }

    protected override void Start() => ShowMesh(CurrentArmor > 0f);

    protected override void OnDestroy()
    {
        if (playerSave is not null) playerSave.OnSave -= OnPlayerSave;
    }

    /// <summary>Takes what the armour can of a hit and answers the damage it lets through.</summary>
    public float AbsorbDamage(float damage)
    {
        if (magicShield.Alive() && magicShield!.DefenseRunning()) return 0f;
        if (CurrentArmor <= 0f) return damage;
        // A zero or negative hit must not refill the armour; a vest that holds nothing would turn the hit into NaN.
        if (!(damage > 0f) || !(damageCapacity > 0f)) return damage;
        float units = damage / damageCapacity;
        if (CurrentArmor <= units)
        {
            float former = CurrentArmor;
            Store(0f);
            ShowMesh(false);
            return damageCapacity * (units - former);
        }
        Store(CurrentArmor - units);
        return 0f;
    }

    /// <summary>Follows every save of the player: armour bought or picked up shows at once.</summary>
    public void OnPlayerSave(AbstractSaveEntity entity)
    {
        if (entity is not PlayerSaveEntity save || save.armor == CurrentArmor) return;
        CurrentArmor = save.armor;
        ShowMesh(CurrentArmor > 0f);
    }

    private void Store(float value)
    {
        CurrentArmor = value;
        if (playerSave is null) return;
        playerSave.armor = value;
        playerSave.Save(false);
    }

    private void ShowMesh(bool show)
    {
        if (armorMesh.Alive() && armorMesh!.ActiveSelf != show) armorMesh.SetActive(show);
    }
}
