using System.Globalization;
using System.Numerics;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The start-up smoke run: the real program from the loading scene, driven by a script through the engine's
/// input model. It clicks when the loading scene's title shows, clicks the menu's Play button, waits for the
/// city's loading overlay to hide, pauses with P, clicks Resume, holds W for 2 s and lets the city run for 3 s,
/// capturing loading.png, menu.png, entering.png (the city's progress after Play), pause.png and city.png on the way,
/// each once the labels it must show have been drawn. Then it waits up to 30 s for a person within 30 m of the hero
/// (or within the people's spawn ring, when the quality level spawns them farther out) who has walked 1 m and takes
/// people.png; last, with an armour vest put at the hero's feet and his energy spent, it takes bars.png.
/// It reports the longest frame between Play and the city's start (the pause the player sees), and the time from Play
/// to the city scene and to its first frame with the loading overlay gone.
/// A step that does not happen within 60 s fails the run; so does a picture whose labels show no text, a HUD that
/// does not read (the click text not alone on the loading screen, the Play button still under the progress bar, the
/// energy or armour bar empty or full too close in brightness to its backing, the money not one text), a hero
/// who walked less than 5 m while W was held, no person walking near him, and an error in the log.
/// </summary>
internal sealed class StartupSmoke : IHostScript
{
    public const int ExitPassed = SmokePictures.ExitPassed;
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitBlank = SmokePictures.ExitBlank;
    public const int ExitHeroStill = 3;
    public const int ExitTextMissing = SmokePictures.ExitTextMissing;
    public const int ExitErrorsLogged = 5;
    public const int ExitNoPeople = 7;
    public const double PeopleWaitSeconds = 30.0;
    public const float PeopleNearDistance = 30f;
    public const float PeopleMoveDistance = 1f;
    public const string PeoplePicture = "people.png";
    public const double WalkSeconds = 2.0;
    public const float MinWalkDistance = 5f;
    public const double StepTimeout = 60.0;
    public const double CityRunSeconds = 3.0;

    public const string BarsPicture = "bars.png";
    public const double BarsSettleSeconds = 0.5;

    // The bars whose empty and full looks are checked: the start view shows energy full and no armour, bars.png the other way round.
    private static readonly string[] CheckedBars = ["EnergyInfo", "ArmorInfo"];

    private enum Step
    {
        LoadingTitle,
        Menu,
        Entering,
        CityReady,
        Paused,
        Resumed,
        Walking,
        Walked,
        People,
        Bars,
        Done,
    }

    private const int LoadingPicture = 0, MenuPicture = 1, EnteringPicture = 2, PausePicture = 3, CityPicture = 4, BarsPictureIndex = 5;

    // The pictures in the order they are taken, each with the labels it must show: the first label below
    // each named object.
    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("loading.png", ["Title"]),
        ("menu.png", ["PlayButton"]),
        // Taken in the frame Play is clicked, before its labels can be waited for: the run checks them itself.
        ("entering.png", []),
        ("pause.png", ["Dialog", "ResumeButton"]),
        ("city.png", ["HealthInfo", "MoneyLabel"]),
        (BarsPicture, ["HealthInfo", "MoneyLabel"]),
    ];

    private readonly SmokePictures pictures;
    private readonly ScriptedInputSource script = new();
    private Step step = Step.LoadingTitle;
    private double stepStarted;
    private double waitUntil;
    private string? missed;
    private Vector3? walkStart;
    private float walked = float.NaN;
    private readonly Dictionary<GameObject, Vector3> firstSeen = new();
    private bool personWalked;
    private float nearDistance = PeopleNearDistance;
    private double lastFrame = double.NaN;
    private double longestAfterPlay;
    private double playedAt = double.NaN;
    private double cityActiveAt = double.NaN;
    private double cityShownAt = double.NaN;
    private Rect? playButton;
    private Rect? progressBar;
    private Label? loadingTitle;
    private Label? progressLabel;
    private Label? moneyLabel;
    private readonly List<(string Picture, BarShot Bar)> bars = new();

    private readonly SmokeClick click;

    public StartupSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "Start-up smoke run", Pictures);
        click = new SmokeClick(script);
    }

    private string folder => pictures.Folder;

    private List<string> written => pictures.Written;

    public void Begin(World world, UiFont uiFont) => SmokeScript.Begin(world, uiFont, pictures, script);

    /// <summary>Called before each frame with the real time since the run began.</summary>
    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The freeze a player sees after Play: the longest frame until the city is ready.
        if (step is Step.Entering or Step.CityReady && !double.IsNaN(lastFrame)) longestAfterPlay = Math.Max(longestAfterPlay, now - lastFrame);
        lastFrame = now;
        if (!double.IsNaN(playedAt))
        {
            if (double.IsNaN(cityActiveAt) && world.Scenes.ActiveScene.Name == SmokeCity.Scene) cityActiveAt = now;
            if (double.IsNaN(cityShownAt) && SmokeCity.Ready(world)) cityShownAt = now;
        }
        if (click.Holding)
        {
            // A frame passes after the release too, before the next step acts. The city may replace the menu in
            // the next frame, so its progress is taken in the frame the release clicks Play.
            if (click.ReleaseWhenDue(world) && step == Step.Entering)
            {
                playedAt = now;
                Capture(world, EnteringPicture, () =>
                {
                    progressBar = world.Find("ProgressBar") is { ActiveInHierarchy: true } bar ? bar.GetComponent<UiRect>()?.ScreenRect : null;
                    progressLabel = world.Find("ProgressLabel")?.GetComponent<Label>();
                });
            }
            return;
        }
        if (step == Step.Done || now < waitUntil) return;
        if (now - stepStarted > StepTimeout)
        {
            missed = step.ToString();
            world.Log.Error("Start-up smoke run: step '{0}' did not happen within {1} s.", step, StepTimeout);
            step = Step.Done;
            world.Application.Quit();
            return;
        }

        switch (step)
        {
            case Step.LoadingTitle when Drawn(world, LoadingPicture):
                loadingTitle = world.Find("Title")?.GetComponent<Label>();
                Capture(world, LoadingPicture);
                Click(world, new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f));
                Next(Step.Menu, now, 0.5);
                break;
            case Step.Menu when world.Scenes.ActiveScene.Name == "Menu" && SmokeConsent.Accepted(world, script) && Centre(world, "PlayButton") is { } play && Drawn(world, MenuPicture):
                playButton = world.Find("PlayButton")?.GetComponent<UiRect>()?.ScreenRect;
                Capture(world, MenuPicture);
                Click(world, play);
                Next(Step.Entering, now, 0);
                break;
            case Step.Entering:
                Next(Step.CityReady, now, 0);
                break;
            case Step.CityReady when SmokeCity.Ready(world) && world.Find("GamePanel") is not null:
                // The start view shows the armour bar empty, whatever an earlier run on this data folder left.
                if (Hero(world)?.GetComponent<App.Player.Armor>() is { } armour) armour.CurrentArmor = 0f;
                script.Tap(KeyCode.P);
                Next(Step.Paused, now, 0.5);
                break;
            case Step.Paused when Centre(world, "ResumeButton") is { } resume && Drawn(world, PausePicture):
                Capture(world, PausePicture);
                Click(world, resume);
                Next(Step.Resumed, now, 0.5);
                break;
            case Step.Resumed:
                walkStart = Hero(world)?.Transform.Position;
                script.Press(KeyCode.W);
                Next(Step.Walking, now, WalkSeconds);
                break;
            case Step.Walking:
                script.Release(KeyCode.W);
                var end = Hero(world)?.Transform.Position;
                walked = walkStart is { } from && end is { } to ? Vector3.Distance(from, to) : float.NaN;
                Next(Step.Walked, now, CityRunSeconds);
                break;
            case Step.Walked when Drawn(world, CityPicture):
                moneyLabel = world.Find("MoneyLabel")?.GetComponent<Label>();
                Capture(world, CityPicture, () => NoteBars(world, "city.png"));
                Next(Step.People, now, 0);
                break;
            case Step.People:
                if (PersonWalkedNear(world)) world.Screen.CaptureScreenshot(Path.Combine(folder, PeoplePicture), path => { if (path is not null) written.Add(path); });
                else if (now - stepStarted < PeopleWaitSeconds) break;
                // A vest at his feet fills the armour as a player's walk over one would; the energy is held spent.
                if (Hero(world) is { } hero)
                    world.RunAsCurrent(() => world.Instantiate(world.Templates.Get(Content.Player.PickupTemplates.Armor)!, hero.Transform.Position, Quaternion.Identity));
                SpendEnergy(world);
                Next(Step.Bars, now, BarsSettleSeconds);
                break;
            case Step.Bars:
                SpendEnergy(world);
                if (!Drawn(world, BarsPictureIndex)) break;
                Capture(world, BarsPictureIndex, () => NoteBars(world, BarsPicture));
                step = Step.Done;
                world.Application.Quit();
                break;
        }
    }

    private static void SpendEnergy(World world)
    {
        if (Hero(world)?.GetComponent<App.Util.EnergyScript>() is { } energy) energy.currentEnergy = 0f;
    }

    private void NoteBars(World world, string picture)
    {
        foreach (var name in CheckedBars)
            if (HudPictureCheck.Bar(world, name, world.Screen.Width, world.Screen.Height) is { } bar) bars.Add((picture, bar));
    }

    // The HUD's own checks, in the pictures already found to exist and not blank: each problem is one line.
    private List<string> HudProblems(TextWriter output)
    {
        var problems = new List<string>();
        var loading = pictures.Shots("loading.png");
        if (loading.Count != 1 || loadingTitle is null || !ReferenceEquals(loading[0].Source, loadingTitle))
            problems.Add(Text("loading.png shows {0} instead of the click text alone", string.Join(", ", loading.Select(l => "\"" + l.Text + "\""))));

        var entering = pictures.Shots("entering.png");
        if (progressLabel is null || !entering.Any(l => ReferenceEquals(l.Source, progressLabel)))
            problems.Add("entering.png does not show the city's progress label");
        if (entering.FirstOrDefault(l => l.Name == "Label" && l.Source?.GameObject.Transform.Parent?.GameObject.Name == "PlayButton") is { } shown)
            problems.Add(Text("entering.png still shows the Play button (\"{0}\")", shown.Text));
        if (playButton is not { } button || progressBar is not { } bar || !bar.Contains(button.Center))
            problems.Add(Text("entering.png: the progress bar {0} does not stand where the Play button {1} was", progressBar, playButton));

        var images = new Dictionary<string, PixelImage>();
        PixelImage? Image(string name)
        {
            if (images.TryGetValue(name, out var image)) return image;
            try
            {
                return images[name] = PngReader.Read(Path.Combine(folder, name));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                problems.Add(Text("{0} could not be read: {1}", name, e.Message));
                return null;
            }
        }
        var shots = new List<(PixelImage, string, BarShot)>();
        foreach (var (picture, shot) in bars)
            if (Image(picture) is { } image) shots.Add((image, picture, shot));
        foreach (var name in CheckedBars)
            foreach (var picture in new[] { "city.png", BarsPicture })
                if (!bars.Any(b => b.Picture == picture && b.Bar.Name == name)) problems.Add(Text("{0}: bar '{1}' was not laid out", picture, name));
        problems.AddRange(HudPictureCheck.CheckBars(shots, out var findings));
        foreach (var finding in findings) output.WriteLine("Start-up smoke run: " + finding + ".");

        var city = pictures.Shots("city.png");
        if (city.FirstOrDefault(l => moneyLabel is not null && ReferenceEquals(l.Source, moneyLabel)) is not { } money || Image("city.png") is not { } cityImage)
            problems.Add("city.png: the money label shows no text");
        else
            problems.AddRange(HudPictureCheck.CheckOneText(cityImage, money, moneyLabel!.FontSize, city).Select(p => "city.png: " + p));
        return problems;
    }

    /// <summary>Prints the findings and answers the exit code.</summary>
    public int Finish(TextWriter output, int errorsLogged)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (missed is not null)
        {
            output.WriteLine(Text("Start-up smoke run failed: step '{0}' did not happen within {1} s.", missed, StepTimeout));
            return ExitStepMissed;
        }
        int code = pictures.Check(output);
        if (code == ExitStepMissed) return code;
        if (code == ExitPassed)
        {
            var hud = HudProblems(output);
            foreach (var problem in hud) output.WriteLine("Start-up smoke run failed: " + problem + ".");
            if (hud.Count == 0) output.WriteLine("Start-up smoke run: the HUD reads (loading, progress, bars, money).");
            else code = ExitTextMissing;
        }
        if (float.IsNaN(walked) || walked < MinWalkDistance)
        {
            output.WriteLine(float.IsNaN(walked)
                ? "Start-up smoke run failed: the city has no hero to walk."
                : Text("Start-up smoke run failed: the hero moved {0:0.00} m in {1} s of W, less than {2} m.", walked, WalkSeconds, MinWalkDistance));
            if (code == ExitPassed) code = ExitHeroStill;
        }
        else
        {
            output.WriteLine(Text("Start-up smoke run: the hero walked {0:0.00} m in {1} s.", walked, WalkSeconds));
        }
        output.WriteLine(Text("Start-up smoke run: the longest frame after Play took {0:0} ms.", longestAfterPlay * 1000));
        output.WriteLine(Text("Start-up smoke run: Play to the city scene took {0:0} ms, to the first city frame (the loading overlay gone) {1:0} ms.",
            (cityActiveAt - playedAt) * 1000, (cityShownAt - playedAt) * 1000));
        if (!personWalked)
        {
            output.WriteLine(Text("Start-up smoke run failed: no person within {0} m of the hero walked {1} m in {2} s.", nearDistance, PeopleMoveDistance, PeopleWaitSeconds));
            if (code == ExitPassed) code = ExitNoPeople;
        }
        else
        {
            output.WriteLine(Text("Start-up smoke run: a person walked near the hero ({0}).", PeoplePicture));
        }
        if (errorsLogged > 0)
        {
            output.WriteLine(Text("Start-up smoke run failed: {0} error(s) were logged.", errorsLogged));
            if (code == ExitPassed) code = ExitErrorsLogged;
        }
        if (code == ExitPassed) output.WriteLine("Start-up smoke run passed.");
        return code;
    }

    private void Next(Step next, double now, double pause)
    {
        step = next;
        stepStarted = now;
        waitUntil = now + pause;
    }

    private void Click(World world, Vector2 at) => click.At(world, at);

    private void Capture(World world, int picture, Action? captured = null) => pictures.Capture(world, picture, captured);

    private bool Drawn(World world, int picture) => pictures.Drawn(world, picture);

    private static GameObject? Hero(World world) => world.FindWithTag(App.Tags.Player);

    // People out in the world near the hero, each measured from where it was first seen: on foot, or riding a street
    // ride (the city's riders are people from the same pools, and at the first-start quality they are a good share of
    // them); not pooled and not seated in a car.
    private bool PersonWalkedNear(World world)
    {
        var hero = Hero(world);
        if (hero is null) return false;
        // People appear between 0.7 and 1 of the spawn ring's radius, which grows with the quality level (60 m at 3):
        // a fixed 30 m would wait on the walk of someone who happens to head for the hero.
        if (world.FindFirst<App.Spawn.HumanSpawner>() is { } spawner) nearDistance = Math.Max(PeopleNearDistance, spawner.maxDistance);
        foreach (var person in world.FindAllWithTag(App.Tags.Enemy))
        {
            if ((person.Transform.Parent is not null && !OnStreetRide(person)) || Vector3.Distance(person.Transform.Position, hero.Transform.Position) > nearDistance) continue;
            if (!firstSeen.TryGetValue(person, out var from)) firstSeen[person] = person.Transform.Position;
            else if (Vector3.Distance(from, person.Transform.Position) >= PeopleMoveDistance) personWalked = true;
        }
        return personWalked;
    }

    private static bool OnStreetRide(GameObject person) =>
        person.Transform.Root.GameObject.Tag is App.Tags.Bicycle or App.Tags.Gyroboard or App.Tags.Skateboard;

    private static Vector2? Centre(World world, string name) => SmokePictures.Centre(world, name);

    private static string Text(string format, params object?[] args) => SmokePictures.Text(format, args);
}
