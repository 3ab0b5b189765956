using System.Reflection;
using System.Text.RegularExpressions;
using App;
using App.Settings;
using Content.Tests.City;
using Engine;

namespace Content.Tests;

/// <summary>
/// Every text the shipped content shows by id has an English text of its own, so an English screen never falls back
/// to the default Chinese table: the ids the scenes' components carry, the quest settings' ids and the text-id
/// constants of the game's and the content's code.
/// </summary>
[Collection(CityCollection.Name)]
public partial class EnglishTextTests(CityFixture city)
{
    // The scenes beside the city whose screens are their own; the other tool scenes are the city or show no text by id.
    private static readonly string[] OtherScenes = { global::Content.Scenes.CoreScenes.Loading, global::Content.Scenes.CoreScenes.Menu, global::Content.Combat.CombatRange.SceneName };

    [GeneratedRegex("(TextI[Dd]|DescriptionID|^nameID|^NameID)$")]
    private static partial Regex TextIdName();

    [GeneratedRegex(@"[\u2E80-\u9FFF\uF900-\uFAFF\uFF00-\uFFEF]")]
    private static partial Regex Cjk();

    [Fact]
    public void Every_text_id_the_content_shows_has_an_English_text()
    {
        var shown = new SortedDictionary<int, string>();
        void Add(int id, string where)
        {
            if (id != 0) shown.TryAdd(id, where);
        }

        foreach (var (id, where) in SceneIds(city.World)) Add(id, "city: " + where);
        using (var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content"))))
        {
            ContentRegistry.Register(runner.World);
            foreach (var scene in OtherScenes)
            {
                runner.Start(scene);
                foreach (var (id, where) in SceneIds(runner.World)) Add(id, scene + ": " + where);
            }
        }
        foreach (var quest in city.Runner.Run(() => SettingsManager.QuestSettings).Quests)
        {
            Add(quest!.NameID, "quest " + quest.id);
            Add(quest.DescriptionID, "quest " + quest.id);
        }
        foreach (var assembly in new[] { typeof(LocalizationManager).Assembly, typeof(ContentRegistry).Assembly })
            foreach (var type in assembly.GetTypes())
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                    if (field.IsLiteral && field.FieldType == typeof(int) && TextIdName().IsMatch(field.Name))
                        Add((int)field.GetRawConstantValue()!, type.Name + "." + field.Name);
        Assert.Contains(PlayerGunBarUnarmed, shown.Keys);

        var english = Table("en");
        var missing = shown.Where(e => string.IsNullOrWhiteSpace(english.GetValueOrDefault(e.Key))).Select(e => $"{e.Key} ({e.Value})").ToList();
        Assert.True(missing.Count == 0, "Texts/en has no text for " + string.Join(", ", missing));
        var chinese = shown.Keys.Where(id => Cjk().IsMatch(english[id])).Select(id => $"{id} \"{english[id]}\"").ToList();
        Assert.True(chinese.Count == 0, "Texts/en shows Chinese for " + string.Join(", ", chinese));
    }

    private const int PlayerGunBarUnarmed = App.GUI.Player.PlayerGunBar.UnarmedTextId;

    // The text ids that the scene's components (active or not) carry in their text-id fields.
    private static IEnumerable<(int Id, string Where)> SceneIds(World world)
    {
        foreach (var go in world.AllObjects())
            foreach (var component in go.Components)
                foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                    if (field.FieldType == typeof(int) && (TextIdName().IsMatch(field.Name) || field.IsDefined(typeof(LocalizeIDAttribute))))
                        yield return ((int)field.GetValue(component)!, go.Name + "/" + component.GetType().Name + "." + field.Name);
    }

    private static Dictionary<int, string> Table(string code)
    {
        var table = new Dictionary<int, string>();
        TextTable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Texts", code + ".txt")), code, table, _ => { });
        return table;
    }
}
