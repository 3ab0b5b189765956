using Engine;

namespace App.Util;

/// <summary>
/// The "find the tank" hint: shown for 6 s on the first two loads, hidden at once from then on; every load in
/// which it exists for 6 s of game time counts.
/// </summary>
public sealed class FindTank : Behaviour
{
    public const string Key = "FindTank";
    public const float ShowSeconds = 6f;

    protected override void Awake()
    {
        // The delayed call runs on an inactive object too, so the count goes on when the hint starts hidden.
        Invoke(nameof(findTankHide), ShowSeconds);
        if (World.Preferences.GetInt(Key) >= 2) GameObject.SetActive(false);
    }

    [CallableByName]
    public void findTankHide()
    {
        World.Preferences.SetInt(Key, World.Preferences.GetInt(Key) + 1);
        GameObject.SetActive(false);
    }
}
