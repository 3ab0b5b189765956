using App.Player;
using Engine;

namespace App.GUI.Player;

/// <summary>The HUD armour bar: the slider on this object follows the hero's armour, 0 to 1.</summary>
public sealed class PlayerArmorBar : Behaviour
{
    public Armor? armor;
    public Slider? slider;

    protected override void Awake() => slider ??= this.GetComponentSafe<Slider>();

    protected override void Start()
    {
        // Without armour on the hero the bar simply stays as it is.
        armor ??= ServiceLocator.GetSceneObject(Tags.Player)?.GetComponentSafe<Armor>();
    }

    protected override void Update()
    {
        if (armor.Alive() && slider.Alive()) slider!.Value = armor!.CurrentArmor;
    }
}
