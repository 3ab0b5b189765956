using System.Numerics;
using App;
using App.AI;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Spawn.Pooling;
using App.Util;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The crime smoke run: the city straight away, the hero from his own start. He walks to the nearest walking
/// pedestrian with the player's keys (W held, the mouse turning the camera he walks along), punches him with the
/// left mouse button until the first star lights (star.png), keeps at it until a policeman who has turned on him
/// stands within 20 m, turns the camera to the officer (police.png) and quits. Beaten down on the way (half the
/// pedestrians fight back, and others join them), he clicks his way back in from the respawn screen and starts again.
/// Nothing places the hero or writes the wanted level: the stars come from the pedestrian's memory of the blows, the
/// officer from the police's answer.
/// </summary>
internal sealed class CrimeSmoke : IHostScript
{
    public const int ExitPassed = SmokePictures.ExitPassed;
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitStateWrong = 3;
    public const int ExitTextMissing = SmokePictures.ExitTextMissing;
    public const int ExitErrorsLogged = StartupSmoke.ExitErrorsLogged;
    public const int ExitBlank = SmokePictures.ExitBlank;
    public const double StepTimeout = 60.0;
    public const float PoliceDistance = 20f;
    // At the first run's low quality four people fill the streets, and riders count among them until their rides go
    // far: minutes without anyone on foot near the hero happen (four riders at the start, one run in ten), so CI
    // runs this at quality 1.
    public const double PedestrianWait = 120.0;
    // The walk after a pedestrian 30-40 m off who walks on away from the hero takes up to a minute, and one of the
    // brave half fights back, so the blows land between his own.
    public const double StarWait = 120.0;

    // Within this the hero stops walking and attacks; beyond the other he walks after the pedestrian again.
    private const float PunchReach = 1.0f;
    private const float WalkAgain = 1.6f;
    private const float ChestHeight = 1.25f;
    // Mouse pixels per degree of the camera's turn still to go, and the most in one frame.
    private const float TurnGain = 1.5f;
    private const float MaxTurn = 40f;
    private const float FacingTolerance = 4f;
    private const float PoliceShotAfter = 1.5f;
    private const int MaxOfficerLost = 3;
    private const int MaxRespawns = 2;

    private enum Step
    {
        City,
        Pedestrian,
        Star,
        Police,
        FacePolice,
        Done,
    }

    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("star.png", ["MoneyLabel"]),
        ("police.png", ["MoneyLabel"]),
    ];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private readonly SmokeClick click;
    private PanelsManager? panels;
    private int respawns;
    private bool respawning;
    private double clickedAt;
    private GameObject? hero;
    private CrimeManager? crime;
    private EnemyPooler? pooler;
    private SharedGui? hud;
    private GameObject? victim;
    private Health? victimHealth;
    private GameObject? officer;
    private int landed;
    // Whether a pedestrian the hero struck has died: his death lights the first star with fewer than four blows.
    private bool killed;
    private int officerLost;
    // What hurt the hero, and when: a death or an arrest on the way leaves the run waiting at the respawn screen.
    private readonly List<string> hurts = new();
    private bool watchingHero;
    // Every blow of the hero's on anyone, every death and every throw-out: a star with no blow on the victim says where it came from.
    private readonly List<string> struck = new();
    private bool watchingPeople;
    // Twice a second of the attack: how far, what the keys do, what the victim's mind runs. Told when a step times out.
    private readonly Queue<string> trace = new();
    private float lastTrace = -1f;
    private float turnSign = 1f;
    private float lastTurnError = float.NaN;

    public CrimeSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "Crime smoke run", Pictures);
        steps = new SmokeSteps<Step>("Crime smoke run", pictures, Step.City, Step.Done, StepTimeout);
        click = new SmokeClick(script);
    }

    public void Begin(World world, UiFont font) => SmokeScript.Begin(world, font, pictures, script);

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RunAsCurrent(() => Act(world, now));
    }

    private void Act(World world, double now)
    {
        if (click.Holding)
        {
            click.ReleaseWhenDue(world);
            return;
        }
        if (steps.Waiting(now)) return;
        if (steps.IsDone)
        {
            world.Application.Quit();
            return;
        }
        if (steps.TimedOut(world, now))
        {
            if (pooler is not null && hero is not null)
                Note("the civilians out: {0} on foot, {1} seated or riding", Out(pooler.civilPooler).Count(),
                    pooler.civilPooler?.AllItems().Count(r => r.Alive() && r.GameObject.ActiveInHierarchy && r.Transform.Parent is not null) ?? 0);
            if (world.FindFirst<App.Spawn.HumanSpawner>() is { } spawner)
                Note("the spawner counts {0} of {1} people out; {2} civilians left in the pool", spawner.humanCount, spawner.maxHumanCount, pooler?.civilPooler?.Count());
            if (hero?.GetComponent<Health>() is { } heroHealth)
                Note("the hero: health {0:0} of {1:0}, stars {2}, panel {3}{4}", heroHealth.currentHealth, heroHealth.maxHealth, crime?.StarCount,
                    world.FindFirst<PanelsManager>()?.ActivePanel?.GetPanelType(), hurts.Count > 0 ? "; hurt " + string.Join("; ", hurts.TakeLast(8)) : "");
            if (victim.Alive() && hero is not null)
                Note("the pedestrian '{0}': {1:0.0} m away, {2}, collider {3}, kinematic for {4}, AI {5}; {6} blow(s) landed; the hero {7}; lately {8}",
                    victim!.Name, Distance(victim), victimHealth?.Dead() == true ? "dead" : "alive",
                    victim.GetComponent<Collider>() is { } c ? (c.Enabled ? "on" : "off") : "none",
                    victim.GetComponent<RigidbodyHelper>() is { } rb ? (rb.kinematicSetters.Count == 0 ? "nobody" : string.Join("/", rb.kinematicSetters.Select(o => o.GetType().Name))) : "-",
                    string.Join("/", victim.GetComponentsInChildren<AbstractAIScript>().Where(m => m.Enabled).Select(m => m.GetType().Name)),
                    landed, Text("{0} W, {1} mouse, parent {2}", script.IsHolding(KeyCode.W) ? "holds" : "not", script.IsHolding(KeyCode.Mouse0) ? "holds" : "not", hero.Transform.Parent?.Name ?? "none"),
                    string.Join("; ", struck.TakeLast(8)));
            if (pooler is not null && hero is not null)
                Note("the policemen out stand at [{0}] m", string.Join(", ", Out(pooler.policePooler).Select(g => Text("{0:0.0}{1}", Distance(g), Hunting(g) ? " hunting" : ""))));
            if (trace.Count > 0) Note("the last seconds of the attack: {0}", string.Join(" | ", trace));
            script.ReleaseAll();
            world.Application.Quit();
            return;
        }
        if (steps.Step is Step.Star or Step.Police && Respawn(world, now)) return;
        switch (steps.Step)
        {
            case Step.City when SmokeCity.Ready(world) && Find(world):
                Next(Step.Pedestrian, world, now, PedestrianWait);
                break;
            case Step.Pedestrian:
                if (!PickVictim()) break;
                Note("the pedestrian '{0}' walks {1:0.0} m from the hero, {2:0.0} s after the city", victim!.Name, Distance(victim), steps.Since(world));
                Next(Step.Star, world, now, StarWait);
                break;
            case Step.Star:
                if (crime!.StarCount >= 1 && pictures.Drawn(world, 0))
                {
                    CheckStar();
                    Capture(world, 0);
                    Next(Step.Police, world, now);
                    break;
                }
                Attack(world);
                Trace(world);
                break;
            case Step.Police:
                officer = Officer();
                if (officer is not null)
                {
                    script.ReleaseAll();
                    Note("the officer '{0}' turned on the hero {1:0.0} s after the first star and stands {2:0.0} m away", officer.Name,
                        steps.Since(world), Distance(officer));
                    Next(Step.FacePolice, world, now);
                    break;
                }
                // The player keeps at it: each blow that lands keeps the crime fresh until the police come.
                Attack(world);
                break;
            case Step.FacePolice:
                // An officer who steps back out past 20 m while the camera turns is no answer yet: the hero keeps at
                // the crime until one is near again, a few times at most.
                officer = Officer() ?? officer;
                if (!officer.Alive() || Distance(officer!) > PoliceDistance)
                {
                    if (++officerLost <= MaxOfficerLost)
                    {
                        Note("the officer stepped out to {0:0.0} m; the hero keeps at it", officer.Alive() ? Distance(officer!) : float.NaN);
                        Next(Step.Police, world, now);
                        break;
                    }
                    if (!officer.Alive()) break;
                }
                bool facing = Turn(world, officer!.Transform.Position);
                if ((facing || steps.Since(world) >= PoliceShotAfter) && pictures.Drawn(world, 1))
                {
                    CheckPolice();
                    Capture(world, 1);
                    Next(Step.Done, world, now);
                }
                break;
        }
    }

    /// <summary>
    /// Beaten down by the pedestrian and the brave ones who came to his help (or arrested), the hero waits at the
    /// respawn screen: the player clicks his way back into the city and starts again on whoever walks nearest, the
    /// stars gone with the death. True while that takes the frame.
    /// </summary>
    private bool Respawn(World world, double now)
    {
        if (panels?.ActivePanel is RespawnPanel screen)
        {
            script.ReleaseAll();
            // The screen stays a few frames after the click; another click waits for a second.
            if (respawning && now - clickedAt < 1.0) return true;
            if (respawns >= MaxRespawns || SmokePictures.Centre(screen.buttonCancel?.GameObject) is not { } centre) return true;
            respawns++;
            respawning = true;
            clickedAt = now;
            Note("the hero is down ({0}); the player clicks his way back in", string.Join("; ", hurts.TakeLast(2)));
            click.At(world, centre);
            return true;
        }
        if (!respawning) return false;
        if (!panels!.CompareActivePanel(PanelType.Game) || !hero.Alive() || !hero!.ActiveInHierarchy) return true;
        respawning = false;
        landed = 0;
        killed = false;
        victim = null;
        if (!PickVictim()) return true;
        Note("back in the city; the next pedestrian is '{0}', {1:0.0} m away", victim!.Name, Distance(victim));
        Next(Step.Star, world, now, StarWait);
        return true;
    }

    public int Finish(TextWriter output, int errorsLogged) => steps.Verdict(output, errorsLogged);

    private bool Find(World world)
    {
        hero = world.FindWithTag(Tags.Player);
        crime = world.FindFirst<CrimeManager>();
        pooler = world.FindFirst<EnemyPooler>();
        hud = world.FindFirst<SharedGui>();
        panels = world.FindFirst<PanelsManager>();
        if (!watchingHero && hero?.GetComponent<Health>() is { } health)
        {
            watchingHero = true;
            health.OnDamage += (damage, type, by) => hurts.Add(Text("{0:0.0} s: {1:0} ({2}) by {3}", world.Time.Time, damage, type, by?.GetFullPath() ?? "nothing"));
            health.OnDie += () => hurts.Add(Text("{0:0.0} s: died ({1})", world.Time.Time, health.DeathDamageType));
        }
        if (!watchingPeople && pooler is not null && hero is not null)
        {
            watchingPeople = true;
            foreach (var person in (pooler.civilPooler?.AllItems() ?? []).Concat(pooler.policePooler?.AllItems() ?? []))
            {
                if (!person.Alive() || person.GetComponent<Health>() is not { } h) continue;
                var who = person.GameObject;
                h.OnDamage += (damage, type, by) =>
                {
                    if (by is not null && by.Transform.Root == hero.Transform)
                        struck.Add(Text("{0:0.0} s: {1} {2} {3:0} ({4})", world.Time.Time, Who(who), who.InstanceId, damage, type));
                };
                h.OnDie += () => struck.Add(Text("{0:0.0} s: {1} {2} died", world.Time.Time, Who(who), who.InstanceId));
                foreach (var driver in who.GetComponents<AbstractVehicleDriver>())
                    driver.OnKickedOutOffVehicle += () => struck.Add(Text("{0:0.0} s: {1} {2} thrown off a {3}{4}", world.Time.Time, Who(who), who.InstanceId,
                        driver.GetType().Name, driver.KickedOutByHero ? " by the hero" : ""));
            }
        }
        return hero is not null && crime is not null && pooler is not null && hud is not null && Camera.GetMain(world) is not null;
    }

    // The nearest civilian out in the streets who strolls; a new one when the last died or went back to his pool.
    private bool PickVictim()
    {
        var found = Out(pooler!.civilPooler)
            .Where(g => g.GetComponentInChildren<FreeWalkAIModule>() is { Enabled: true })
            .OrderBy(Distance).FirstOrDefault();
        if (found is null) return false;
        if (victimHealth is not null) victimHealth.OnDamage -= OnVictimDamage;
        victim = found;
        victimHealth = found.GetComponent<Health>();
        if (victimHealth is not null) victimHealth.OnDamage += OnVictimDamage;
        return true;
    }

    private void OnVictimDamage(float damage, int type, GameObject? by)
    {
        if (type == DamageTypes.Punch && by is not null && hero is not null && by.Transform.Root == hero.Transform) landed++;
    }

    // Walks up to the pedestrian with W and the mouse, then holds the left button while he is within reach.
    private void Attack(World world)
    {
        if (!victim.Alive() || !victim!.ActiveInHierarchy || victim.Transform.Parent is not null || victimHealth is null || victimHealth.Dead())
        {
            if (victimHealth?.Dead() == true && landed > 0) killed = true;
            script.ReleaseAll();
            if (!PickVictim()) return;
            Note("the next pedestrian is '{0}', {1:0.0} m away", victim!.Name, Distance(victim));
        }
        float d = Flat(victim!.Transform.Position - hero!.Transform.Position).Length();
        bool attacking = script.IsHolding(KeyCode.Mouse0);
        if (d <= PunchReach || (attacking && d <= WalkAgain))
        {
            if (script.IsHolding(KeyCode.W)) script.Release(KeyCode.W);
            if (!attacking) script.Press(KeyCode.Mouse0);
            return;
        }
        if (attacking) script.Release(KeyCode.Mouse0);
        Turn(world, victim.Transform.Position);
        if (!script.IsHolding(KeyCode.W)) script.Press(KeyCode.W);
    }

    /// <summary>
    /// Moves the mouse so the camera, and the hero who walks along it, turns towards <paramref name="target"/>; true
    /// once it looks at it. The sign of the turn is learnt: a move after which the error grew turns the other way.
    /// </summary>
    private bool Turn(World world, Vector3 target)
    {
        var camera = Camera.GetMain(world)!.Transform;
        var look = Flat(camera.Forward);
        var want = Flat(target + (Vector3.UnitY * ChestHeight) - camera.Position);
        if (look.LengthSquared() < 1e-6f || want.LengthSquared() < 1e-6f) return true;
        look = Vector3.Normalize(look);
        want = Vector3.Normalize(want);
        float error = MathF.Atan2((look.X * want.Z) - (look.Z * want.X), Vector3.Dot(look, want)) * (180f / MathF.PI);
        if (!float.IsNaN(lastTurnError) && MathF.Abs(error) > MathF.Abs(lastTurnError) + 1f && MathF.Abs(lastTurnError) > FacingTolerance) turnSign = -turnSign;
        lastTurnError = error;
        if (MathF.Abs(error) <= FacingTolerance) return true;
        script.MoveMouseBy(new Vector2(Math.Clamp(-error * TurnGain * turnSign, -MaxTurn, MaxTurn), 0f));
        return false;
    }

    // A policeman out in the streets, alive, within 20 m, who has turned on the hero (fighting or shooting).
    private GameObject? Officer() =>
        Out(pooler!.policePooler)
            .Where(g => Distance(g) <= PoliceDistance && Hunting(g)).OrderBy(Distance).FirstOrDefault();

    private static bool Hunting(GameObject person) =>
        person.GetComponentInChildren<FightAIModule>() is { Enabled: true } || person.GetComponentInChildren<ShotAIModule>() is { Enabled: true };

    private static IEnumerable<GameObject> Out(HumanPooler? pool) =>
        pool is null
            ? []
            : pool.AllItems().Where(r => r.Alive() && r.Transform.Parent is null && r.GameObject.ActiveInHierarchy && r.GetComponent<Health>() is { } h && !h.Dead())
                .Select(r => r.GameObject);

    private void CheckStar()
    {
        int lit = LitStars();
        Expect(lit == crime!.StarCount, "star.png: the HUD lights {0} star(s) for a wanted level of {1}", lit, crime.StarCount);
        Expect(crime.StarCount == 1, "star.png: {0} stars at the first lit one", crime.StarCount);
        killed |= victimHealth?.Dead() == true;
        // Four blows of 5 reach the first threshold; fewer do when a pedestrian dies of them, or when a blow lands on
        // someone else (a gang member nearby) as well. None at all would be a star from nowhere.
        Expect(landed >= 1, "star.png: the star lit after {0} punch(es) that landed", landed);
        Note("the first star lit after {0} punch(es) that landed{1}, at a wanted level of {2:0.0}", landed, killed ? " and the pedestrian's death" : "", crime.CriminalityValue);
        if (landed == 0) Note("the hero's blows and the deaths: {0}", struck.Count == 0 ? "none" : string.Join("; ", struck.TakeLast(12)));
    }

    private void CheckPolice()
    {
        float d = officer.Alive() ? Distance(officer!) : float.NaN;
        Expect(d <= PoliceDistance, "police.png: the officer stands {0:0.0} m from the hero", d);
        Expect(hero.Alive() && hero!.ActiveInHierarchy, "police.png: the hero is missing");
        Expect(LitStars() >= 1, "police.png: no star is lit");
    }

    private int LitStars() =>
        hud?.miniMap?.GetComponent<CrimeMeter>()?.stars.Count(s => s.Alive() && s!.ActiveSelf) ?? 0;

    private void Trace(World world)
    {
        float t = world.Time.Time;
        if (t - lastTrace < 0.5f || !victim.Alive() || hero is null) return;
        lastTrace = t;
        trace.Enqueue(Text("{0:0.0} s {1:0.00} m {2}{3} {4} hero {5}", t, Flat(victim!.Transform.Position - hero.Transform.Position).Length(),
            script.IsHolding(KeyCode.W) ? "W" : "-", script.IsHolding(KeyCode.Mouse0) ? "M" : "-",
            string.Join("/", victim.GetComponentsInChildren<AbstractAIScript>().Where(m => m.Enabled).Select(m => m.GetType().Name.Replace("AIModule", ""))),
            hero.GetComponent<Health>()?.currentHealth));
        while (trace.Count > 40) trace.Dequeue();
    }

    private static string Who(GameObject person) =>
        person.GetComponentInChildren<AggressionTracker>() is { Ganster: true } ? "gang member" : person.Name;

    private float Distance(GameObject other) => Vector3.Distance(other.Transform.Position, hero!.Transform.Position);

    private void Expect(bool held, string format, params object?[] args) => steps.Expect(held, format, args);

    private void Capture(World world, int picture) => steps.Capture(world, picture);

    private void Next(Step next, World world, double now, double? limit = null) => steps.Next(next, world, now, limit);

    private void Note(string format, params object?[] args) => steps.Note(format, args);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static string Text(string format, params object?[] args) => SmokePictures.Text(format, args);
}
