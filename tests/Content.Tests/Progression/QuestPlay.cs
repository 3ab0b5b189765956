using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Quests;
using App.SaveSystem;
using App.Util;
using App.Vehicles;
using Content.City;
using Engine;
using Xunit.Sdk;

namespace Content.Tests.Progression;

/// <summary>
/// The shipped city, headless, played as a player would: walking is a jump of the hero to the place he would
/// walk to, driving is the hero seated in the quest car while the car is moved along the road, and everything
/// else (E beside people, the dialogs' buttons, the pickups) goes through the game's own input and triggers.
/// </summary>
internal sealed class QuestPlay : IDisposable
{
    /// <summary>How long one step may take in simulated seconds before the play gives up on it.</summary>
    public const double StepTimeout = 60.0;

    private readonly List<(string Objective, GameplayObjective.State State)> changes = new();
    private readonly List<string> hurts = new();
    private CityLayout layout = null!;

    /// <summary>
    /// Starts the city for a player whose save holds <paramref name="finishedBefore"/> as finished quests: a
    /// returning player's save, written at the menu as the game's own save does it, with the city started over it.
    /// </summary>
    public QuestPlay(params string[] finishedBefore)
    {
        Runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(Runner.World);
        if (finishedBefore.Length > 0)
        {
            // The menu carries the same save as the city and costs a fraction of a city build.
            Runner.Start(Content.Scenes.CoreScenes.Menu);
            Runner.Step(2);
            Runner.Run(() =>
            {
                var save = World.AllObjects().Select(o => o.GetComponent<SaveEntities>()).First(c => c is not null)!.PlayerSave;
                foreach (var id in finishedBefore) save.finishedQuests.Add(id);
                save.Save(true);
            });
        }
        Load();
    }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public QuestManager Quests { get; private set; } = null!;

    public PanelsManager Panels { get; private set; } = null!;

    public PlayerSaveEntity Save { get; private set; } = null!;

    public GameObject Hero { get; private set; } = null!;

    public CrimeManager Crime { get; private set; } = null!;

    /// <summary>Each objective state the manager reported for the current quest, in order.</summary>
    public IReadOnlyList<(string Objective, GameplayObjective.State State)> Changes => changes;

    public PanelType? Panel => Panels.ActivePanel?.GetPanelType();

    public Transform HeroTransform => Hero.Transform;

    /// <summary>Forgets the objective states reported so far.</summary>
    public void ClearChanges() => changes.Clear();

    /// <summary>Loads (or loads again) the city, as a start of the game does.</summary>
    public void Load()
    {
        Runner.Start(CityScene.Name);
        Runner.Step(2);
        T Find<T>() where T : class => World.AllObjects().Select(o => o.GetComponent<T>()).First(c => c is not null)!;
        Quests = Find<QuestManager>();
        Panels = Find<PanelsManager>();
        Save = Find<SaveEntities>().PlayerSave;
        Crime = Find<CrimeManager>();
        Hero = World.FindWithTag(App.Tags.Player)!;
        layout = World.Find("City")!.GetComponent<CityDescriptor>()!.Layout;
        changes.Clear();
        // A death on the way is the usual surprise in a long step: keep what hurt the hero, and when.
        var heroHealth = Hero.GetComponent<Health>()!;
        heroHealth.OnDamage += (damage, type, by) => hurts.Add($"{World.Time.Time:0.0} s: {damage:0} ({type}) by {by?.GetFullPath() ?? "nothing"}");
        heroHealth.OnDie += () => hurts.Add($"{World.Time.Time:0.0} s: died ({heroHealth.DeathDamageType}) at {HeroTransform.Position}");
        // The loading overlay lies over everything for its first seconds, as it does for a player.
        Until(() => World.Find("loadingPanel") is null, "the end of the loading overlay");
        Quests.QuestChanged += q =>
        {
            if (q?.CurrentObjective is { } o) changes.Add((o.GameObject.Name, o.CurrentState));
        };
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public void StepSeconds(double seconds) => Runner.StepSeconds(seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test with <paramref name="what"/> when it does not within the timeout.</summary>
    public void Until(Func<bool> done, string what, double timeout = StepTimeout)
    {
        double start = World.Time.UnscaledTime;
        while (!Runner.Run(done))
        {
            if (World.Time.UnscaledTime - start > timeout) throw new XunitException($"{what} did not happen within {timeout} s{Situation()}");
            Runner.Step();
        }
    }

    private string Situation()
    {
        var o = Quests.CurrentQuest?.CurrentObjective;
        string errors = string.Join("\n", Runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.ToString()));
        // A passenger who never gets in is the usual way a car quest stops; say where she got to.
        string passenger = o is ObjectivePickupPassenger { Passenger: { } d }
            ? $", passenger at {d.Transform.Position} getting in {d.Running()}, car at {HeroCar?.Transform.Position}"
            : "";
        // The respawn screen comes for a death or an arrest: say which, and what the hero's car went through.
        var health = Hero.GetComponent<Health>();
        var car = HeroCar?.GetComponent<VehicleComponents>()?.health ?? HeroCar?.GetComponent<Health>();
        var respawner = World.AllObjects().Select(x => x.GetComponent<App.Spawn.PlayerRespawner>()).FirstOrDefault(c => c is not null);
        string hero = $", respawn {respawner?.RespawnReason}, hero health {health?.currentHealth} of {health?.maxHealth}, stars {Crime.StarCount}, car {HeroCar?.Name} health {car?.currentHealth}{(hurts.Count > 0 ? ", hurt " + string.Join("; ", hurts.TakeLast(8)) : "")}";
        return $" (panel {Panel} at {World.Time.TimeScale}{passenger}, objective {o?.GameObject.Name} {o?.CurrentState}, hero at {HeroTransform.Position}{hero}{(errors.Length > 0 ? "; log:\n" + errors : "")})";
    }

    /// <summary>Puts the hero on foot at a place, as if he had walked there, facing <paramref name="toward"/> when given.</summary>
    public void Jump(Vector3 to, Vector3? toward = null)
    {
        Runner.Run(() =>
        {
            HeroTransform.Position = to;
            if (toward is { } look && Compass.HorizontalDistance(look, to) > 0.01f)
            {
                var d = look - to;
                HeroTransform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
            }
        });
    }

    /// <summary>Stands 2 m in front of the giver, facing him, and presses E once the hero's sensor has seen him.</summary>
    public QuestOfferPanel Talk(QuestProvider giver)
    {
        var front = giver.Transform.Position + (giver.Transform.Forward * 2f);
        Jump(front, giver.Transform.Position);
        StepSeconds(0.5);
        Runner.Input.Tap(KeyCode.E);
        Until(() => Panel == PanelType.QuestOffer, "the offer after E");
        return (QuestOfferPanel)Panels.ActivePanel!;
    }

    /// <summary>Clicks a button at its centre with the mouse: pressed in one frame, released in the next.</summary>
    public void Click(Button? button, string what)
    {
        if (button is null || !button.GameObject.ActiveInHierarchy) throw new XunitException($"{what} is not shown{Situation()}");
        Runner.Input.SetMousePosition(button.GameObject.GetComponent<UiRect>()!.ScreenRect.Center);
        Runner.Input.Press(KeyCode.Mouse0);
        Step();
        Runner.Input.Release(KeyCode.Mouse0);
        Step();
    }

    /// <summary>Selects the quest in the giver's offer and accepts it.</summary>
    public void Accept(QuestOfferPanel offer, string id)
    {
        var entry = offer.items.FirstOrDefault(i => i.GameObject.ActiveInHierarchy && i.Quest?.questID == id)
            ?? throw new XunitException($"the offer lists [{string.Join(", ", offer.items.Where(i => i.GameObject.ActiveInHierarchy).Select(i => i.Quest?.questID))}], not {id}");
        Click(entry.button, "the offer's entry " + id);
        if (!ReferenceEquals(offer.selectedQuest, entry.Quest)) throw new XunitException($"clicking {id} selected {offer.selectedQuest?.questID}");
        Click(offer.buttonAccept, "Accept");
    }

    /// <summary>Skips a notification once it is shown; the game runs on at full speed after it.</summary>
    public void SkipNotification()
    {
        if (Panel != PanelType.QuestNotification) return;
        Click(((QuestNotificationPanel)Panels.ActivePanel!).buttonExit, "the notification's Skip");
        Until(Playing, "the game after the notification");
    }

    /// <summary>Whether the game runs at full speed under the HUD of play (on foot or at the wheel), no dialog open.</summary>
    public bool Playing() => (Panel is PanelType.Game or PanelType.Vehicle) && World.Time.TimeScale == 1f;

    /// <summary>The quest's objectives, in the order they are played.</summary>
    public List<string> ObjectiveNames(string id)
    {
        var quest = Quests.GetQuest(id)!.GameObject;
        return Enumerable.Range(0, quest.Transform.ChildCount).Select(i => quest.Transform.GetChild(i).GameObject)
            .Where(g => g.GetComponent<GameplayObjective>() is not null).Select(g => g.Name).ToList();
    }

    public GameplayObjective? Current => Quests.CurrentQuest?.CurrentObjective;

    // ---- at the wheel -----------------------------------------------------------------------------

    public CarDriver HeroDriver => Hero.GetComponent<CarDriver>()!;

    public VehicleComponents? HeroCar => Hero.GetComponent<PlayerMonitor>()!.GetVehicle();

    /// <summary>Stands at the driver's door and presses F, as a player gets in; waits until he drives it.</summary>
    public void GetIn(VehicleComponents car)
    {
        var handle = car.handleTrigger!.Position;
        Jump(new Vector3(handle.X, car.Transform.Position.Y, handle.Z), car.Transform.Position);
        StepSeconds(0.2);
        Runner.Input.Tap(KeyCode.F);
        Until(() => ReferenceEquals(car.driver, HeroTransform) && ReferenceEquals(HeroCar, car), "the hero at the wheel", 20);
    }

    /// <summary>Gets out through the car driver's own operation and waits until he stands beside the car.</summary>
    public void GetOut(VehicleComponents car)
    {
        Runner.Run(() => HeroDriver.Stop());
        Until(() => !car.driver.Alive() && HeroCar is null, "getting out of the car");
    }

    /// <summary>Moves the car to a point of the road, heading along <paramref name="heading"/>, and lets it settle there.</summary>
    public void DriveTo(VehicleComponents car, Vector3 to, Vector3 heading)
    {
        Runner.Run(() =>
        {
            var body = car.GetComponent<Rigidbody>();
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
            car.Transform.SetPositionAndRotation(to, rotation);
            if (body is not null)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        });
        Step(3);
    }

    /// <summary>The point of the nearest lane to <paramref name="p"/>, with the lane's heading there.</summary>
    public (Vector3 Point, Vector3 Heading) NearestLane(Vector3 p)
    {
        (Vector3, Vector3) best = (p, Vector3.UnitZ);
        float bestD = float.MaxValue;
        foreach (var lane in layout.Lanes)
        {
            var pts = layout.LanePoints(lane);
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var ab = pts[i + 1] - pts[i];
                ab.Y = 0f;
                var ap = p - pts[i];
                ap.Y = 0f;
                float t = Math.Clamp(Vector3.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                var q = pts[i] + ((pts[i + 1] - pts[i]) * t);
                float d = Compass.HorizontalDistance(q, p);
                if (d < bestD && ab.LengthSquared() > 1e-6f)
                {
                    bestD = d;
                    best = (q, Vector3.Normalize(ab));
                }
            }
        }
        return best;
    }

    public IEnumerable<string> Problems(LogLevel from) =>
        Runner.Log.Entries.Where(e => e.Level >= from).Select(e => e.ToString());

    public void Dispose() => Runner.Dispose();
}
