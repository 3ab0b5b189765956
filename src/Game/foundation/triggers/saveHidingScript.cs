using Engine;

namespace App.Util;

/// <summary>
/// A one-time object: once the hero has touched it, it is gone from the next load of the scene on (stored
/// under <see cref="Nazev"/>).
/// </summary>
public sealed class saveHidingScript : Behaviour
{
    public string Nazev = string.Empty;
    public int id;

    private bool noKey;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(Nazev))
        {
            noKey = true;
            Log.Error(this, "saveHidingScript on '{0}' has no key.", GameObject.Name);
            return;
        }
        if (World.Preferences.GetInt(Nazev) == 1) GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (noKey || string.IsNullOrEmpty(Nazev) || !TriggerTags.IsTagged(other, Tags.Player)) return;
        World.Preferences.SetInt(Nazev, 1);
    }
}
