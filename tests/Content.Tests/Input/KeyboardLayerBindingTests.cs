/*
 * Holds the desktop keyboard layer, PCKeysController, to the input map, so that an action has the
 * same key in both. Some tests examine the map alone, for missing names and for keys shared by
 * several inputs. The others use the Fields table, which pairs each layer field with a map slot:
 * ExpectedKey reads the slot from the map, FieldKey reads the field from the layer, and the two
 * must agree. The table is checked against the layer by reflection and is used again for the layer
 * found in the running city.
 */
using App.Player;
using App.Util;
using Content.Tests.City;
using Engine;
using TestSupport;

namespace Content.Tests;

/// <summary>The one keyboard map: the input map behind the named buttons is where the desktop layer takes its keys.</summary>
public class KeyboardLayerBindingTests
{
    private static InputMap Load()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(folder));
        return InputSystem.Of(runner.World).Map;
    }

    /// <summary>
    /// Unused slots are dropped, so an entry without keys gives an empty sequence.
    /// </summary>
    private static IEnumerable<KeyCode> KeysOf(InputMapEntry e) =>
        new[] { e.Positive, e.Negative, e.AltPositive, e.AltNegative }.Where(k => k != KeyCode.None);

    [Fact]
    public void Every_named_button_has_its_input_name_and_all_but_map_and_pause_have_a_key()
    {
        var map = Load();
        // The count is fixed on purpose of the check: adding or removing a named button means
        // changing this number and the map together.
        Assert.Equal(40, InputUtils.All.Count);
        foreach (var button in InputUtils.All)
        {
            // Several entries may share a name; their keys are pooled, and one key among them is
            // enough.
            var entries = map.Entries.Where(e => e.Name == button.InputName).ToList();
            Assert.True(entries.Count > 0, $"'{button.InputName}' is not in the input map");
            bool keyless = button.InputName is "Map" or "Pause";
            // The comparison works both ways: it fails when Map or Pause gains a key and when
            // another button has none.
            Assert.True(keyless == !entries.SelectMany(KeysOf).Any(), $"'{button.InputName}' keys: {string.Join(",", entries.SelectMany(KeysOf))}");
        }
    }

    [Fact]
    public void A_key_serves_two_input_names_only_in_the_pairs_that_are_never_live_together()
    {
        // Each list must be complete and in ordinal order, because it is compared as a sequence
        // with names sorted that way.
        var allowed = new Dictionary<KeyCode, string[]>
        {
            [KeyCode.Space] = new[] { "FlyUp", "HandBrake", "Jump", "MechFlyUp" },
            [KeyCode.LeftControl] = new[] { "FlyDown", "MechFlyDown", "RunFast" },
            [KeyCode.V] = new[] { "Fly", "MechFly" },
            [KeyCode.PageUp] = new[] { "Camera Zoom", "PitchforkUp" },
            [KeyCode.PageDown] = new[] { "Camera Zoom", "PitchforkDown" },
        };
        // Names are counted, not slots, so a key used twice within one input is not a clash. Space
        // appears under four names and is kept; a key with a single name is filtered out.
        var byKey = Load().Entries
            .SelectMany(e => KeysOf(e).Select(k => (Key: k, e.Name)))
            .GroupBy(x => x.Key, x => x.Name)
            .Where(g => g.Distinct().Count() > 1)
            .ToDictionary(g => g.Key, g => g.Distinct().Order(StringComparer.Ordinal).ToArray());
        // Comparing the key sets first also rejects an allowance that is no longer used, and
        // guarantees that the lookup in the loop finds its entry.
        Assert.Equal(allowed.Keys.Order(), byKey.Keys.Order());
        foreach (var (key, names) in byKey) Assert.Equal(allowed[key], names);
    }

    /// <summary>Each layer field with the map entry and key slot of the same action.</summary>
    public static TheoryData<string, string> Fields() => new()
    {
        { nameof(PCKeysController.frontCode), "Vertical+" },
        { nameof(PCKeysController.backCode), "Vertical-" },
        { nameof(PCKeysController.leftCode), "Horizontal-" },
        { nameof(PCKeysController.rightCode), "Horizontal+" },
        { nameof(PCKeysController.jumpCode), "Jump+" },
        { nameof(PCKeysController.flyCode), "Fly+" },
        { nameof(PCKeysController.flyUpCode), "FlyUp+" },
        { nameof(PCKeysController.flyDownCode), "FlyDown+" },
        { nameof(PCKeysController.crouchCode), "Crouch+" },
        { nameof(PCKeysController.sprintCode), "RunFast+" },
        { nameof(PCKeysController.equipCode), "SwitchWeapon+" },
        { nameof(PCKeysController.ropeCode), "Rope+" },
        { nameof(PCKeysController.attackCode), "Fire1+" },
        { nameof(PCKeysController.laserCode), "Fire2+" },
        { nameof(PCKeysController.magicShield), "MagicShield+" },
        { nameof(PCKeysController.vehicleFrontCode), "Vertical+" },
        { nameof(PCKeysController.vehicleBackCode), "Vertical-" },
        { nameof(PCKeysController.vehicleLeftCode), "Horizontal-" },
        { nameof(PCKeysController.vehicleRightCode), "Horizontal+" },
        { nameof(PCKeysController.vehicleAlternativeFrontCode), "Vertical+alt" },
        { nameof(PCKeysController.vehicleAlternativeBackCode), "Vertical-alt" },
        { nameof(PCKeysController.vehicleAlternativeLeftCode), "Horizontal-alt" },
        { nameof(PCKeysController.vehicleAlternativeRightCode), "Horizontal+alt" },
        { nameof(PCKeysController.garbageCargoCode), "LiftContainer+" },
        { nameof(PCKeysController.garbagePitchforkCode), "PitchforkUp+" },
        { nameof(PCKeysController.fireCannonCode), "Fire1+" },
        { nameof(PCKeysController.tankMiniGunCode), "Fire1+" },
        { nameof(PCKeysController.tankRocketsCode), "Fire2+" },
        { nameof(PCKeysController.helicopterAttack001Code), "Fire1+" },
        { nameof(PCKeysController.helicopterAttack002Code), "Fire2+" },
        { nameof(PCKeysController.mapCode), "MapKey+" },
        { nameof(PCKeysController.shopCode), "StartShoping+" },
        { nameof(PCKeysController.garageCode), "GarageDoors+" },
        { nameof(PCKeysController.cameraSwitchCode), "SwitchCamera+" },
        { nameof(PCKeysController.pauseCode), "PauseKey+" },
        { nameof(PCKeysController.leftArrow), "Horizontal-alt" },
        { nameof(PCKeysController.rightArrow), "Horizontal+alt" },
        { nameof(PCKeysController.buyCode), "Buy+" },
        { nameof(PCKeysController.weaponListCode), "WeaponList+" },
        { nameof(PCKeysController.mechWeaponPrevCode), "MechWeaponPrev+" },
        { nameof(PCKeysController.mechWeaponNextCode), "MechWeaponNext+" },
    };

    /// <summary>
    /// A slot is the input name, then + or - for the direction, then an optional "alt".
    /// "Horizontal-alt" loses its last three characters, the remaining "-" selects the negative
    /// side, and the entry Horizontal yields its AltNegative key. The sign is required, since the
    /// last character is cut off the name regardless.
    /// </summary>
    internal static KeyCode ExpectedKey(InputMap map, string slot)
    {
        bool alt = slot.EndsWith("alt", StringComparison.Ordinal);
        var core = alt ? slot[..^3] : slot;
        bool positive = core.EndsWith('+');
        var entry = Assert.Single(map.Entries, e => e.Name == core[..^1]);
        return (positive, alt) switch
        {
            (true, false) => entry.Positive,
            (false, false) => entry.Negative,
            (true, true) => entry.AltPositive,
            _ => entry.AltNegative,
        };
    }

    /// <summary>
    /// Finds the field by reflection, so it must be public. Plain keys are returned as they are and
    /// attack controls are reduced to their bound key; another type throws, which keeps a wrong
    /// table row from passing unnoticed.
    /// </summary>
    internal static KeyCode FieldKey(PCKeysController layer, string field)
    {
        var value = typeof(PCKeysController).GetField(field)!.GetValue(layer);
        return value switch
        {
            KeyCode k => k,
            AttackControl a => a.BoundKey,
            _ => throw new InvalidOperationException(field + " is not a binding"),
        };
    }

    // A layer as a scene creates it: its keys come from the world's input map at creation.
    private static PCKeysController Created()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(folder));
        PCKeysController? layer = null;
        // The layer is captured while the scene is being built; its fields are read after the
        // runner has been disposed.
        runner.Start(b => layer = b.CreateObject("Keys").AddComponent<PCKeysController>());
        return layer!;
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_layer_field_equals_the_maps_key_for_the_same_action(string field, string slot)
    {
        var expected = ExpectedKey(Load(), slot);
        // Without this check an empty slot and an unbound field would both be None and count as
        // equal.
        Assert.NotEqual(KeyCode.None, expected);
        Assert.Equal(expected, FieldKey(Created(), field));
    }

    [Fact]
    public void A_layer_follows_the_map_of_its_world_and_names_a_missing_entry()
    {
        using var runner = new HeadlessRunner();
        // This small map has to be in place before the scene starts, as the layer takes its keys
        // when it is created. Its keys differ from the shipped ones, so a layer with built-in
        // defaults would fail.
        runner.Files.Add("Settings/InputMap.json", """
            {"entries": [
              {"name": "Vertical", "kind": "keys", "positive": "i", "negative": "k", "altPositive": "up", "altNegative": "down"},
              {"name": "Fire1", "kind": "keys", "positive": "j"},
              {"name": "Fire2", "kind": "keys", "positive": "mouse 2"}
            ]}
            """);
        PCKeysController? layer = null;
        runner.Start(b => layer = b.CreateObject("Keys").AddComponent<PCKeysController>());
        Assert.Equal((KeyCode.I, KeyCode.K, KeyCode.I), (layer!.frontCode, layer.backCode, layer.vehicleFrontCode));
        // The key also decides the control type: J makes the attack a Keys control, while "mouse
        // 2" makes the laser a Mouse control.
        Assert.Equal((ControlType.Keys, KeyCode.J), (layer.attackCode.controlType, layer.attackCode.BoundKey));
        Assert.Equal((ControlType.Mouse, KeyCode.Mouse2), (layer.laserCode.controlType, layer.laserCode.BoundKey));
        Assert.Equal("oci", layer.laserCode.alternativeButtonName);
        // Jump has no entry in this map, so the field must end as None, with a warning that names
        // the input and not the field.
        Assert.Equal(KeyCode.None, layer.jumpCode);
        Assert.Equal((KeyCode.None, KeyCode.None), (layer.mapCode, layer.pauseCode));
        runner.Log.AssertLogged(LogLevel.Warning, "PCKeysController 'Keys': the input map has no key for 'Jump'; that binding stays unbound.");
        runner.Log.AssertLogged(LogLevel.Warning, "PCKeysController 'Keys': the input map has no key for 'MapKey'; that binding stays unbound.");
    }

    [Fact]
    public void The_field_table_covers_every_binding_field_of_the_layer()
    {
        // Only public instance fields of the two binding types count. A new binding field
        // therefore fails this test until it has a row in Fields.
        var bindings = typeof(PCKeysController).GetFields()
            .Where(f => !f.IsStatic && (f.FieldType == typeof(KeyCode) || f.FieldType == typeof(AttackControl)))
            .Select(f => f.Name).Order(StringComparer.Ordinal);
        // Both sides are sorted the same way and compared as sequences, so a missing, surplus or
        // repeated row fails.
        Assert.Equal(bindings, Fields().Select(row => (string)row[0]).Order(StringComparer.Ordinal));
    }
}

/// <summary>The layer that the city actually carries binds the same keys.</summary>
[Collection(CityCollection.Name)]
public class CityKeyboardLayerTests(CityFixture city)
{
    [Fact]
    public void The_citys_layer_binds_the_keys_of_the_map()
    {
        // SingleOrDefault gives null when the city has no layer, which the next assert reports,
        // and throws when it has more than one.
        var layer = city.Runner.Run(() => city.World.AllObjects().SelectMany(o => o.GetComponents<PCKeysController>()).SingleOrDefault());
        Assert.NotNull(layer);
        // The map comes from the city's own world, not from a fresh load, so the layer is compared
        // with the map it lives beside.
        var map = InputSystem.Of(city.World).Map;
        foreach (var row in KeyboardLayerBindingTests.Fields())
        {
            var field = (string)row[0];
            // Compared as a condition with the field name as message, because one loop covers the
            // whole table and a bare key mismatch would not say which row failed.
            Assert.True(KeyboardLayerBindingTests.ExpectedKey(map, (string)row[1]) == KeyboardLayerBindingTests.FieldKey(layer!, field), field);
        }
    }
}
