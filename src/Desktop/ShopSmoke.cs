/*
 * Drives one scripted play-through of the two shops and judges it by game state and three
 * pictures. The host calls Begin once, BeforeFrame before each frame and Finish at the end. Each
 * frame runs Act, which looks at the current step, either acts and moves on through Next or does
 * nothing and tries again next frame. Clicks, taps and walks all go through one scripted input
 * source. FindCity fills the hero, zone and save fields that the later city steps rely on, so
 * those steps may only follow a successful City step.
 */
using System.Numerics;
using App.GUI;
using App.Player;
using App.Player.CharacterSelector;
using App.Player.Clothes;
using App.SaveSystem;
using App.Shop;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The shop smoke run, from the loading screen: in the menu, Return on the first start's welcome, Characters, selection.png, the right arrow to the
/// armoured hero, V for the unlock video, the blue swatch, Enter to select, Play; in the city the script grants money
/// into the run's own data folder and puts the hero 12 m out in front of the gun shop (a move of the script, not of
/// the game), from where he walks into its zone as a player walks (W, the mouse turning him) and turns to the counter; B, gunshop.png once the camera stands before the first item, Enter buys the pistol, Escape
/// leaves; then the clothes shop, walked into the same way from 12 m out: B, down twice to the hats, right to the cap, clothes.png, Escape. Times are game time.
/// </summary>
internal sealed class ShopSmoke : IHostScript
{
    /// <summary>
    /// The run's own names for shared exit codes; ExitStepMissed has the same value as
    /// SmokePictures.ExitNotWritten, so that number alone does not tell the two apart.
    /// </summary>
    public const int ExitPassed = SmokePictures.ExitPassed;
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitStateWrong = SmokeExit.StateWrong;
    public const int ExitTextMissing = SmokePictures.ExitTextMissing;
    public const int ExitErrorsLogged = StartupSmoke.ExitErrorsLogged;
    public const int ExitBlank = SmokePictures.ExitBlank;
    public const double StepTimeout = 60.0;
    public const double PressAfter = 0.5;
    /// <summary>
    /// Serves two waits, each counted from the start of its step: for the hero to stand in a shop's
    /// zone, and for the shop's panel to open after B.
    /// </summary>
    public const double OpenTimeout = 3.0;
    /// <summary>
    /// After this long the gun shop's picture no longer waits for the camera to arrive; the late
    /// camera is only noted.
    /// </summary>
    public const double GlideTimeout = 8.0;
    public const double VideoWait = 2.5;

    /// <summary>How long the player turns to a shop's counter once inside its zone, in s.</summary>
    public const double FaceSeconds = 0.8;

    /// <summary>The money the script grants, enough for the pistol and the cap.</summary>
    public const int Grant = 2000;

    /// <summary>
    /// Must equal what the shop takes for the pistol, since the Buy step compares the money
    /// exactly.
    /// </summary>
    public const int PistolPrice = 500;
    /// <summary>
    /// One index used three ways: the selector's currentIndex after one right arrow, the saved
    /// characterIndex, and the place in HeroVariants.Names.
    /// </summary>
    public const int ChosenHero = 1;
    public const int ChosenColour = 2;

    private enum Step
    {
        Loading,
        Menu,
        Selector,
        Chosen,
        Unlocking,
        Selected,
        City,
        GunWalk,
        GunFace,
        Place,
        Open,
        Glide,
        Buy,
        Leave,
        ClothesWalk,
        ClothesFace,
        Clothes,
        ClothesOpen,
        Hat,
        ClothesLeave,
        Done,
    }

    /// <summary>
    /// Places in Pictures below; reordering that table without these would capture a step's picture
    /// under another's name.
    /// </summary>
    private const int SelectionPicture = 0, GunShopPicture = 1, ClothesPicture = 2;

    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("selection.png", ["BackButton"]),
        ("gunshop.png", ["GunNameLabel", "ShopMoneyText"]),
        ("clothes.png", ["ClothesKindLabel"]),
    ];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private readonly SmokeClick click;
    private readonly SmokeWalk walk;
    /// <summary>
    /// Null until the City step; FindCity ends the run if the hero, gun shop or save is missing,
    /// which is why later steps use them with "!". Only clothesZone may still be null after it.
    /// </summary>
    private GameObject? hero;
    private ShoppingZone? zone;
    private ClothesShoppingZone? clothesZone;
    private PlayerSaveEntity? save;
    private PlayerSwitch? selector;
    /// <summary>
    /// The score after the grant, not before it: the baseline for the purchase.
    /// </summary>
    private int moneyBefore;
    /// <summary>
    /// Whether the current step has already sent its key, so that it is tapped once and not in each
    /// frame. Next does not clear it, so a step that sets it must clear it before moving on; only
    /// the last step leaves it set.
    /// </summary>
    private bool pressed;

    public ShopSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "Shop smoke run", Pictures, readText: true);
        steps = new SmokeSteps<Step>("Shop smoke run", pictures, Step.Loading, Step.Done, StepTimeout);
        click = new SmokeClick(script);
        walk = new SmokeWalk(script);
    }

    public void Begin(World world, UiFont font) => SmokeScript.Begin(world, font, pictures, script);

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RunAsCurrent(() => Act(world, now));
    }

    private void Act(World world, double now)
    {
        // A held click blocks all steps until its release, two frames after the press: pressed in
        // frame 100, it is let go in frame 102. No step can tap or click in between.
        if (click.Holding)
        {
            click.ReleaseWhenDue(world);
            return;
        }
        if (steps.Idle(world, now, script)) return;
        double since = steps.GameSince(world);
        switch (steps.Step)
        {
            case Step.Loading when world.Scenes.ActiveScene.Name == Content.Scenes.CoreScenes.Loading && since >= 1.0:
                click.At(world, new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f));
                Next(Step.Menu, world, now);
                break;
            // The order of these conditions matters: Accepted taps Return while the welcome shows,
            // so it is asked only in the menu scene, and the button is looked for only once the
            // welcome has gone.
            case Step.Menu when world.Scenes.ActiveScene.Name == Content.Scenes.CoreScenes.Menu && SmokeConsent.Accepted(world, script) && SmokePictures.Centre(world, "CharactersButton") is { } characters:
                selector = world.FindFirst<PlayerSwitch>();
                click.At(world, characters);
                Next(Step.Selector, world, now);
                break;
            case Step.Selector when PanelIs(world, PanelType.CharacterSelector) && since >= 1.0 && pictures.Drawn(world, SelectionPicture):
                steps.Capture(world, SelectionPicture);
                Next(Step.Chosen, world, now);
                break;
            // The pause keeps the arrow key from changing the hero before the selection picture is
            // taken.
            case Step.Chosen when since >= 0.3:
                script.Tap(KeyCode.RightArrow);
                Next(Step.Unlocking, world, now);
                break;
            // Two phases on one clock: V at 0.3 s, then the swatch from 0.3 + 2.5 = 2.8 s on, as
            // soon as its button "ColorButton2" is found. A missing selector compares as null and
            // fails the expectation instead of throwing.
            case Step.Unlocking:
                if (!pressed && since >= 0.3)
                {
                    pressed = true;
                    steps.Expect(selector?.currentIndex == ChosenHero, "the right arrow did not show the armoured hero");
                    script.Tap(KeyCode.V);
                }
                if (pressed && since >= 0.3 + VideoWait && SmokePictures.Centre(world, "ColorButton" + ChosenColour) is { } swatch)
                {
                    pressed = false;
                    steps.Expect(selector?.isUnlock == true, "the video did not unlock the heroes");
                    click.At(world, swatch);
                    Next(Step.Selected, world, now);
                }
                break;
            case Step.Selected:
                if (!pressed && since >= 0.3)
                {
                    pressed = true;
                    script.Tap(KeyCode.Return);
                }
                else if (pressed && since >= 0.8 && SmokePictures.Centre(world, "PlayButton") is { } play)
                {
                    pressed = false;
                    var chosen = world.FindFirst<SaveEntities>()?.PlayerSave;
                    // With no save the first comparison is already false, so chosen.colorIndex is
                    // not reached on null.
                    steps.Expect(chosen?.characterIndex == ChosenHero && chosen.colorIndex == ChosenColour, "Select saved hero {0} in colour {1}, not {2} in {3}", chosen?.characterIndex, chosen?.colorIndex, ChosenHero, ChosenColour);
                    click.At(world, play);
                    Next(Step.City, world, now);
                }
                break;
            case Step.City when SmokeCity.Ready(world) && world.Find("GamePanel") is not null:
                // FindCity and WalkTo have recorded the failure and ended the run when they answer
                // false. FindCity also grants money, so this step must move on or end in the same
                // frame, or the grant would be repeated.
                if (!FindCity(world)) break;
                if (!WalkTo(world, zone!.Transform, "gun shop")) break;
                Next(Step.GunWalk, world, now);
                break;
            // The guard itself drives the walk: each Arrived call plans, steers the mouse and
            // holds or releases W for one frame. It must therefore be evaluated once per frame,
            // and until it is true no case matches.
            case Step.GunWalk when walk.Arrived(world):
                steps.Note("the hero walked {0:0.0} m into the gun shop's zone in {1:0.0} s", Vector3.Distance(walk.From, hero!.Transform.Position), walk.Seconds(world));
                Next(Step.GunFace, world, now);
                break;
            // The walk came from the side the zone's Forward points to, so the counter is faced
            // against Forward. Turn makes up about a quarter of the remaining angle per frame once
            // it knows the mouse's effect (90° leaves 67.5°, then about 50.6°), and the time, not
            // the angle reached, ends the step.
            case Step.GunFace when since < FaceSeconds:
                walk.Turn(world, -SmokeWalk.Flat(zone!.Transform.Forward));
                break;
            case Step.GunFace:
                Next(Step.Place, world, now);
                break;
            case Step.Place when since >= PressAfter:
                // Outside the zone the step waits; once the time is up B is tapped all the same,
                // and the Open step shows whether the shop answered.
                if (!zone!.IsPlayerIn() && !steps.TimedOut(world, since, OpenTimeout, "standing in the gun shop's zone")) break;
                script.Tap(KeyCode.B);
                Next(Step.Open, world, now);
                break;
            case Step.Open:
                if (PanelIs(world, PanelType.GunShop)) Next(Step.Glide, world, now);
                else if (steps.TimedOut(world, since, OpenTimeout, "the gun shop opening")) steps.Expect(false, "B did not open the gun shop");
                break;
            case Step.Glide:
                var camera = world.FindWithTag(Tags.MainCamera)!.Transform;
                // Within 5 cm counts as arrived, as a gliding camera need not land exactly on its
                // target.
                bool there = Vector3.Distance(camera.Position, zone!.sliderControl!.GetTargetCameraPosition()) < 0.05f;
                if ((there || since >= GlideTimeout) && pictures.Drawn(world, GunShopPicture))
                {
                    steps.Note("the camera reached the first item: {0}, {1:0.0} s after B", there, since);
                    steps.Capture(world, GunShopPicture);
                    Next(Step.Buy, world, now);
                }
                break;
            // The purchase has until 0.5 s into the step to take effect; then the unguarded Buy
            // case below checks it. The guarded case must stay first, or the check would run at
            // once.
            case Step.Buy when since < 0.5:
                // The picture shows the shop before the purchase; Enter comes once it is written.
                if (!pressed && since > 0.1)
                {
                    pressed = true;
                    script.Tap(KeyCode.Return);
                }
                break;
            case Step.Buy:
                pressed = false;
                steps.Expect(save!.GetGunSave(App.GunType.Pistol)!.buyed, "Enter did not buy the pistol");
                // A save of 100 becomes 2100 with the grant and must now read 1600; an exact match
                // also catches a second purchase or a wrong price.
                steps.Expect(save.score == moneyBefore - PistolPrice, "the money went from {0} to {1}, not down by the pistol's {2}", moneyBefore, save.score, PistolPrice);
                steps.Note("the money went from {0} to {1}", moneyBefore, save.score);
                script.Tap(KeyCode.Escape);
                Next(Step.Leave, world, now);
                break;
            case Step.Leave when since >= 0.5:
                steps.Expect(PanelIs(world, PanelType.Game), "Escape did not leave the shop");
                steps.Expect(hero!.GetComponent<PlayerController>()?.controlled == true, "the hero was not given back after the shop");
                steps.Expect(hero.GetComponent<ShotController>()?.gunType == App.GunType.Pistol, "the hero does not hold the pistol he bought");
                // Checked only here, so a city without a clothes shop still gets its gun shop
                // tested first.
                if (clothesZone is null)
                {
                    steps.Expect(false, "the city has no clothes shop");
                    steps.End();
                    break;
                }
                if (!WalkTo(world, clothesZone.Transform, "clothes shop")) break;
                Next(Step.ClothesWalk, world, now);
                break;
            case Step.ClothesWalk when walk.Arrived(world):
                steps.Note("the hero walked {0:0.0} m into the clothes shop's zone in {1:0.0} s", Vector3.Distance(walk.From, hero!.Transform.Position), walk.Seconds(world));
                Next(Step.ClothesFace, world, now);
                break;
            case Step.ClothesFace when since < FaceSeconds:
                walk.Turn(world, -SmokeWalk.Flat(clothesZone!.Transform.Forward));
                break;
            case Step.ClothesFace:
                Next(Step.Clothes, world, now);
                break;
            case Step.Clothes when since >= PressAfter:
                if (!clothesZone!.IsPlayerIn() && !steps.TimedOut(world, since, OpenTimeout, "standing in the clothes shop's zone")) break;
                script.Tap(KeyCode.B);
                Next(Step.ClothesOpen, world, now);
                break;
            case Step.ClothesOpen when since >= 0.3:
                if (!PanelIs(world, PanelType.ClothesShop))
                {
                    if (steps.TimedOut(world, since, OpenTimeout, "the clothes shop opening")) steps.Expect(false, "B did not open the clothes shop");
                    break;
                }
                // The first of the two presses down to the hats; the second follows 0.3 s into the
                // next step, so that they count as separate presses.
                script.Tap(KeyCode.DownArrow);
                Next(Step.Hat, world, now);
                break;
            // Down at 0.3 s, then Right between 0.6 and 0.9 s, and the picture from 2.5 s. Right
            // is tapped only while no hat is on and the key is not held, so that the choice does
            // not run past the first hat.
            case Step.Hat:
                if (since >= 0.3 && !pressed)
                {
                    pressed = true;
                    script.Tap(KeyCode.DownArrow);
                }
                else if (since >= 0.6 && pressed && hero!.GetComponent<ClothesManager>()?.GetActiveItem(ClothesKind.Hat) is null && !script.IsHolding(KeyCode.RightArrow) && since < 0.9)
                {
                    script.Tap(KeyCode.RightArrow);
                }
                else if (since >= 2.5 && pictures.Drawn(world, ClothesPicture))
                {
                    pressed = false;
                    var hat = hero!.GetComponent<ClothesManager>()?.GetActiveItem(ClothesKind.Hat);
                    steps.Expect(hat is not null, "the arrows did not put a hat on the hero");
                    steps.Note("the hero tries on '{0}'", hat?.tid);
                    steps.Capture(world, ClothesPicture);
                    Next(Step.ClothesLeave, world, now);
                }
                break;
            // Escape goes out at 0.3 s and the outcome is judged from 0.8 s. The hat was never
            // bought, so leaving must take it off again.
            case Step.ClothesLeave when since >= 0.3:
                if (!pressed)
                {
                    pressed = true;
                    script.Tap(KeyCode.Escape);
                    break;
                }
                if (since < 0.8) break;
                steps.Expect(PanelIs(world, PanelType.Game), "Escape did not leave the clothes shop");
                steps.Expect(hero!.GetComponent<ClothesManager>()?.GetActiveItem(ClothesKind.Hat) is null, "the hat only tried on stayed on");
                steps.End();
                break;
        }
    }

    private bool FindCity(World world)
    {
        hero = world.FindWithTag(Tags.Player);
        var zones = new List<ShoppingZone>();
        world.FindAll(zones);
        // Compares the exact type, because FindAll may also list zones of a derived class, which
        // would be the wrong shop.
        zone = zones.FirstOrDefault(z => z.GetType() == typeof(ShoppingZone));
        clothesZone = world.FindFirst<ClothesShoppingZone>();
        save = world.FindFirst<SaveEntities>()?.PlayerSave;
        if (hero is null || zone is null || save is null)
        {
            steps.Expect(false, "the city has no hero, gun shop or save");
            steps.End();
            return false;
        }
        var colours = hero.GetComponent<PlayerColorManager>();
        // Checks that the choice saved in the menu reached the hero who stands in the city; a hero
        // without a colour manager fails it too.
        steps.Expect(hero.Name == Content.Player.HeroVariants.Names[ChosenHero] && colours?.ColorIndex == ChosenColour,
            "the city's hero is '{0}' in colour {1}, not the one chosen", hero.Name, colours?.ColorIndex);
        save.score += Grant;
        save.Save(true);
        moneyBefore = save.score;
        // Measured before WalkTo moves the hero, so it tells the distance from the game's own
        // starting place.
        steps.Note("the gun shop's zone stands {0:0.0} m from the start", Vector3.Distance(hero.Transform.Position, zone.Transform.Position));
        return true;
    }

    // The hero 12 m out in front of a shop's zone (whose centre stands 1.45 m above the floor), on his way into it.
    private bool WalkTo(World world, Transform shop, string name)
    {
        // Lowers the goal from the zone's centre to the floor (a centre at 3.45 m gives 2.0 m),
        // since PlaceStart looks for the mesh way and the ground relative to the goal's height.
        var floor = shop.Position with { Y = shop.Position.Y - 1.45f };
        // Forward is only the side tried first: PlaceStart goes through 14 directions at 12, then
        // 15, then 10 m, so the start may lie elsewhere when the front is blocked.
        if (walk.StartOff(world, hero!, floor, shop.Forward)) return true;
        steps.Expect(false, "no clear way of {0} m leads into the {1}", SmokeCity.StartDistance, name);
        steps.End();
        return false;
    }

    /// <summary>
    /// Answers false while no panels manager exists, so a waiting step simply keeps waiting.
    /// </summary>
    private static bool PanelIs(World world, PanelType type) => world.FindFirst<PanelsManager>()?.CompareActivePanel(type) == true;

    private void Next(Step next, World world, double now) => steps.Next(next, world, now);

    public int Finish(TextWriter output, int errorsLogged) => steps.Verdict(output, errorsLogged);
}
