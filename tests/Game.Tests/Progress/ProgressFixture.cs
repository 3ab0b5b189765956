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
using Content.Progression;
using Engine;
using Tags = App.Tags;

namespace Game.Tests.Progress;

/// <summary>
/// The hero fixture with this work's services: the wanted level with its spawners, the respawner and its two markers
/// 40 m apart, the rewards, the job missions, the marker pools over the content's marker templates, and a quest
/// manager over the quests and givers a test builds, with the quest settings it lists.
/// </summary>
internal sealed class ProgressFixture : IDisposable
{
    public static readonly Vector3 Hospital = new(30f, 0f, 0f);
    public static readonly Vector3 Police = new(-10f, 0f, 0f);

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
    public List<QuestProvider> Givers { get; } = new();

    public PlayerSaveEntity Save => Hero.Saves.PlayerSave;
    public PanelType? Panel => Hero.ActivePanel;
    public float TimeScale => Hero.World.Time.TimeScale;

    /// <summary>
    /// The scene; <paramref name="quests"/> adds quest objects under the container, <paramref name="settings"/> are the
    /// quest settings, <paramref name="giverTypes"/> one giver per entry.
    /// </summary>
    public static ProgressFixture Create(Action<SceneBuilder, Transform>? quests = null, QuestSettingsItem[]? settings = null, QuestType[]? giverTypes = null, Action<SceneBuilder>? scene = null)
    {
        var f = new ProgressFixture();
        f.Hero = HeroFixture.Create(b =>
        {
            var world = b.World;
            world.Resources.Register(QuestSettings.ResourcePath, () => new QuestSettings { Quests = settings ?? Array.Empty<QuestSettingsItem?>() });
            world.Templates.Register(MarkerTemplates.ObjectiveMarker, MarkerTemplates.BuildObjectiveMarker);
            world.Templates.Register(MarkerTemplates.QuestVehicleArrow, MarkerTemplates.BuildVehicleArrow);
            world.Templates.Register(MarkerTemplates.QuestPersonMark, MarkerTemplates.BuildPersonMark);
            var hospital = b.CreateObject("Hospital");
            hospital.Tag = Tags.HospitalSpawnPosition;
            hospital.Transform.Position = Hospital;
            var police = b.CreateObject("Police");
            police.Tag = Tags.PoliceSpawnPosition;
            police.Transform.Position = Police;

            var services = b.CreateObject("ProgressServices").Transform;
            f.Crime = b.CreateObject("CrimeManager", services).AddComponent<CrimeManager>(c => c.criminalityTresholds = new[] { 20f, 150f, 350f, 650f });
            b.CreateObject("AIMechSpawner", services).AddComponent<AIMechSpawner>();
            b.CreateObject("AITankSpawner", services).AddComponent<AITankSpawner>();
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
        });
        return f;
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
