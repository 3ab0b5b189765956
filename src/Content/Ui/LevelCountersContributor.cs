using System.Numerics;
using App;
using App.GUI;
using App.Levels;
using Content.City;
using Content.Foundation;
using Content.Player;
using Engine;

namespace Content.Ui;

/// <summary>
/// The city's level counters: the manager under "Services", its six labels in a column at the right, left of the
/// grenade box and below the rising money texts, the level message at the centre, the end-of-game screen, and a
/// numbered coin at each coin site (a coin already taken in an earlier run is built switched off), and the city's
/// scene loader for the way back to the menu.
/// </summary>
internal sealed class LevelCountersContributor : ICityContributor
{
    public const float RowHeight = 18f;
    public const float ColumnWidth = 260f;

    /// <summary>The column's top-right corner from the canvas's bottom-right corner.</summary>
    public static readonly Vector2 ColumnCorner = new(-254f, 262f);

    public string Name => "LevelCounters";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var gui = SceneSearch.ByName(context.Scene, "gui");
        var canvas = gui?.GetComponent<Canvas>();
        if (gui is null || canvas is null)
        {
            context.Log.Error("LevelCounters: the city has no HUD canvas; the counters are not built.");
            return;
        }
        // On the Game panel (a full-screen fill), so the column goes with it and never stands over the dialogs.
        var owner = gui.GetComponentInChildren<App.GUI.Panels.GamePanel>(includeInactive: true)?.Transform ?? canvas.Transform;
        var column = UiParts.Box(b, "LevelCounters", owner, new Vector2(1f, 0f), ColumnCorner, new Vector2(ColumnWidth, 6f * RowHeight));
        column.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);
        // A dark backing keeps the white rows readable over pale pavement and sky.
        UiParts.Image(column, UiParts.Panel);
        Label Row(string name, int i) => UiParts.Box(b, name, column.Transform, new Vector2(1f, 1f), new Vector2(-8f, -i * RowHeight), new Vector2(ColumnWidth - 16f, RowHeight))
            .AddComponent<Label>(l =>
            {
                l.FontSize = RowHeight - 2f;
                l.Wrap = false;
                l.Alignment = TextAlignment.MiddleRight;
            });

        var centre = new Vector2(0.5f, 0.5f);
        var message = UiParts.Box(b, "dalsiLevel", canvas.Transform, centre, new Vector2(0f, 120f), new Vector2(900f, 60f)).AddComponent<Label>(l =>
        {
            l.FontSize = 48f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        message.GameObject.SetActive(false);

        var end = UiParts.Fill(b, "konecHry", canvas.Transform);
        UiParts.Image(end, new Color(0f, 0f, 0f, 0.8f));
        UiParts.Text(b, "Title", end.Transform, centre, new Vector2(0f, 60f), new Vector2(1000f, 80f), 8140, 44f);
        var back = UiParts.Button(b, "MainMenuButton", end.Transform, centre, new Vector2(0f, -60f), new Vector2(300f, 70f), 8132);
        back.GameObject.AddComponent<MenuSceneButton>();
        end.SetActive(false);

        // The city's loader for the way back to the menu, with its bar at the bottom of the screen.
        var bar = UiParts.Slider(b, "MenuLoadingBar", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(640f, 24f), UiParts.Accent);
        bar.GameObject.SetActive(false);

        var services = SceneSearch.Root(b, "Services").Transform;
        b.CreateObject("SceneLoadManager", services).AddComponent<SceneLoadManager>(l => l.loadingBar = bar);
        var labels = Enumerable.Range(0, 6).Select(i => Row(RowNames[i], i)).ToArray();
        b.CreateObject("QuestsManager", services).AddComponent<QuestsManager>(q =>
        {
            q.coiny = labels[0];
            q.Gangster = labels[1];
            q.streetCop = labels[2];
            q.car = labels[3];
            q.bike = labels[4];
            q.vehicle = labels[5];
            q.dalsiLevel = message.GameObject;
            q.konecHry = end;
        });
        Coins(context);
    }

    private static readonly string[] RowNames = { "Coins", "Gangsters", "Cops", "Cars", "Bikes", "Vehicles" };

    private static void Coins(CityBuildContext context)
    {
        var template = context.World.Templates.Get(PickupTemplates.Coin);
        if (template is null)
        {
            context.Log.Error("LevelCounters: the coin template '{0}' is missing; no coins are placed.", PickupTemplates.Coin);
            return;
        }
        var group = context.Group("LevelCoins").Transform;
        var prefs = context.World.Preferences;
        var sites = context.Layout.Sites.Coins;
        for (int i = 0; i < sites.Count && i < LevelCoin.Count; i++)
        {
            // The site lies 1 m above the surface the holder stands on.
            var go = context.Builder.Instantiate(template, sites[i].Position - new Vector3(0f, 1f, 0f), Quaternion.Identity, group);
            if (go is null) continue;
            int index = i;
            go.AddComponent<LevelCoin>(c => c.index = index);
            if (LevelCoin.IsTaken(prefs, i)) go.SetActive(false);
        }
    }
}
