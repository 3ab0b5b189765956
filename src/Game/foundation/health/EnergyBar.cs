using Engine;

namespace App.Util;

/// <summary>Shows an <see cref="EnergyScript"/> on the slider of its object.</summary>
public class EnergyBar : Behaviour
{
    public EnergyScript? energy;
    public Slider? slider;

    protected override void Awake() => slider ??= GetComponent<Slider>();

    protected override void Update()
    {
        if (!energy.Alive() || !slider.Alive()) return;
        slider!.Value = energy!.GetCurrentEnergy();
    }
}
