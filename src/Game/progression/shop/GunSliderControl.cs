using Engine;

namespace App.Shop.GunSlider;

/// <summary>The gun shop's item carousel. The city has no shop yet, so it holds no items and has no focus to clear.</summary>
public class GunSliderControl : Behaviour
{
    /// <summary>The focused item is no longer marked as focused.</summary>
    public virtual void Stop()
    {
    }
}
