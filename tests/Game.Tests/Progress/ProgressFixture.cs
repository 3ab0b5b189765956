using System.Numerics;
using App;
using App.Effects;
using App.GameConfig;
using App.GUI;
using App.Missions;
using App.Player;
using App.Quests;
using App.Rewards;
using App.SaveSystem;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Vehicles.Car.Navigation.Roads;
using Content.People;
using Content.Progression;
using Content.Traffic;
using Content.Vehicles;
using Engine;
using Game.Tests.Traffic;
using Tags = App.Tags;

namespace Game.Tests.Progress;

/// <summary>
/// The hero fixture (with its wanted level and the AI spawners' stand-ins) and this work's services: the respawner
/// and its two markers 40 m apart, the rewards, the job missions, the marker pools over the content's marker
/// templates, and a quest manager over the quests and givers a test builds, with the quest settings it lists; the people's pools (small) and
/// their spawner, and the traffic's spawner with one AI car template over a two-way street along x = <see cref="StreetX"/>.
/// Both spawners are switched off, so that nobody and nothing appears unless a step asks for it.
/// </summary>
internal sealed class ProgressFixture : IDisposable
{
    public static readonly Vector3 Hospital = new(30f, 0f, 0f);
    public static readonly Vector3 Police = new(-10f, 0f, 0f);

    /// <summary>The street's axis and the name of the traffic car template (the sedan with the AI part).</summary>
    public const float StreetX = 25f;
    public const string TrafficCar = "QuestTrafficSedan";
    public static readonly PoolSizes Pools = new(2, 1, 1, 1);

    private ProgressFixture()
    {
    }

    public HeroFixture Hero { get; private set; } = null!;
    public CrimeManager Crime { get; private set; } = null!;
    public PlayerRespawner Respawner { get; private set; } = null!;
    public RewardManager Rewards { get; private set; } = null!;
    public MissionManager Missions { get; private set; } = null!;
    public EffectsManager Effects { get; private set; } = null!;
    public QuestManager Quests { get; private set; } = null!;
    public HumanSpawner People { get; private set; } = null!;
    public EnemyPooler PeoplePools { get; private set; } = null!;
    public VehicleSpawner Traffic { get; private set; } = null!;
    public VehicleTemplateRef Car { get; private set; } = null!;
    public List<QuestProvider> Givers { get; } = new();

    /// <summary>The ads manager on the music object, with <c>adsManager</c>.</summary>
    public Reklamaa? Ads { get; private set; }

    /// <summary>The desktop stand-in of the platform, whose policy a test sets.</summary>
    public DesktopBridge Desktop => PlatformServices.Of(Hero.World).Desktop;

    public PlayerSaveEntity Save => Hero.Saves.PlayerSave;
    public PanelType? Panel => Hero.ActivePanel;
    public float TimeScale => Hero.World.Time.TimeScale;

    /// <summary>
    /// The scene; <paramref name="quests"/> adds quest objects under the container, <paramref name="settings"/> are the
    /// quest settings, <paramref name="giverTypes"/> one giver per entry; with <paramref name="preferencesFolder"/> the
    /// save store is backed by a file there; <paramref name="groundSize"/> is the hero fixture's ground and
    /// <paramref name="pools"/> the people's pool sizes (<see cref="Pools"/> unless given).
    /// </summary>
    /// <remarks>
    /// <paramref name="answerTable"/> fills the bridge's shipped answer table before the scene loads (without it every
    /// ask is refused as unknown); <paramref name="adsManager"/> adds the persistent music object with its ads manager,
    /// which only the loading scene makes in the game; <paramref name="sportCar"/> lists the traffic car as the super-sport
    /// template the vehicle reward draws.
    /// </remarks>
    public static ProgressFixture Create(Action<SceneBuilder, Transform>? quests = null, QuestSettingsItem[]? settings = null, QuestType[]? giverTypes = null, Action<SceneBuilder>? scene = null,
        string? preferencesFolder = null, float groundSize = HeroFixture.GroundSize, PoolSizes? pools = null, bool answerTable = false, bool adsManager = false, bool sportCar = false)
    {
        var f = new ProgressFixture();
        f.Hero = HeroFixture.Create(b =>
        {
            var world = b.World;
            if (answerTable) Content.Platform.BridgeMethods.Register(world);
            if (adsManager)
            {
                var music = b.CreateObject("MusicPlayer");
                music.Tag = Tags.MusicPlayer;
                f.Ads = music.AddComponent<Reklamaa>();
            }
            world.Resources.Register(QuestSettings.ResourcePath, () => new QuestSettings { Quests = settings ?? Array.Empty<QuestSettingsItem?>() });
            world.Templates.Register(MarkerTemplates.ObjectiveMarker, MarkerTemplates.BuildObjectiveMarker);
            world.Templates.Register(MarkerTemplates.QuestVehicleArrow, MarkerTemplates.BuildVehicleArrow);
            world.Templates.Register(MarkerTemplates.QuestPersonMark, MarkerTemplates.BuildPersonMark);
            f.AddPeopleAndTraffic(b, pools ?? Pools);
            if (sportCar) b.Scene.RootObjects.First(go => go.Name == "Services").GetComponentInChildren<TemplatesContainer>(true)!.vehicleTemplates2.superSportTemplates = [f.Car];
            var hospital = b.CreateObject("Hospital");
            hospital.Tag = Tags.HospitalSpawnPosition;
            hospital.Transform.Position = Hospital;
            var police = b.CreateObject("Police");
            police.Tag = Tags.PoliceSpawnPosition;
            police.Transform.Position = Police;

            var services = b.CreateObject("ProgressServices").Transform;
            f.Respawner = b.CreateObject("PlayerRespawner", services).AddComponent<PlayerRespawner>();
            f.Rewards = b.CreateObject("RewardManager", services).AddComponent<RewardManager>();
            f.Missions = b.CreateObject("MissionManager", services).AddComponent<MissionManager>();
            f.Effects = b.CreateObject("EffectsManager", services).AddComponent<EffectsManager>(e =>
            {
                e.objectiveEffectTemplate = world.Templates.Get(MarkerTemplates.ObjectiveMarker);
                e.arrowEffectTemplate = world.Templates.Get(MarkerTemplates.QuestVehicleArrow);
                e.npcMarkEffectTemplate = world.Templates.Get(MarkerTemplates.QuestPersonMark);
            });
            var container = b.CreateObject("Quests", services);
            quests?.Invoke(b, container.Transform);
            foreach (var (type, i) in (giverTypes ?? Array.Empty<QuestType>()).Select((t, i) => (t, i)))
            {
                var giver = b.CreateObject("Giver" + i);
                giver.Tag = Tags.Interaction;
                giver.Transform.Position = new Vector3(5f + (i * 10f), 0f, 5f);
                f.Givers.Add(giver.AddComponent<QuestProvider>(p =>
                {
                    p.nameID = 7201 + i;
                    p.questType = type;
                }));
            }
            f.Quests = b.CreateObject("QuestManager", services).AddComponent<QuestManager>(m =>
            {
                m.questsContainer = container;
                m.questProviders = f.Givers.ToList();
            });
            scene?.Invoke(b);
        }, configure: o =>
        {
            if (preferencesFolder is not null) o.PreferencesFolder = preferencesFolder;
            var files = (MemoryResourceFiles)o.ResourceFiles!;
            foreach (var path in new[] { "Settings/QualitySchemes.json", "Settings/AIScannerZones.json" })
                files.Add(path, GameFixture.RepoText("src/Content/Data/" + path));
        }, groundSize: groundSize);
        f.Crime = f.Hero.Crime;
        return f;
    }

    private void AddPeopleAndTraffic(SceneBuilder b, PoolSizes pools)
    {
        var world = b.World;
        PersonTemplates.Register(world);
        // A quest car that dies leaves its charred wreck, as in the game.
        CarsContent.RegisterResources(world);
        var builder = new CarTemplateBuilder { Extras = [TrafficAiRig.AddToCar] };
        world.Templates.Register(TrafficCar, root => builder.Build(root, CarModels.Sedan));
        Car = new VehicleTemplateRef { template = world.Templates.Get(TrafficCar), tid = CarModels.Sedan.Tid };

        var services = b.Scene.RootObjects.First(go => go.Name == "Services");
        services.AddComponent<QualitySchemeManager>(q =>
        {
            q.schemes = world.Resources.Load<QualitySchemes>(QualitySchemes.ResourcePath);
            q.ForceLevel(0);
        });
        var container = services.GetComponentInChildren<TemplatesContainer>(true)!;
        container.vehicleTemplates.templates = [Car];
        container.vehicleTemplates2.templates = [Car];

        var roads = new RoadFixtures(b);
        RoadFixtures.TwoWayStreet(roads, new Vector3(StreetX, 0f, -45f));
        roads.Finish();
        TrafficServices.Add(b);
        Traffic = b.CreateObject("VehicleSpawner", services.Transform).AddComponent<VehicleSpawner>(v => v.Enabled = false);

        services.AddComponent<App.Util.CollectableMoneyFactory>(m => m.moneyTemplate = world.Templates.Get(Content.Player.PickupTemplates.Money));
        services.AddComponent<App.Util.HealBoxFactory>(h => h.healBoxTemplate = world.Templates.Get(Content.Player.PickupTemplates.HealBox));
        services.AddComponent<App.Util.CollectableArmorFactory>(a => a.armorTemplate = world.Templates.Get(Content.Player.PickupTemplates.Armor));
        PeopleServices.BuildMonitors(b);
        PeoplePools = PeopleServices.BuildPools(b, pools);
        People = PeopleServices.BuildSpawning(b);
        People.Enabled = false;
    }

    public void Step(int frames = 1) => Hero.Step(frames);

    public void StepSeconds(double seconds) => Hero.StepSeconds(seconds);

    public T Run<T>(Func<T> action) => Hero.Run(action);

    public void Run(Action action) => Hero.Run(action);

    public void Dispose() => Hero.Dispose();

    /// <summary>A quest object with objectives of <see cref="ManualObjective"/> under it.</summary>
    public static GameObject Quest(SceneBuilder b, Transform container, string id, params Action<ManualObjective>[] objectives)
    {
        var quest = b.CreateObject(id, container);
        quest.AddComponent<Quest>(q => q.questID = id);
        for (int i = 0; i < objectives.Length; i++) b.CreateObject("Objective" + i, quest.Transform).AddComponent(objectives[i]);
        return quest;
    }

    public static QuestSettingsItem Item(string id, QuestType type = QuestType.Unrepeatable, int reward = 100, bool disabled = false, params GameTitle[] unsupported) => new()
    {
        id = id,
        isDisabled = disabled,
        Type = type,
        NameID = 7300,
        DescriptionID = 7301,
        StartReward = new QuestReward(),
        FinishReward = new QuestReward { Amount = reward },
        UnsupportedGames = unsupported,
    };
}

/// <summary>An objective the test finishes or fails by hand, recording its handlers.</summary>
internal sealed class ManualObjective : GameplayObjective
{
    public readonly List<string> Calls = new();

    protected override void OnActivated() => Calls.Add("activated");

    protected override void OnDeactivated() => Calls.Add("deactivated");
}
