using App.Settings;
using Engine;

namespace App.GUI;

/// <summary>
/// The options' window / full-screen switch. It asks the screen for the mode and stores it as "Fullscreen", which the
/// desktop host reads when it makes the window; it follows the screen's mode, so F11 and a refused change show on it.
/// </summary>
public sealed class ScreenModeToggle : Behaviour
{
    public const string Key = "Fullscreen";

    public Toggle? toggle;

    /// <summary>The stored mode: 1 is full screen, anything else (or nothing) the window.</summary>
    public static bool Stored(Preferences prefs) => StoredSetting.ReadInt(prefs, Key, 0, 0, 1) == 1;

    /// <summary>Asks for a mode and keeps it for the next start.</summary>
    public static void Choose(World world, bool fullScreen)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Screen.FullScreen = fullScreen;
        world.Preferences.SetInt(Key, fullScreen ? 1 : 0);
    }

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle is null)
        {
            Log.Error(this, "ScreenModeToggle '{0}': no toggle to show the screen mode on.", GameObject.GetFullPath());
            return;
        }
        toggle.SetIsOnWithoutNotify(World.Screen.FullScreen);
        toggle.OnValueChanged.Add(OnChanged);
    }

    protected override void Update()
    {
        if (toggle is not null && toggle.IsOn != World.Screen.FullScreen) toggle.SetIsOnWithoutNotify(World.Screen.FullScreen);
    }

    protected override void OnDestroy() => toggle?.OnValueChanged.Remove(OnChanged);

    private void OnChanged(bool on) => Choose(World, on);
}

/// <summary>
/// On the persistent music object, so it answers in every scene reached from the start: its key flips the screen
/// mode. It reads the key itself rather than a named input, so it works while the game is paused and in the menu.
/// </summary>
public sealed class FullScreenKey : Behaviour
{
    /// <summary>The input map's entry that names the key.</summary>
    public const string InputName = "FullScreen";

    public KeyCode key = KeyCode.None;

    protected override void Awake()
    {
        foreach (var entry in InputSystem.Of(World).Map.Entries)
        {
            if (entry.Name == InputName && entry.Positive != KeyCode.None)
            {
                key = entry.Positive;
                return;
            }
        }
        Log.Warning(this, "FullScreenKey '{0}': the input map has no key for '{1}'; the screen mode has no key.", GameObject.GetFullPath(), InputName);
    }

    protected override void Update()
    {
        if (key != KeyCode.None && Input.GetKeyDown(key)) ScreenModeToggle.Choose(World, !World.Screen.FullScreen);
    }
}
