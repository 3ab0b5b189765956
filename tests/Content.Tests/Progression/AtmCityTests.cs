/*
 * Checks the cash terminals, their map icons, dialogs, texts and advertising parts in the city
 * that the collection's fixture provides. Expected places come from the city layout, and All
 * gathers the components to compare with them from the live world. The text test reads the tables
 * from disk through Table. The last test is the only one that adds objects to the city, and it
 * destroys them again because other tests use the same world.
 */
using App;
using App.ATM;
using App.GUI;
using App.GUI.Panels;
using Content.Platform;
using Content.Sounds;
using Content.Tests.City;
using Content.Ui;
using Engine;
using Engine.Navigation;
using Tags = App.Tags;

namespace Content.Tests.Progression;

/// <summary>The shipped city's cash terminals, their icons and dialogs, and what the advertising pieces name.</summary>
[Collection(CityCollection.Name)]
public class AtmCityTests(CityFixture city)
{
    /// <summary>
    /// Takes at most one component per object and goes through all objects of the world on each
    /// call. Callers combine it with Assert.Single where exactly one must exist.
    /// </summary>
    private T[] All<T>() where T : class => city.World.AllObjects().Select(o => o.GetComponent<T>()).Where(c => c is not null).Select(c => c!).ToArray();

    /// <summary>
    /// Parses one language's file into a dictionary from id to text. The callback handed to Parse
    /// does nothing, so callers judge only by what the dictionary holds.
    /// </summary>
    private static Dictionary<int, string> Table(string code)
    {
        var table = new Dictionary<int, string>();
        TextTable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Texts", code + ".txt")), code, table, _ => { });
        return table;
    }

    [Fact]
    public void Eight_terminals_one_per_site_below_the_manager_each_reached_from_its_walkable_standing_point()
    {
        var manager = Assert.Single(All<ATMManager>());
        var sites = city.Layout.Sites.Atms;
        Assert.Equal(8, sites.Count);
        Assert.Equal(8, manager.Terminals.Count);
        Assert.Equal(8, All<ATMInteractiveObject>().Length);
        var walkable = NavArea.Mask(NavArea.Walkable);
        // Zip pairs by position, so the manager must keep its terminals in the order of the sites.
        // It also stops at the shorter list, which is why both counts are checked first.
        foreach (var (terminal, site) in manager.Terminals.Zip(sites))
        {
            Assert.Equal("ATM " + site.Id, terminal.GameObject.Name);
            Assert.Same(manager.Transform, terminal.Transform.Parent);
            Assert.Equal(Tags.Interaction, terminal.GameObject.Tag);
            Assert.True(terminal.GameObject.ActiveSelf);
            // The player stands at the interaction point, so the terminal must be within its own
            // interaction distance from there.
            float reach = System.Numerics.Vector3.Distance(terminal.Transform.Position, site.InteractionPoint);
            Assert.True(reach <= terminal.InteractionDistance, $"{terminal.GameObject.Name}: its standing point is {reach} m away");
            // Searches within 0.5 of the standing point and accepts only the walkable area, so a
            // point on some other kind of area fails.
            Assert.True(city.Runner.Run(() => NavMesh.Current.SamplePosition(site.InteractionPoint, 0.5f, walkable, out _)), $"{terminal.GameObject.Name}: {site.InteractionPoint} is off the walkable area");
        }
        var map = Assert.Single(All<MiniMap>());
        Assert.Equal(8, map.atmIcons.Count);
        Assert.All(map.atmIcons, i => Assert.Equal(MapPanel.MapLayer, i!.Layer));
    }

    [Fact]
    public void The_dialogs_hold_their_named_parts_and_twelve_distinct_symbols()
    {
        var offer = Assert.Single(All<ATMOfferPanel>());
        // The offer finds its parts by name when it is first shown.
        var names = offer.GameObject.GetComponentsInChildren<Transform>(true).Select(t => t.GameObject.Name).ToHashSet();
        // The first argument is the superset: all six names must occur in the panel, and further
        // names are allowed.
        Assert.Subset(names, new HashSet<string> { "ButtonDeposit", "ButtonWithdraw", "ButtonHack", "ButtonBack", "TextToDeposit", "TextToWithdraw" });
        var hacking = Assert.Single(All<HackingPanel>());
        // Counts distinct textures, so two symbols that share a texture give 11 and fail.
        Assert.Equal(12, hacking.images.Select(s => s.Texture).Distinct().Count());
        Assert.NotNull(hacking.itemTemplate);
        foreach (var name in new[] { "TextMinutes", "TextSeconds", "TextMiliseconds" })
            Assert.Contains(hacking.countdown!.GameObject.GetComponentsInChildren<Label>(true), l => l.GameObject.Name == name);
        var result = Assert.Single(All<HackingResultPanel>());
        Assert.NotNull(result.buttonClose);
        Assert.NotNull(result.buttonWatchAd);
        Assert.NotNull(result.textReward);
        Assert.NotNull(result.textAdsUnavailable);
        // Both arrays keep the same order, so swapping two sounds fails. The next check is needed
        // because two nulls would count as equal here.
        Assert.Equal(new[] { "atm_click", "atm_fail", "hack_click", "hack_success" }.Select(n => SoundLibrary.Get(n)), new[] { offer.clickSound, offer.failedSound, hacking.clickSound, hacking.successSound });
        Assert.All(new[] { offer.clickSound, offer.failedSound, hacking.clickSound, hacking.successSound }, Assert.NotNull);
    }

    [Fact]
    public void Every_text_id_of_the_terminal_and_the_consent_is_in_both_tables()
    {
        // Covers 7900 to 7912 and 7930 to 7933, which makes 13 + 4 = 17 ids.
        var ids = Enumerable.Range(7900, 13).Concat(Enumerable.Range(7930, 4)).ToArray();
        foreach (var code in new[] { "cn", "en" })
        {
            var table = Table(code);
            Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(table.GetValueOrDefault(id)), $"{code} has no text {id}"));
            // Looks at the whole span from 7900 to 7939, so an additional text such as 7920 fails
            // until the list above includes it.
            Assert.Equal(17, table.Keys.Count(k => k is >= 7900 and <= 7939));
        }
    }

    [Fact]
    public void The_advertising_pieces_build_and_their_answers_are_callable_by_name()
    {
        // These methods are reached by a string, which the compiler does not check, so a renamed
        // method or a changed letter case shows up only here.
        Assert.True(World.IsCallableByName(typeof(OpenChest), "setChest"));
        Assert.True(World.IsCallableByName(typeof(PolicyManager), "setPolicy"));
        Assert.True(World.IsCallableByName(typeof(RestoreHealth), "WatchVideoRestoreHealthAward"));
        Assert.True(World.IsCallableByName(typeof(RewardAdsButton), "AddMoney"));
        Assert.True(World.IsCallableByName(typeof(Reklamaa), "ControlsOn"));
        foreach (var name in new[] { "poutacRandom", "ShowAd", "NextReklama", "invisible" }) Assert.True(World.IsCallableByName(typeof(Poutac), name), name);
        Assert.Contains(BridgeMethods.RewardedVideos, v => v == ("WatchVideoAddMoney", "AddMoney"));

        city.Runner.Run(() =>
        {
            // Errors already in the shared log are counted first, so only those raised by building
            // or destroying the two objects make the test fail.
            int errors = city.Runner.Log.Entries.Count(e => e.Level == LogLevel.Error);
            var ad = city.World.Instantiate(AddADManager.ObjectName);
            var item = city.World.Instantiate(AtmHud.HackingItem);
            Assert.NotNull(ad?.GetComponent<ADManager>());
            Assert.NotNull(item?.GetComponent<HackingItemControl>());
            city.World.Destroy(ad);
            city.World.Destroy(item);
            Assert.Equal(errors, city.Runner.Log.Entries.Count(e => e.Level == LogLevel.Error));
        });
    }
}
