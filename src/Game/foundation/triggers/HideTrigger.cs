using Engine;

namespace App.Util;

/// <summary>A hint that goes when the hero walks into it, or from the start once the tutorial is done.</summary>
public sealed class HideTrigger : Behaviour
{
    protected override void Start()
    {
        if (World.Preferences.GetInt("tutorial") == 1) GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerTags.IsTagged(other, Tags.Player)) GameObject.SetActive(false);
    }
}
