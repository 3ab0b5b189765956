/*
 * Plays the game through a fixed chain of steps with scripted input and judges its state on the
 * way. BeforeFrame runs Act, which first lets a held click end, then waits out a picture being
 * written, and otherwise runs at most one case of the switch on the current step. A case whose
 * guard is false does nothing, so its step is tried again at the next call until it holds or times
 * out. Find must have filled the nullable fields before the run leaves City, since later steps use
 * them unchecked. Failed checks are gathered through Expect and do not stop the run; Finish with a
 * writer gives the verdict.
 */
using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Missions;
using App.Player;
using App.Quests;
using App.SaveSystem;
using App.Settings;
using App.Spawn;
using App.Util;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The progression smoke run: the city straight away, the hero put 12 m out in front of the Unrepeatable quest giver
/// nearest the start (or, while none of those quests is playable, the nearest giver who has one) with 1000 in money and
/// half armour, and walked up to 2 m in front of him as a player walks (W, the mouse turning him), turning to face him.
/// E after 1 s opens the giver's offer; Accept starts the first quest, whose notification is skipped; two stars are set, the hero is arrested and comes back at the police station under
/// the respawn screen, then dies with 150 and comes back at the hospital; last a job mission with a 65 s countdown.
/// It takes eight pictures on the way and checks the game's state at each step (panels, labels' texts, positions,
/// saved values), never text in the pictures. Waits are in unscaled game time, so the paused dialogs count too.
/// </summary>
internal sealed class ProgressionSmoke : IHostScript
{
    public const int ExitPassed = SmokePictures.ExitPassed;
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitBlank = SmokePictures.ExitBlank;
    /// <summary>
    /// The only code set here as a number; the others come from the picture and startup helpers, so
    /// this one has to stay different from whatever they use.
    /// </summary>
    public const int ExitStateWrong = 3;
    public const int ExitErrorsLogged = StartupSmoke.ExitErrorsLogged;
    public const double StepTimeout = 60.0;
    public const float GiverGap = 2f;
    public const int StartMoney = 1000;
    public const float StartArmor = 0.5f;
    /// <summary>
    /// Written over the score just before the kill, so the loss expected at the hospital does not
    /// depend on what the arrest left.
    /// </summary>
    public const int MoneyBeforeDeath = 150;
    /// <summary>
    /// Goes to SetCrime, after which the Stars step waits for exactly CrimeStars. Change the two
    /// together, or the step waits until it times out.
    /// </summary>
    public const float CrimeValue = 160f;
    public const int CrimeStars = 2;
    public const float MissionSeconds = 65f;
    public const string MissionText = "测试";
    public const float SpawnTolerance = 1f;

    // E waits for the hero's interaction sensor, which scans a few times a second.
    private const float TalkAfter = 1f;
    // How near the place in front of the giver the walk ends, and how long the player then turns to him.
    private const float GiverReach = 0.5f;
    private const float FaceSeconds = 0.8f;
    /// <summary>
    /// Judges a late offer but does not end the wait: an offer after more than 1 s fails its check,
    /// and the run still goes on with it.
    /// </summary>
    private const float OfferWithin = 1f;
    /// <summary>
    /// Counted from the start of the step. For the notification it also leaves time for some text
    /// to be typed, which CheckNotification needs.
    /// </summary>
    private const float PictureAfter = 1f;
    private const float FindWithin = 2f;
    // The respawn clocks run on frames, so the screens come up to a frame late; a slow frame is allowed for.
    private const float ScreenLateBy = 0.5f;

    /// <summary>
    /// Listed in the order they run, though Act moves on by naming the next step and not by
    /// counting. Waiting for a screen and taking its picture are mostly separate steps, so that the
    /// checks on arrival run once while the picture can wait several frames for its labels.
    /// </summary>
    private enum Step
    {
        City,
        Walk,
        Face,
        Talk,
        Offer,
        OfferShown,
        Notification,
        NotificationShown,
        Objective,
        ObjectiveShown,
        Crime,
        Stars,
        Arrest,
        Busted,
        BustedRespawn,
        BustedScreen,
        BackFromArrest,
        Dead,
        DeadShown,
        DeadRespawn,
        DeadScreen,
        BackFromDeath,
        Mission,
        Done,
    }

    // The pictures in the order they are taken, each with the labels that must have been drawn when it is taken.
    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("offer.png", ["QuestOfferPanel"]),
        ("notification.png", ["QuestNotificationPanel"]),
        ("objective.png", ["QuestInfo", "MoneyLabel"]),
        ("stars.png", ["QuestInfo", "MoneyLabel"]),
        ("busted.png", ["BustedPanel"]),
        ("respawn.png", ["RespawnPanel"]),
        ("dead.png", ["DeadPanel"]),
        ("mission.png", ["MissionLabel", "MissionTimeLabel", "MoneyLabel"]),
    ];

    private readonly SmokePictures pictures;
    private readonly ScriptedInputSource script = new();
    private readonly SmokeClick click;
    private readonly SmokeWalk walk;
    private readonly SmokeSteps<Step> steps;
    /// <summary>
    /// The game's TimeAsDouble at the arrest, later at the kill. The death screen and both respawn
    /// screens are timed from it.
    /// </summary>
    private double causeAt;
    /// <summary>
    /// Null until the city is first ready, then set once; the FindWithin grace for missing pieces
    /// runs from here.
    /// </summary>
    private float? readyAt;
    /// <summary>
    /// Set only when the city lacks a piece or no clear way leads to the giver. A step that times
    /// out leaves it false, so Verdict can tell the two apart.
    /// </summary>
    private bool stopped;
    /// <summary>
    /// Find fills these and is run again until nothing is missing. After City they are not looked
    /// up again, so the later checks expect the same hero object through both respawns.
    /// </summary>
    private GameObject? hero;
    private PanelsManager? panels;
    private SharedGui? hud;
    private CrimeManager? crime;
    private PlayerRespawner? respawner;
    private MissionManager? missions;
    private QuestManager? quests;
    private PlayerSaveEntity? save;
    private QuestProvider? giver;
    private Transform? policeSpawn;
    private Transform? hospitalSpawn;

    /// <summary>
    /// The pictures are made first because the step tracker is built on them. Click and walk share
    /// one scripted input, the one Begin hands over and the private Finish releases.
    /// </summary>
    public ProgressionSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "Progression smoke run", Pictures, readText: false);
        steps = new SmokeSteps<Step>("Progression smoke run", pictures, Step.City, Step.Done, StepTimeout);
        click = new SmokeClick(script);
        walk = new SmokeWalk(script);
    }

    public void Begin(World world, UiFont font) => SmokeScript.Begin(world, font, pictures, script);

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The game's operations and texts the script calls read the world they belong to.
        world.RunAsCurrent(() => Act(world, now));
    }

    private void Act(World world, double now)
    {
        // A click in progress comes before all else: while it is held no step runs and no timeout
        // is tested, and this is where its button is let go.
        if (click.Holding)
        {
            click.ReleaseWhenDue(world);
            return;
        }
        // Nothing happens while a picture is on its way to the disk: the next step's change would be in it.
        if (steps.Waiting(now)) return;
        // Tested after the wait for pictures, so quitting cannot overtake the writing of the last
        // one.
        if (steps.IsDone)
        {
            world.Application.Quit();
            return;
        }
        if (steps.TimedOut(world, now))
        {
            // A hero stuck on the way shows up only as a timeout, so the state of the walk is
            // noted before the steps are ended.
            if (walk.Walking) Note("{0}", walk.Report(world));
            Finish(world);
            return;
        }
        float since = steps.Since(world);
        // Cases are tried from the top, and the order matters where a step has two. OfferShown
        // first asks whether its picture has been requested and only then clicks; until that is
        // so, the second case takes the picture. Face likewise turns while its time lasts and
        // falls to its second case afterwards.
        switch (steps.Step)
        {
            case Step.City when SmokeCity.Ready(world):
                readyAt ??= world.Time.UnscaledTime;
                if (Find(world) is { } missing)
                {
                    // The city's pieces come with its first frames; one still missing after that is a fault of the city.
                    if (world.Time.UnscaledTime - readyAt < FindWithin) break;
                    Expect(false, "the city has no {0}", missing);
                    stopped = true;
                    Finish(world);
                    break;
                }
                if (!Stage(world))
                {
                    Expect(false, "no clear way of {0} m leads up to the giver '{1}'", SmokeCity.StartDistance, giver!.Name);
                    stopped = true;
                    Finish(world);
                    break;
                }
                Next(Step.Walk, world, now);
                break;
            case Step.Walk when walk.Arrived(world):
                Note("the hero walked {0:0.0} m up to the giver in {1:0.0} s", Vector3.Distance(walk.From, hero!.Transform.Position), walk.Seconds(world));
                Next(Step.Face, world, now);
                break;
            case Step.Face when since < FaceSeconds:
                // The hero stands out along the giver's forward, so the reverse of it points back
                // at the giver: for a giver facing +Z the hero turns to -Z.
                walk.Turn(world, -SmokeWalk.Flat(giver!.Transform.Forward));
                break;
            case Step.Face:
                Next(Step.Talk, world, now);
                break;
            case Step.Talk when since >= TalkAfter:
                script.Tap(KeyCode.E);
                // The step begins with the tap, so in Offer the time since the step began is the
                // time since E.
                Next(Step.Offer, world, now);
                break;
            case Step.Offer when Showing(PanelType.QuestOffer):
                Expect(since <= OfferWithin, "the offer came {0:0.00} s after E, later than {1} s", since, OfferWithin);
                ExpectPaused(world, "under the offer");
                CheckOffer();
                Next(Step.OfferShown, world, now);
                break;
            // Asked has passed 0 once offer.png was requested, and the wait at the top of Act has
            // held everything back until it was written. The click therefore cannot show in the
            // picture. The tests against 1 and 5 below work the same way for pictures 1 and 5.
            case Step.OfferShown when steps.Asked > 0:
                // While the button is not laid out ClickOn returns false and the step stays, so
                // the click is tried again at the next call.
                if (!ClickOn(world, Active<QuestOfferPanel>()?.buttonAccept)) break;
                Next(Step.Notification, world, now);
                break;
            case Step.OfferShown when pictures.Drawn(world, 0):
                Capture(world, 0);
                break;
            case Step.Notification when Showing(PanelType.QuestNotification):
                var typing = (QuestNotificationPanel)panels!.ActivePanel!;
                // Checked when the panel is first seen, because later the typing may be over and
                // would no longer tell how the panel opened.
                Expect(typing.IsTyping, "the notification was not typing when it opened");
                ExpectPaused(world, "under the notification");
                Next(Step.NotificationShown, world, now);
                break;
            case Step.NotificationShown when steps.Asked > 1:
                if (!ClickOn(world, Active<QuestNotificationPanel>()?.buttonExit)) break;
                Next(Step.Objective, world, now);
                break;
            case Step.NotificationShown when since >= PictureAfter && pictures.Drawn(world, 1):
                CheckNotification();
                Capture(world, 1);
                break;
            // The game panel alone does not prove that play goes on; a time scale other than 1
            // keeps the step waiting. The returns from the arrest and from the death use the same
            // test.
            case Step.Objective when Showing(PanelType.Game) && world.Time.TimeScale == 1f:
                CheckObjective();
                Next(Step.ObjectiveShown, world, now);
                break;
            case Step.ObjectiveShown when since >= PictureAfter && pictures.Drawn(world, 2):
                CheckPlay(world, "objective.png");
                Capture(world, 2);
                // No click has to follow this picture, so the step moves on at once. The wait at
                // the top of Act still keeps Crime from lighting stars before the picture is
                // written.
                Next(Step.Crime, world, now);
                break;
            case Step.Crime:
                crime!.SetCrime(CrimeValue);
                Next(Step.Stars, world, now);
                break;
            // The manager's count and the stars lit on the HUD must both be right in the same
            // frame. A wrong number fails no check here; it ends in a timeout.
            case Step.Stars when crime!.StarCount == CrimeStars && LitStars() == CrimeStars && pictures.Drawn(world, 3):
                CheckPlay(world, "stars.png");
                Capture(world, 3);
                Next(Step.Arrest, world, now);
                break;
            case Step.Arrest:
                crime!.SetBusted(true);
                causeAt = world.Time.TimeAsDouble;
                Next(Step.Busted, world, now);
                break;
            case Step.Busted when Showing(PanelType.Busted) && pictures.Drawn(world, 4):
                CheckHero("busted.png");
                Capture(world, 4);
                Next(Step.BustedRespawn, world, now);
                break;
            case Step.BustedRespawn when Showing(PanelType.Respawn):
                // The hero cannot lose more than he has. With a penalty of 300, for instance, 1000
                // leaves 700; with one of 1500 the loss is 1000 and 0 is left.
                int penalty = Math.Min(StartMoney, respawner!.MoneyDeadPenalty);
                CheckRespawn(world, RespawnTimeline.RespawnDelay, PlayerRespawner.RespawnType.Busted, policeSpawn, StartMoney - penalty, penalty, armourLost: true);
                Next(Step.BustedScreen, world, now);
                break;
            case Step.BustedScreen when steps.Asked > 5:
                if (!ClickOn(world, Active<RespawnPanel>()?.buttonCancel)) break;
                Next(Step.BackFromArrest, world, now);
                break;
            case Step.BustedScreen when pictures.Drawn(world, 5):
                Capture(world, 5);
                break;
            case Step.BackFromArrest when Showing(PanelType.Game) && world.Time.TimeScale == 1f:
                Expect(crime!.StarCount == 0 && LitStars() == 0, "{0} star(s) still lit after the arrest", crime.StarCount);
                // The score has to be in place before Kill, since the loss expected below is
                // worked out from it.
                save!.score = MoneyBeforeDeath;
                save.Save(true);
                hero!.GetComponent<Health>()!.Kill(0);
                causeAt = world.Time.TimeAsDouble;
                Next(Step.Dead, world, now);
                break;
            case Step.Dead when Showing(PanelType.Dead):
                ExpectAt(world.Time.TimeAsDouble - causeAt, RespawnTimeline.DeathScreenDelay, "the death screen");
                Next(Step.DeadShown, world, now);
                break;
            case Step.DeadShown when pictures.Drawn(world, 6):
                CheckHero("dead.png");
                Capture(world, 6);
                Next(Step.DeadRespawn, world, now);
                break;
            case Step.DeadRespawn when Showing(PanelType.Respawn):
                int taken = Math.Min(MoneyBeforeDeath, respawner!.MoneyDeadPenalty);
                // Two delays add up here because causeAt is still the moment of the kill and the
                // death screen comes in between; after the arrest RespawnDelay stands alone. No
                // armour is expected among the losses, as the arrest already took it to 0.
                CheckRespawn(world, RespawnTimeline.DeathScreenDelay + RespawnTimeline.RespawnDelay, PlayerRespawner.RespawnType.Dead, hospitalSpawn,
                    MoneyBeforeDeath - taken, taken, armourLost: false);
                Next(Step.DeadScreen, world, now);
                break;
            // Picture 5 was taken after the arrest, so here its labels only tell when the screen
            // is drawn, and no second picture is asked for. ClickOn runs only once they are, and a
            // false result leaves the step waiting.
            case Step.DeadScreen when pictures.Drawn(world, 5) && ClickOn(world, Active<RespawnPanel>()?.buttonCancel):
                Next(Step.BackFromDeath, world, now);
                break;
            case Step.BackFromDeath when Showing(PanelType.Game) && world.Time.TimeScale == 1f:
                // The returned key ties the countdown to this job. If the countdown is refused,
                // the check fails but the step moves on, and Mission then waits for the time
                // label.
                int key = missions!.StartMission(MissionText, null);
                Expect(missions.SetRemainTime(key, MissionSeconds), "the job's countdown did not start");
                Next(Step.Mission, world, now);
                break;
            // The wait for a first text in the time label keeps CheckMission from judging an empty
            // one.
            case Step.Mission when !string.IsNullOrEmpty(missions!.missionTimeLabel?.label?.Text) && pictures.Drawn(world, 7):
                CheckMission(world);
                Capture(world, 7);
                Next(Step.Done, world, now);
                break;
        }
    }

    // A city without its pieces stops the run before its pictures.
    public int Finish(TextWriter output, int errorsLogged) => steps.Verdict(output, errorsLogged, stopped);

    // The hero, the HUD and the services the run drives; null when all are there, else what is missing.
    private string? Find(World world)
    {
        hero = world.FindWithTag(Tags.Player);
        var start = world.FindWithTag(Tags.PlayerInitPosition)?.Transform.Position;
        panels = world.FindFirst<PanelsManager>();
        hud = world.FindFirst<SharedGui>();
        crime = world.FindFirst<CrimeManager>();
        respawner = world.FindFirst<PlayerRespawner>();
        missions = world.FindFirst<MissionManager>();
        quests = world.FindFirst<QuestManager>();
        save = world.FindFirst<SaveEntities>()?.PlayerSave;
        policeSpawn = world.FindWithTag(Tags.PoliceSpawnPosition)?.Transform;
        hospitalSpawn = world.FindWithTag(Tags.HospitalSpawnPosition)?.Transform;
        var missing = new (string Name, bool Found)[]
        {
            ("hero", hero is not null), ("start marker", start is not null), ("panels", panels is not null), ("HUD", hud is not null),
            ("wanted level", crime is not null), ("respawner", respawner is not null), ("job missions", missions is not null),
            ("quest manager", quests is not null), ("player save", save is not null), ("police spawn marker", policeSpawn is not null),
            ("hospital spawn marker", hospitalSpawn is not null),
        }.Where(p => !p.Found).Select(p => p.Name).ToList();
        // Everything is looked up before anything is reported, so one message can name several
        // pieces, such as "HUD, player save".
        if (missing.Count > 0) return string.Join(", ", missing);
        // Past the return above, quests and start are known to be set, which QuestsOf and the sort
        // by distance rely on. False sorts before true, so an Unrepeatable giver 80 m away comes
        // before one of another type at 10 m.
        var givers = new List<QuestProvider>();
        world.FindAll(givers);
        // The Unrepeatable giver nearest the start; while no quest of his type is playable, the nearest giver who has one.
        giver = givers.Where(g => QuestsOf(g.questType) > 0)
            .OrderBy(g => g.questType != QuestType.Unrepeatable).ThenBy(g => Vector3.Distance(g.Transform.Position, start!.Value)).FirstOrDefault();
        // No suitable giver is reported like any missing piece and so gets the same grace before
        // the run is stopped.
        return giver is null ? "quest giver with a playable quest" : null;
    }

    // Before the first frame of play: the hero on his way to 2 m in front of the giver, with the money and armour saved.
    private bool Stage(World world)
    {
        // The target is the giver's position plus 2 m along his level forward: at (10, 0, 5)
        // facing +Z, the hero heads for (10, 0, 7).
        var pose = giver!.Transform;
        var ahead = Flat(pose.Forward);
        // Done before the saving, so a walk that cannot start leaves the saved money and armour as
        // they were.
        if (!walk.StartOff(world, hero!, pose.Position + (ahead * GiverGap), ahead, GiverReach)) return false;
        save!.score = StartMoney;
        save.armor = StartArmor;
        save.Save(true);
        Note("the {0} giver '{1}' stands at ({2:0.0}, {3:0.0}, {4:0.0})", giver.questType, giver.Name, pose.Position.X, pose.Position.Y, pose.Position.Z);
        return true;
    }

    /// <summary>
    /// Compares the entries on the panel with the giver's own offer and with the number his quest
    /// type allows, capped by MaxOfferCount: with five such quests and a cap of three, both must
    /// come to three. It relies on the offer panel being the active one, which the calling case has
    /// just tested.
    /// </summary>
    private void CheckOffer()
    {
        var panel = (QuestOfferPanel)panels!.ActivePanel!;
        // Entries that are inactive or hold no quest do not count as offered.
        var shown = panel.items.Where(i => i.GameObject.ActiveInHierarchy && i.Quest is not null).ToList();
        int offered = Math.Min(giver!.MaxOfferCount, QuestsOf(giver.questType));
        Expect(shown.Count == giver.Offer.Count && shown.Count == offered, "the offer lists {0} quest(s), not {1}", shown.Count, offered);
        foreach (var item in shown)
            Expect(item.Text.Length > 0 && item.Text == Localized(item.Quest!.Settings?.NameID ?? 0), "the offer's entry for '{0}' reads \"{1}\"", item.Quest!.questID, item.Text);
        var first = giver.Offer.Count > 0 ? giver.Offer[0] : null;
        Expect(first is not null && ReferenceEquals(panel.selectedQuest, first), "the offer's first quest is not selected");
        // A missing quest or setting gives id 0 and so an empty text. The test of its length keeps
        // an empty label from passing as a match; the other text checks guard themselves the same
        // way.
        string description = Localized(first?.Settings?.DescriptionID ?? 0);
        Expect(description.Length > 0 && panel.textDescription?.Text == description, "the offer describes \"{0}\", not its first quest", panel.textDescription?.Text);
        Note("offered {0}", string.Join(", ", shown.Select(i => i.Text)));
    }

    private void CheckNotification()
    {
        var panel = (QuestNotificationPanel)panels!.ActivePanel!;
        var objective = quests!.CurrentQuest?.CurrentObjective;
        string header = Localized(objective?.HeaderTextID ?? 0);
        Expect(header.Length > 0 && panel.textHeader?.Text == header, "the notification's header reads \"{0}\", not \"{1}\"", panel.textHeader?.Text, header);
        // The page may still be typing, so the text shown need only be a non-empty beginning of
        // it: "Go to" passes for the page "Go to the car", "Go the" does not.
        Expect(panel.Content.Length > 0 && panel.currentPage.StartsWith(panel.Content, StringComparison.Ordinal), "the notification shows \"{0}\" of its page \"{1}\"", panel.Content, panel.currentPage);
        Note("the notification typed \"{0}\" under \"{1}\"", panel.Content, header);
    }

    private void CheckObjective()
    {
        var objective = quests!.CurrentQuest?.CurrentObjective;
        var info = hud!.questInfo?.GetComponent<QuestInfoControl>();
        string line = info?.textDescription?.Text ?? string.Empty;
        string wanted = Localized(objective?.shortDescriptionID ?? 0);
        Expect(objective is not null && wanted.Length > 0 && line == wanted, "the objective line reads \"{0}\", not \"{1}\"", line, wanted);
        Expect(info is not null && info.GameObject.ActiveInHierarchy, "the objective line is not shown");
        // A missing bar or slider gives NaN, which equals nothing, so the check below fails
        // instead of being passed over. That check needs no tolerance because 0.5 is exact as a
        // float.
        float armour = hud.GameObject.GetComponentInChildren<App.GUI.Player.PlayerArmorBar>()?.slider?.Value ?? float.NaN;
        Expect(armour == StartArmor, "the armour bar shows {0}, not the saved {1}", armour, StartArmor);
        Note("the objective line reads \"{0}\"", line);
    }

    // A picture of play: the hero stands in the city and the HUD shows its minimap, stars and money.
    private void CheckPlay(World world, string picture)
    {
        CheckHero(picture);
        // With a missing minimap the comparison with true is false, so it fails just as a hidden
        // one does.
        Expect(hud!.GameObject.ActiveInHierarchy && hud.miniMap?.ActiveInHierarchy == true, "{0}: the HUD's minimap is not shown", picture);
        Expect(world.Time.TimeScale == 1f, "{0}: the game runs at {1}, not 1", picture, world.Time.TimeScale);
    }

    /// <summary>
    /// Alive is asked first, so ActiveInHierarchy is read only when it holds. The busted and dead
    /// pictures use this check alone, since CheckPlay also demands a running game.
    /// </summary>
    private void CheckHero(string picture) =>
        Expect(hero.Alive() && hero!.ActiveInHierarchy, "{0}: the hero is missing", picture);

    /// <summary>
    /// Serves both respawns. The caller works out the money left and the money lost from one
    /// penalty, so the two add up to what the hero had; due counts from causeAt. Each check is
    /// recorded by itself, and a failed one does not keep the later ones from running.
    /// </summary>
    private void CheckRespawn(World world, float due, PlayerRespawner.RespawnType reason, Transform? at, int money, int moneyLost, bool armourLost)
    {
        string what = reason == PlayerRespawner.RespawnType.Busted ? "after the arrest" : "after the death";
        double after = world.Time.TimeAsDouble - causeAt;
        ExpectAt(after, due, "the respawn screen " + what);
        ExpectPaused(world, "under the respawn screen " + what);
        var panel = (RespawnPanel)panels!.ActivePanel!;
        string header = Localized(reason == PlayerRespawner.RespawnType.Busted ? RespawnPanel.BustedHeaderTextID : RespawnPanel.DeadHeaderTextID);
        Expect(panel.textHeader?.Text == header, "the respawn screen {0} is headed \"{1}\", not \"{2}\"", what, panel.textHeader?.Text, header);
        var lines = (panel.textLostItems?.Text ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The panel must list one loss a line in this order, money first: a loss of 150 reads "150
        // $", followed by the armour text if armour was lost. SequenceEqual also fails on an extra
        // line or a different order.
        var wanted = new List<string> { moneyLost.ToString(System.Globalization.CultureInfo.InvariantCulture) + " $" };
        if (armourLost) wanted.Add(Localized(RespawnPanel.ArmorTextID));
        Expect(lines.SequenceEqual(wanted), "the respawn screen {0} lists [{1}], not [{2}]", what, string.Join(" | ", lines), string.Join(" | ", wanted));
        Expect(panel.textLostItems?.Color == RespawnPanel.LostColor, "the losses {0} are not red", what);
        Expect(save!.score == money, "the saved money {0} is {1}, not {2}", what, save.score, money);
        if (armourLost) Expect(save.armor == 0f, "the saved armour {0} is {1}, not 0", what, save.armor);
        // NaN when the hero or the marker is gone; as NaN is never less than or equal to a number,
        // the distance check then fails.
        float off = at.Alive() && hero.Alive() ? Vector3.Distance(hero!.Transform.Position, at!.Position) : float.NaN;
        Expect(off <= SpawnTolerance, "the hero stands {0:0.00} m from '{1}' {2}", off, at?.GameObject.Name, what);
        Note("the respawn screen {0} came at {1:0.00} s and lists [{2}]; the hero stands {3:0.00} m from '{4}'", what, after, string.Join(" | ", lines), off, at?.GameObject.Name);
    }

    private void CheckMission(World world)
    {
        string text = missions!.missionLabel?.label?.Text ?? string.Empty;
        string time = missions.missionTimeLabel?.label?.Text ?? string.Empty;
        Expect(text == MissionText, "the job text reads \"{0}\", not \"{1}\"", text, MissionText);
        // A second may have run off before the labels are drawn, so the texts for 65 and 64 are
        // both accepted; the one for 63 is not.
        string full = MissionTimeLabel.Format((int)MissionSeconds), less = MissionTimeLabel.Format((int)MissionSeconds - 1);
        Expect(time == full || time == less, "the job countdown reads \"{0}\", not \"{1}\" or \"{2}\"", time, full, less);
        Expect(hud!.missionText?.ActiveInHierarchy == true, "the job text is not shown");
        CheckPlay(world, "mission.png");
        Note("the job text reads \"{0}\" at {1}", text, time);
    }

    /// <summary>
    /// A quest without settings has a null type, which matches no quest type, and is not counted.
    /// </summary>
    private int QuestsOf(QuestType type) => quests!.QuestList.Count(q => q.Settings?.Type == type);

    /// <summary>
    /// A missing HUD, minimap or meter counts as no lit stars, which keeps the Stars step waiting.
    /// </summary>
    private int LitStars() =>
        hud?.miniMap?.GetComponent<CrimeMeter>()?.stars.Count(s => s.Alive() && s!.ActiveSelf) ?? 0;

    private bool Showing(PanelType type) => panels!.CompareActivePanel(type);

    /// <summary>
    /// Null when the active panel is of another type; the callers then pass a null button on to
    /// ClickOn.
    /// </summary>
    private T? Active<T>() where T : AbstractPanel => panels!.ActivePanel as T;

    private void ExpectPaused(World world, string where) =>
        Expect(world.Time.TimeScale == Pauser.PAUSE_TIME_SCALE, "the game runs at {0} {1}, not the pause's {2}", world.Time.TimeScale, where, Pauser.PAUSE_TIME_SCALE);

    /// <summary>
    /// Allows 0.05 s early and ScreenLateBy late: for a due time of 3 s, anything from 2.95 to 3.5
    /// s passes.
    /// </summary>
    private void ExpectAt(double after, float due, string what) =>
        Expect(after >= due - 0.05 && after <= due + ScreenLateBy, "{0} came {1:0.00} s after its cause, not at {2} s", what, after, due);

    private void Expect(bool held, string format, params object?[] args) => steps.Expect(held, format, args);

    private void Capture(World world, int picture) => steps.Capture(world, picture);

    private void Next(Step next, World world, double now) => steps.Next(next, world, now);

    /// <summary>
    /// The early way out, for a timeout or a city that cannot be used; a complete run quits from
    /// Act once it is done. The input is released because a walk cut short may still be holding its
    /// key.
    /// </summary>
    private void Finish(World world)
    {
        steps.End();
        script.ReleaseAll();
        world.Application.Quit();
    }

    private void Note(string format, params object?[] args) => steps.Note(format, args);

    /// <summary>
    /// Id 0 and an id without a text both give an empty string, never null, so callers that need a
    /// text test its length.
    /// </summary>
    private static string Localized(int id) => id == 0 ? string.Empty : LocalizationManager.Instance.GetText(id) ?? string.Empty;

    /// <summary>
    /// Drops the height and scales the rest to length 1: (3, 5, 4) becomes (0.6, 0, 0.8). The
    /// vector needs some level part, as one pointing straight up would give NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    // Clicks the centre of the widget once it is laid out; false while it is not.
    private bool ClickOn(World world, Component? widget)
    {
        if (SmokePictures.Centre(widget?.GameObject) is not { } centre) return false;
        // This only begins the click; the first branch of Act ends it at a later call, before the
        // caller's next step gets to run.
        click.At(world, centre);
        return true;
    }

    private static string Text(string format, params object?[] args) => SmokePictures.Text(format, args);
}
