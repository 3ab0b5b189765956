using System.Globalization;
using Engine;

namespace App.GUI;

/// <summary>A slider's percentage label: the value times <see cref="multipleCoof"/>, whole, followed by " %".</summary>
public sealed class ProcentaSlider : Behaviour
{
    public Label? textComponent;
    public int multipleCoof = 100;

    public void SetSliderValue(float sliderValue)
    {
        if (!textComponent.Alive()) return;
        // Halves go to the even neighbour, so 12.5 reads 12 and 37.5 reads 38.
        double shown = Math.Round((double)sliderValue * multipleCoof, MidpointRounding.ToEven);
        textComponent!.Text = shown.ToString("0", CultureInfo.InvariantCulture) + " %";
    }
}
