/*
 * Checks the shipped input map as data: which keys each named input has, how pointer and key axes
 * are tuned, and which keys must stay free. Each test loads the map through a short-lived headless
 * runner and inspects its entries, so no scene is started and no key is pressed. The key table is
 * an exact contract, so a rebinding in the content has to be made here as well.
 */
using Engine;
using TestSupport;

namespace Content.Tests;

public class InputMapContentTests
{
    /// <summary>
    /// The runner is disposed on return, and the tests go on to read only the map and the log it
    /// produced.
    /// </summary>
    private static (InputMap Map, CapturingLogSink Log) Load()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(folder));
        return (InputSystem.Of(runner.World).Map, runner.Log);
    }

    // Every input name the game reads, with its keys as "positive|negative|altPositive|altNegative" (- for none).
    // "Map" and "Pause" keep their names but no key: the desktop keyboard layer alone owns Tab, P and Escape,
    // through entries of its own that no named input reads.
    [Theory]
    [InlineData("Horizontal", "d|a|right|left")]
    [InlineData("Vertical", "w|s|up|down")]
    [InlineData("Camera Zoom", "page up|page down|-|-")]
    [InlineData("Fire1", "mouse 0")]
    [InlineData("Fire2", "mouse 1")]
    [InlineData("Kick", "mouse 2|-|k|-")]
    [InlineData("Jump", "space")]
    [InlineData("FlyUp", "space")]
    [InlineData("HandBrake", "space")]
    [InlineData("FlyDown", "left ctrl")]
    [InlineData("RunFast", "left ctrl")]
    [InlineData("Fly", "v")]
    [InlineData("Vehicle", "f")]
    [InlineData("Rope", "r")]
    [InlineData("Grenade", "q")]
    [InlineData("SwitchGrenade", "z")]
    [InlineData("SwitchWeapon", "1")]
    [InlineData("MagicAttack", "2")]
    [InlineData("MagicShield", "3")]
    [InlineData("Portal", "t")]
    [InlineData("SwitchCamera", "f5")]
    [InlineData("Map", "-")]
    [InlineData("Pause", "-")]
    [InlineData("GarageDoors", "o")]
    [InlineData("StartShoping", "b")]
    [InlineData("LiftContainer", "home")]
    [InlineData("PitchforkUp", "page up")]
    [InlineData("PitchforkDown", "page down")]
    [InlineData("DumpStart", "insert")]
    [InlineData("DumpEnd", "delete")]
    [InlineData("Interact", "e")]
    [InlineData("ScopeAim", "y")]
    [InlineData("MechFly", "v")]
    [InlineData("MechFlyUp", "space")]
    [InlineData("MechFlyDown", "left ctrl")]
    [InlineData("AirplaneReset", "backspace")]
    [InlineData("Crouch", "c")]
    [InlineData("MapKey", "tab")]
    [InlineData("PauseKey", "p")]
    [InlineData("Buy", "return")]
    [InlineData("StickRocket", "h")]
    [InlineData("LaunchRockets", "n")]
    [InlineData("Job", "j")]
    [InlineData("WeaponList", "i")]
    [InlineData("FullScreen", "f11")]
    [InlineData("MechWeaponPrev", "[")]
    [InlineData("MechWeaponNext", "]")]
    public void Every_key_input_name_is_bound_to_its_keys(string name, string keys)
    {
        var (map, _) = Load();
        // Fails on a missing entry and also on a second entry with the same name.
        var entry = Assert.Single(map.Entries, e => e.Name == name);
        Assert.Equal(InputAxisKind.Keys, entry.Kind);
        // Short rows are padded to four slots: "space" becomes space, -, -, -, while "mouse
        // 2|-|k|-" is already complete. Slots left out of a row are therefore required to be
        // empty, not ignored.
        var parts = keys.Split('|').Concat(Enumerable.Repeat("-", 4)).Take(4).ToArray();
        // The order of the slots must match the order used in the table, and a key without a name
        // is shown as "-".
        var bound = new[] { entry.Positive, entry.Negative, entry.AltPositive, entry.AltNegative }.Select(k => KeyNames.NameOf(k) ?? "-");
        Assert.Equal(parts, bound);
    }

    [Theory]
    [InlineData("Mouse X", InputAxisKind.MouseX)]
    [InlineData("Mouse Y", InputAxisKind.MouseY)]
    [InlineData("Mouse ScrollWheel", InputAxisKind.Wheel)]
    public void Pointer_axes_read_a_tenth_per_pixel_or_notch(string name, InputAxisKind kind)
    {
        var (map, _) = Load();
        var entry = Assert.Single(map.Entries, e => e.Name == name);
        Assert.Equal(kind, entry.Kind);
        Assert.Equal(0.1f, entry.Sensitivity, 5);
        Assert.False(entry.Invert);
    }

    [Fact]
    public void The_shipped_map_parses_without_errors_and_key_axes_share_one_feel()
    {
        var (map, log) = Load();
        log.AssertNoErrors();
        // Having a negative key is what marks a two-way axis here. Horizontal, Vertical and Camera
        // Zoom qualify; Kick does not, as its second key is an alternative positive one.
        foreach (var axis in map.Entries.Where(e => e.Kind == InputAxisKind.Keys && e.Negative != KeyCode.None))
        {
            Assert.Equal(3f, axis.Gravity);
            Assert.Equal(3f, axis.Sensitivity);
            Assert.Equal(0.001f, axis.Dead);
            Assert.True(axis.Snap, axis.Name);
        }
    }

    [Fact]
    public void Keys_the_game_reads_raw_or_the_keyboard_layer_owns_and_the_screenshot_key_reach_no_named_input()
    {
        var (map, _) = Load();
        // Entries owned by the keyboard layer are left out first. Crouch is bound to C and MapKey
        // to Tab, for instance, so the check below passes only while their names are listed in
        // KeyboardLayerKeys.All.
        var bound = map.Entries.Where(e => !App.Player.KeyboardLayerKeys.All.Contains(e.Name))
            .SelectMany(e => new[] { e.Positive, e.Negative, e.AltPositive, e.AltNegative }).ToHashSet();
        foreach (var key in new[] { KeyCode.C, KeyCode.LeftShift, KeyCode.X, KeyCode.M, KeyCode.G, KeyCode.Escape, KeyCode.F12, KeyCode.Tab, KeyCode.P })
            Assert.DoesNotContain(key, bound);
    }
}
