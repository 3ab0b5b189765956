using System.Numerics;
using App.ATM;
using App.GUI;
using App.GUI.Panels;
using App.SaveSystem;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The cash-terminal smoke run, from the first scene as a new player starts: the loading scene's click, the welcome
/// accepted with Return, Play, then the hero put 12 m out in front of the terminal nearest the start, and walked up to
/// its standing point as a player walks (W, the mouse turning him), facing its screen. E opens the
/// offer (atm-offer.png), 3 the hacking game: seven wrong picks and two right ones (hacking.png, the bar amber), the
/// last three right ones open the payout (payout.png); 2 watches the video, which doubles the $1000, and E then 1
/// banks all the money carried. The ads manager lives on the loading scene's music object, so the city is not opened
/// directly.
/// </summary>
internal sealed class AtmSmoke : IHostScript
{
    public const double StepTimeout = 60.0;
    public const int DoubledPayout = 2000;
    private const int WrongPicks = 7;
    private const int RightPicksBeforePicture = 2;
    private const float VideoWait = DesktopBridge.VideoSeconds + 0.5f;

    // How near the terminal's standing point the walk ends, in m, and how long he then turns to its screen, in s.
    private const float StandReach = 0.5f;
    private const float FaceSeconds = 0.8f;

    private enum Step
    {
        Loading,
        Menu,
        City,
        Walk,
        Face,
        Offer,
        Hacking,
        Picking,
        Payout,
        WatchAd,
        Video,
        Deposit,
        Banked,
        Done,
    }

    private const int OfferPicture = 0, HackingPicture = 1, PayoutPicture = 2;

    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("atm-offer.png", ["TextToDeposit", "TextToWithdraw"]),
        ("hacking.png", ["TextMinutes", "TextSeconds", "TextMiliseconds"]),
        ("payout.png", ["TextReward"]),
    ];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private readonly SmokeClick click;
    private readonly SmokeWalk walk;
    private GameObject? hero;
    private ATMInteractiveObject? terminal;
    private PlayerSaveEntity? save;
    private HackingPanel? hacking;
    private int picks;
    private int scoreBeforeVideo;
    private int carriedBeforeDeposit;
    private int bankBeforeDeposit;
    private int lastKeyFrame = -10;
    private int offerFrame = -1;
    private int menuFrame = -1;

    public AtmSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "ATM smoke run", Pictures);
        steps = new SmokeSteps<Step>("ATM smoke run", pictures, Step.Loading, Step.Done, StepTimeout);
        click = new SmokeClick(script);
        walk = new SmokeWalk(script);
    }

    public void Begin(World world, UiFont font) => SmokeScript.Begin(world, font, pictures, script);

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RunAsCurrent(() => Act(world, now));
    }

    public int Finish(TextWriter output, int errorsLogged) => steps.Verdict(output, errorsLogged);

    private void Act(World world, double now)
    {
        click.ReleaseWhenDue(world);
        if (steps.Waiting(now)) return;
        if (steps.IsDone)
        {
            world.Application.Quit();
            return;
        }
        if (steps.TimedOut(world, now))
        {
            script.ReleaseAll();
            world.Application.Quit();
            return;
        }
        switch (steps.Step)
        {
            case Step.Loading when world.Find("Title") is { ActiveInHierarchy: true } && steps.Since(world) > 0.5f:
                click.At(world, new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f));
                Next(Step.Menu, world, now);
                break;
            case Step.Menu when world.Scenes.ActiveScene.Name == "Menu" && menuFrame < 0:
                menuFrame = world.Time.FrameCount;
                break;
            // A few frames into the menu, so the Play button has been laid out and drawn where it is clicked.
            case Step.Menu when world.Time.FrameCount - menuFrame > 10 && !click.Holding && SmokeConsent.Accepted(world, script)
                                && SmokePictures.Centre(world, "PlayButton") is { } play:
                click.At(world, play);
                Next(Step.City, world, now);
                break;
            case Step.City when SmokeCity.Ready(world) && Place(world):
                Next(Step.Walk, world, now);
                break;
            case Step.Walk when walk.Arrived(world):
                steps.Note("the hero walked {0:0.0} m up to the terminal in {1:0.0} s", Vector3.Distance(walk.From, hero!.Transform.Position), walk.Seconds(world));
                Next(Step.Face, world, now);
                break;
            // The player turns to the screen before he uses it, so the pictures see the terminal over his shoulder.
            case Step.Face when steps.Since(world) < FaceSeconds:
                walk.Turn(world, SmokeWalk.Flat(-terminal!.Transform.Forward));
                break;
            case Step.Face:
                Next(Step.Offer, world, now);
                break;
            case Step.Offer when steps.Since(world) > 0.6f && Active(world) is GamePanel:
                Key(world, KeyCode.E);
                break;
            case Step.Offer when Active(world) is ATMOfferPanel && pictures.Drawn(world, OfferPicture):
                steps.Capture(world, OfferPicture);
                Next(Step.Hacking, world, now);
                break;
            case Step.Hacking when Active(world) is ATMOfferPanel:
                Key(world, KeyCode.Alpha3);
                break;
            case Step.Hacking when Active(world) is HackingPanel panel && panel.isRunning:
                hacking = panel;
                picks = 0;
                Next(Step.Picking, world, now);
                break;
            case Step.Picking:
                Pick(world, now);
                break;
            case Step.Payout when Active(world) is HackingResultPanel payout && pictures.Drawn(world, PayoutPicture):
                Expect(payout.textReward?.Text == "$1000", "payout.png: the payout reads '{0}', not $1000", payout.textReward?.Text);
                steps.Capture(world, PayoutPicture);
                scoreBeforeVideo = save!.score;
                Next(Step.WatchAd, world, now);
                break;
            // Once the picture is on the disk: the video's placeholder would be in it.
            case Step.WatchAd when Active(world) is HackingResultPanel:
                Key(world, KeyCode.Alpha2);
                Next(Step.Video, world, now);
                break;
            case Step.Video when steps.Since(world) > VideoWait && Active(world) is GamePanel:
                Expect(save!.score == scoreBeforeVideo + DoubledPayout, "the money carried grew by {0} after the video, not by {1}", save.score - scoreBeforeVideo, DoubledPayout);
                carriedBeforeDeposit = save.score;
                bankBeforeDeposit = save.bankDeposit;
                Key(world, KeyCode.E);
                Next(Step.Deposit, world, now);
                break;
            case Step.Deposit when Active(world) is ATMOfferPanel && offerFrame < 0:
                offerFrame = world.Time.FrameCount;
                break;
            // A dialog reads no key in the frame it opens, so the key waits a few frames.
            case Step.Deposit when Active(world) is ATMOfferPanel && world.Time.FrameCount - offerFrame > 3:
                Key(world, KeyCode.Alpha1);
                Next(Step.Banked, world, now);
                break;
            case Step.Banked when Active(world) is GamePanel && steps.Since(world) > 0.3f:
                Expect(save!.bankDeposit == bankBeforeDeposit + carriedBeforeDeposit && save.score == 0,
                    "the bank holds {0} and {1} is carried after depositing {2} onto {3}", save.bankDeposit, save.score, carriedBeforeDeposit, bankBeforeDeposit);
                Expect(world.Time.TimeScale == 1f, "the time scale is {0} at the end", world.Time.TimeScale);
                steps.Note("the terminal '{0}' paid $1000, the video doubled it, and ${1} went into the bank", terminal!.GameObject.Name, carriedBeforeDeposit);
                Next(Step.Done, world, now);
                break;
        }
    }

    // The hero 12 m out in front of the terminal nearest his start, on his way to its standing point.
    private bool Place(World world)
    {
        hero = world.FindWithTag(Tags.Player);
        var manager = world.FindFirst<ATMManager>();
        save = world.FindFirst<SaveEntities>()?.PlayerSave;
        if (hero is null || manager is null || save is null || manager.Terminals.Count == 0) return false;
        var start = hero.Transform.Position;
        terminal = manager.Terminals.OrderBy(t => Vector3.Distance(t.Transform.Position, start)).First();
        var front = terminal.Transform.Forward;
        var standAt = terminal.Transform.Position + front;
        steps.Note("the nearest terminal '{0}' stands {1:0} m from the start", terminal.GameObject.Name, Vector3.Distance(terminal.Transform.Position, start));
        if (!walk.StartOff(world, hero, standAt, front, StandReach))
        {
            steps.Expect(false, "no clear way of {0} m leads up to the terminal '{1}'", SmokeCity.StartDistance, terminal.GameObject.Name);
            steps.End();
            return false;
        }
        return true;
    }

    // Seven wrong picks and two right ones, one key every other frame; then the picture, then the last three.
    private void Pick(World world, double now)
    {
        var game = hacking!.Game;
        if (!game.IsRunning)
        {
            if (Active(world) is HackingResultPanel) Next(Step.Payout, world, now);
            return;
        }
        if (picks == WrongPicks + RightPicksBeforePicture)
        {
            // The last wrong pick's red flash over first, so the strip shows its own blue.
            if (world.Time.FrameCount - lastKeyFrame < 20 || !pictures.Drawn(world, HackingPicture)) return;
            Expect(game.CurrentPhase == HackingGame.Phase.Warning, "hacking.png: the time bar is {0} with {1:0.0} s of {2:0} left", game.CurrentPhase, game.TimeLeft, game.TimeLimit);
            steps.Capture(world, HackingPicture);
            picks++;
            return;
        }
        if (world.Time.FrameCount - lastKeyFrame < 2) return;
        var options = game.Options;
        int wanted = game.Sequence[game.Picked];
        int option = picks < WrongPicks ? Enumerable.Range(0, options.Count).First(i => options[i] != wanted) : Enumerable.Range(0, options.Count).First(i => options[i] == wanted);
        Key(world, KeyCode.Alpha1 + option);
        picks++;
    }

    private void Key(World world, KeyCode key)
    {
        if (world.Time.FrameCount - lastKeyFrame < 2) return;
        script.Tap(key);
        lastKeyFrame = world.Time.FrameCount;
    }

    private static AbstractPanel? Active(World world) => world.FindFirst<PanelsManager>()?.ActivePanel;

    private void Expect(bool held, string format, params object?[] args) => steps.Expect(held, format, args);

    private void Next(Step next, World world, double now) => steps.Next(next, world, now);
}
