namespace App.Player;

/// <summary>The input map's entries that only the keyboard layer reads; no named input of the game uses them.</summary>
public static class KeyboardLayerKeys
{
    /// <summary>The crouch key.</summary>
    public const string Crouch = "Crouch";

    /// <summary>The key that opens and closes the big map.</summary>
    public const string Map = "MapKey";

    /// <summary>The key that pauses and resumes.</summary>
    public const string Pause = "PauseKey";

    /// <summary>The key that buys in a shop.</summary>
    public const string Buy = "Buy";

    /// <summary>The key that opens and closes the weapon list.</summary>
    public const string WeaponList = "WeaponList";

    /// <summary>The driven mech's previous weapon of a group.</summary>
    public const string MechWeaponPrev = "MechWeaponPrev";

    /// <summary>The driven mech's next weapon of a group.</summary>
    public const string MechWeaponNext = "MechWeaponNext";

    /// <summary>All of them.</summary>
    public static readonly IReadOnlyList<string> All = [Crouch, Map, Pause, Buy, WeaponList, MechWeaponPrev, MechWeaponNext];
}
