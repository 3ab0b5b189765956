/*
 * Checks the quest content of the shipped city after it is built, reading objects, managers and
 * panels out of one shared world that a collection fixture supplies. Most tests gather components
 * with the generic lookup and compare them with the settings, a manager's own list or fixed
 * numbers. The tests only read that world, and must go on doing so, because other tests of the
 * collection see the same city. Code that needs the game's static settings is sent through the
 * fixture's runner. Texts are the exception: they are parsed from the content files on disk.
 */
using App;
using App.Effects;
using App.GUI;
using App.GUI.Panels;
using App.Quests;
using App.Settings;
using App.Spawn;
using Content.Progression;
using Content.Tests.City;
using App.Util;
using Engine;
using Tags = App.Tags;

namespace Content.Tests.Progression;

/// <summary>The quests, givers, markers, map and panels of the shipped city, and the texts they name.</summary>
[Collection(CityCollection.Name)]
public class ProgressionCityTests(CityFixture city)
{
    /// <summary>
    /// Takes one component per object, so an object carrying two of the same type counts once. The
    /// order is that of the world's object list.
    /// </summary>
    private T[] All<T>() where T : class => city.World.AllObjects().Select(o => o.GetComponent<T>()).Where(c => c is not null).Select(c => c!).ToArray();

    /// <summary>
    /// Parses the table afresh from the copy beside the test binaries. A parser warning fails the
    /// calling test at once, so a malformed line is not mistaken for a missing text.
    /// </summary>
    private static Dictionary<int, string> Table(string code)
    {
        var table = new Dictionary<int, string>();
        var warnings = new List<string>();
        TextTable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Texts", code + ".txt")), code, table, warnings.Add);
        Assert.Empty(warnings);
        return table;
    }

    [Fact]
    public void Every_playable_quest_of_the_settings_has_one_scene_quest_and_the_other_way_round()
    {
        var settings = city.Runner.Run(() => SettingsManager.QuestSettings).Quests.Select(q => q!).ToList();
        Assert.Equal(10, settings.Count);
        // Ids are limited to lower-case letters, digits and underscores, 1 to 64 characters, so a
        // new id such as "R-Ring" would fail here.
        Assert.All(settings, q => Assert.Matches("^[a-z0-9_]{1,64}$", q.id));
        var scene = All<Quest>().Select(q => q.questID).ToList();
        // Looked at separately because the comparison below would still match if the settings and
        // the scene both repeated the same id.
        Assert.Equal(scene.Distinct().Count(), scene.Count);
        // Disabled quests are left out of the expected side, so one that still has a scene object
        // fails. Sorting both sides compares membership, not order.
        Assert.Equal(settings.Where(q => !q.isDisabled).Select(q => q.id).OrderBy(x => x), scene.OrderBy(x => x));
        var manager = Assert.Single(All<QuestManager>());
        Assert.Equal(scene.OrderBy(x => x), manager.QuestList.Select(q => q.questID).OrderBy(x => x));
    }

    [Fact]
    public void Six_givers_three_of_each_type_with_their_icons_in_the_managers_order()
    {
        var manager = Assert.Single(All<QuestManager>());
        Assert.Equal(6, manager.QuestProviders.Count);
        Assert.Equal(3, manager.QuestProviders.Count(p => p.QuestType == QuestType.Unrepeatable));
        // With six givers and exactly three of this type, finding them in the first three places
        // also proves that the other type fills the last three.
        Assert.Equal(new[] { QuestType.Unrepeatable, QuestType.Unrepeatable, QuestType.Unrepeatable }, manager.QuestProviders.Take(3).Select(p => p.QuestType));
        Assert.All(manager.QuestProviders, p => Assert.Equal(Tags.Interaction, p.GameObject.Tag));
        Assert.All(manager.QuestProviders, p => Assert.False(string.IsNullOrEmpty(p.Name)));
        var map = Assert.Single(All<MiniMap>());
        Assert.Equal(6, map.questProviderIcons.Count);
        // On the map layer, just above the plane the minimap camera looks down on.
        float plane = map.mapPlaneTransform!.Position.Y;
        Assert.All(map.questProviderIcons, i => Assert.True(i!.Layer == MapPanel.MapLayer && MathF.Abs(i.Transform.Position.Y - (plane + 2f)) < 0.01f, i.GetFullPath()));
        // Icon i belongs to giver i, so reordering one list alone breaks this. Zip stops at the
        // shorter list, which is why both counts are asserted first. Height is left out here
        // because the icons lie on the map plane.
        Assert.All(map.questProviderIcons.Zip(manager.QuestProviders), p =>
        {
            var (icon, giver) = p;
            Assert.True(MathF.Abs(icon!.Transform.Position.X - giver.Transform.Position.X) < 0.01f && MathF.Abs(icon.Transform.Position.Z - giver.Transform.Position.Z) < 0.01f);
        });
        Assert.All(map.tankIcons.Concat(map.mechIcons), i => Assert.NotNull(i));
        Assert.Equal(2, map.tankIcons.Count);
        Assert.Equal(2, map.mechIcons.Count);
        foreach (var type in new[] { TargetCursorType.Taxi, TargetCursorType.Fire, TargetCursorType.Ambulance, TargetCursorType.Container, TargetCursorType.Landfill, TargetCursorType.BusStop, TargetCursorType.Police, TargetCursorType.Objective })
            Assert.NotNull(map.IconOf(type));
    }

    [Fact]
    public void The_tank_spawner_is_made_before_the_mech_spawner()
    {
        // The mech spawner is itself a tank spawner, so this one lookup finds both, in world
        // order. The type assertions below compare exact types, which is what tells the two apart.
        var spawners = city.World.AllObjects().Select(o => o.GetComponent<TankSpawner>()).Where(s => s is not null).ToList();
        Assert.Equal(2, spawners.Count);
        Assert.IsNotType<MechSpawner>(spawners[0]);
        Assert.IsType<MechSpawner>(spawners[1]);
    }

    [Fact]
    public void The_level_counters_go_with_the_game_panel_and_never_stand_over_a_dialog()
    {
        var column = Assert.Single(city.World.AllObjects(), o => o.Name == "LevelCounters");
        var panel = Assert.Single(All<App.GUI.Panels.GamePanel>());
        Assert.Same(panel.Transform, column.Transform.Parent);
    }

    [Fact]
    public void The_reward_manager_knows_the_reward_selection_whose_slots_answer_by_their_own_names()
    {
        var manager = Assert.Single(All<App.Rewards.RewardManager>());
        var selection = Assert.Single(All<RewardSelectioPanel>());
        Assert.Same(selection.GameObject, manager.rewardSelection);
        var items = selection.GameObject.GetComponentsInChildren<App.GUI.Controls.RewardItemControl>(true);
        Assert.Equal(App.Rewards.RewardManager.SlotCount, items.Length);
        // Single fails on a second object of the same name anywhere in the city, not just among
        // the slots, so a lookup by name can only reach the slot.
        foreach (var item in items) Assert.Single(city.World.AllObjects(), o => o.Name == item.GameObject.Name);
    }

    [Fact]
    public void Every_text_this_content_names_is_in_both_tables()
    {
        // Starts from ids written out by hand; those carried by settings and scene components are
        // added below. A new text used only from code has to be added here to be covered.
        var ids = new List<int> { 4004, 4008, 4009, 4027, 5006, 5007, 6004, 7101, 7110, 7111, 7112, 7113, 7114, 7115, 7116, 7120, 7121, 7130, 7131, 7132, 7140, 7150, 7151, 7152, 7153, 7160, 7170, 7171, MissionsContributor.EliminateTextID };
        ids.AddRange([Content.Ui.RewardHud.HeaderTextID, Content.Ui.RewardHud.UnavailableTextID, Content.Ui.RewardHud.RefreshTextID, Content.Ui.RewardHud.WatchTextID, Content.Ui.RewardHud.CollectedTextID]);
        var settings = city.Runner.Run(() => SettingsManager.QuestSettings).Quests.Select(q => q!);
        ids.AddRange(settings.SelectMany(q => new[] { q.NameID, q.DescriptionID }));
        // Zero means that the objective has no such text, so it is dropped. Quest and giver names
        // are not filtered, so a zero there would be reported as missing.
        ids.AddRange(All<GameplayObjective>().SelectMany(o => new[] { o.shortDescriptionID, o.longDescriptionID, o.dialogHeaderTextID }).Where(id => id != 0));
        ids.AddRange(All<QuestProvider>().Select(p => p.nameID));
        ids.AddRange(All<CollectableItem>().Select(c => c.nameID).Where(id => id != 0));
        foreach (var code in new[] { "cn", "en" })
        {
            var table = Table(code);
            var missing = ids.Distinct().Where(id => !table.ContainsKey(id)).ToList();
            Assert.True(missing.Count == 0, $"{code} lacks {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Collect_items_name_templates_that_never_expire_and_timed_steps_have_limits()
    {
        foreach (var collect in All<ObjectiveCollect>())
        {
            var items = collect.GameObject.GetComponentsInChildren<CollectableItem>(true);
            Assert.NotEmpty(items);
            // The item's object name doubles as its template name, so renaming the object breaks
            // the lookup. A destroy time of 0 stands for no expiry.
            Assert.All(items, i => Assert.True(city.World.Templates.Contains(i.GameObject.Name) && i.autoDestroyTime == 0f, i.GameObject.Name));
        }
        // Assert.All passes on an empty list, so these two lines make sure there are timed steps
        // to check.
        Assert.NotEmpty(All<ObjectiveWait>());
        Assert.NotEmpty(All<ObjectiveFollowVehicle>());
        Assert.All(All<ObjectiveWait>().Concat<GameplayObjective>(All<ObjectiveFollowVehicle>()), o => Assert.True(o.timeLimit > 0f, o.GameObject.Name));
    }

    [Fact]
    public void In_keyboard_mode_the_grenade_buttons_are_invisible()
    {
        foreach (var button in new[] { "SwitchGrenadeButton", "GrenadeButton" })
        {
            var go = city.World.AllObjects().First(o => o.Name == button);
            Assert.Equal(0f, go.GetComponent<CanvasGroup>()!.Alpha);
        }
    }

    [Fact]
    public void The_markers_pools_have_their_three_templates()
    {
        var effects = Assert.Single(All<EffectsManager>());
        Assert.Equal(MarkerTemplates.ObjectiveMarker, effects.objectiveEffectTemplate?.Name);
        Assert.Equal(MarkerTemplates.QuestVehicleArrow, effects.arrowEffectTemplate?.Name);
        Assert.Equal(MarkerTemplates.QuestPersonMark, effects.npcMarkEffectTemplate?.Name);
    }

    [Fact]
    public void No_panel_of_this_work_covers_the_city_with_an_opaque_picture()
    {
        var panels = All<AbstractPanel>().Where(p => p.GetPanelType() is PanelType.Dead or PanelType.Busted or PanelType.Respawn
            or PanelType.QuestOffer or PanelType.QuestNotification or PanelType.QuestCompleted or PanelType.QuestFailed).ToList();
        // Seven types are named above, so the count keeps the loop from passing because panels
        // were not found.
        Assert.Equal(7, panels.Count);
        foreach (var panel in panels)
        {
            foreach (var image in panel.GameObject.GetComponentsInChildren<Image>(true))
            {
                var rect = image.GetComponent<UiRect>()!;
                // Only anchors are compared: (0,0) to (1,1) stretches over the parent. A
                // full-stretch image with alpha 0.8 passes, and so does an opaque one anchored to
                // the centre.
                bool fullScreen = rect.AnchorMin == System.Numerics.Vector2.Zero && rect.AnchorMax == System.Numerics.Vector2.One;
                Assert.False(fullScreen && image.Color.A >= 1f, $"{image.GameObject.GetFullPath()} is opaque over the whole screen");
            }
        }
    }
}
