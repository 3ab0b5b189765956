using System.Numerics;
using System.Reflection;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Quests;
using App.Spawn;
using App.Util;
using Content;
using Content.City;
using Content.Ui;
using Engine;

namespace Game.Bench;

/// <summary>
/// The shipped city built headless with its HUD in play: the Game panel shown, the timed quest objective current and
/// beyond the minimap's disc, a taxi job target beyond it too, one tank and one mech slot filled, all four wanted stars
/// lit, and 50 icons on the map layer (the city's 27, the eight cash terminals' among them, with 23 more givers' icons on a
/// spiral round the hero). Nothing steps the world
/// after the set-up: the benchmarks call the HUD's own frame handlers, so game time stands still between two text changes.
/// </summary>
internal sealed class HudCity : IDisposable
{
    /// <summary>The icons the map layer holds in the minimap's measurement.</summary>
    public const int MapIcons = 50;

    // Far enough from the hero that both edge arrows show, near enough that they turn as the view does.
    private static readonly Vector3 JobOffset = new(260f, 0f, -140f);

    private HudCity(HeadlessRunner runner) => Runner = runner;

    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public MiniMap MiniMap { get; private set; } = null!;
    public Canvas HudCanvas { get; private set; } = null!;
    public GameObject Gui { get; private set; } = null!;
    public MissionTimeLabel MissionTime { get; private set; } = null!;
    public GameplayObjective Objective { get; private set; } = null!;

    public static HudCity Build()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var city = new HudCity(runner);
        var world = runner.World;
        ContentRegistry.Register(world);
        var catalog = world.Globals.Get<ContentCatalog>()!;
        runner.Start(b =>
        {
            CityScene.Build(b, catalog.City);
            var map = b.Scene.RootObjects.Select(r => r.GetComponentInChildren<MiniMap>(true)).First(m => m is not null)!;
            // The job icons, the objective's, the army's, the givers' and the hero's arrow.
            int givers = map.questProviderIcons.Count;
            int shipped = 7 + 1 + map.tankIcons.Count + map.mechIcons.Count + map.atmIcons.Count + givers + 1;
            for (int i = 0; i < MapIcons - shipped; i++) QuestHud.GiverIcon(b, map, givers + i);
        }, CityScene.Name);
        runner.Step(3);
        runner.Run(city.PutInPlay);
        return city;
    }

    private void PutInPlay()
    {
        var world = World;
        MiniMap = world.FindFirst<MiniMap>()!;
        Gui = world.Find("gui")!;
        HudCanvas = Gui.GetComponent<Canvas>()!;
        var hero = world.FindWithTag(App.Tags.Player)!.Transform.Position;
        var manager = ServiceLocator.Get<PanelsManager>()!;
        if (!manager.CompareActivePanel(PanelType.Game)) manager.ShowPanel(PanelType.Game);

        // The quest whose first objective runs against the clock, started as a giver's Accept would start it.
        var quests = ServiceLocator.Get<QuestManager>()!;
        var timed = quests.QuestList.First(q => q.GetComponentInChildren<GameplayObjective>(true) is { timeLimit: > 0f });
        quests.StartQuest(timed.questID);
        var pauser = ServiceLocator.Get<Pauser>()!;
        while (pauser.IsGamePaused) pauser.Resume();
        Objective = quests.CurrentQuest!.CurrentObjective!;
        if (Vector3.Distance(Objective.Position, hero) < 2f * MathF.Abs(QuestHud.MiniMapSize))
            throw new InvalidOperationException($"The timed objective lies {Vector3.Distance(Objective.Position, hero):F0} m from the hero, on the minimap's disc.");
        MiniMap.ActivateTargetCursor(hero + JobOffset, TargetCursorType.Taxi);

        // The added givers' icons stand on a spiral round the hero, about a third of them on the disc.
        var icons = MiniMap.questProviderIcons;
        for (int i = quests.QuestProviders.Count, k = 0; i < icons.Count; i++, k++)
        {
            var icon = icons[i]!.Transform;
            float angle = k * 2.399f;
            float radius = 20f + (k * 9f);
            icon.Position = new Vector3(hero.X + (MathF.Cos(angle) * radius), icon.Position.Y, hero.Z + (MathF.Sin(angle) * radius));
        }

        MiniMap.OnTankPointActivated(ArmyPoint(hero + new Vector3(150f, 0f, 40f)));
        MiniMap.OnMechPointActivated(ArmyPoint(hero + new Vector3(-90f, 0f, -60f)));

        ServiceLocator.Get<CrimeManager>()!.starCount = 4;
        MissionTime = Gui.GetComponentInChildren<MissionTimeLabel>(true)!;
        MissionTime.StartCountdown(300f, null);
    }

    // The spawners have no points yet and raise no events, so the slots are filled through the minimap's own handlers.
    private TankSpawnPoint ArmyPoint(Vector3 at)
    {
        var point = World.CreateObject("ArmyPoint").AddComponent<TankSpawnPoint>();
        point.Transform.Position = at;
        return point;
    }

    /// <summary>The frame handler <paramref name="name"/> of a component, as a call that allocates nothing.</summary>
    public static Action Handler(Behaviour behaviour, string name = "Update") =>
        behaviour.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(behaviour);

    /// <summary>Whether the type overrides <c>Update</c>.</summary>
    public static bool HasUpdate(Behaviour behaviour) =>
        behaviour.GetType().GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes) is { } m && m.DeclaringType != typeof(Behaviour);

    public void Dispose() => Runner.Dispose();
}
