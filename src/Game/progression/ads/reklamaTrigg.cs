using System.Runtime.CompilerServices;
using App;
using Engine;

/// <summary>
/// A trigger zone that asks for the "VideoStart" interstitial the first time the hero stands in it, once per world,
/// and only on a device whose stored "ram" is above 1024; it removes itself a second later.
/// </summary>
public sealed class reklamaTrigg : Behaviour
{
    public const string RamKey = "ram";
    public const int RamThreshold = 1024;

    public Reklamaa? reklama;
    private bool destroying;

    /// <summary>Whether a trigger of this world has fired; false without a world.</summary>
    public static bool reklamaOn
    {
        get => WorldState.Global<StateSlot<reklamaTrigg, StrongBox<bool>>>()?.Value?.Value ?? false;
        set
        {
            var slot = WorldState.Global<StateSlot<reklamaTrigg, StrongBox<bool>>>();
            if (slot is not null) (slot.Value ??= new StrongBox<bool>()).Value = value;
        }
    }

    protected override void Start() => reklama = ServiceLocator.GetSceneObject(App.Tags.MusicPlayer, false)?.GetComponent<Reklamaa>();

    protected override void OnTriggerStay(Collider other)
    {
        if (reklamaOn || !other.CompareTag(App.Tags.Player)) return;
        if (World.Preferences.GetInt(RamKey, 0) > RamThreshold && reklama.Alive()) reklama!.Reklam("VideoStart");
        reklamaOn = true;
    }

    protected override void Update()
    {
        if (!reklamaOn || destroying) return;
        destroying = true;
        Destroy(GameObject, 1f);
    }
}
