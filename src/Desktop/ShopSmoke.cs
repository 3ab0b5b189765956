using System.Numerics;
using App.GUI;
using App.Player;
using App.SaveSystem;
using App.Shop;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The shop smoke run: the city straight away; the script grants money into the run's own data folder, puts the hero
/// in the gun shop's zone facing the counter (a move of the script, not of the game), presses B, waits for the camera
/// to reach the first item, takes gunshop.png, presses Enter to buy the pistol and Escape to leave. Times are game time.
/// </summary>
internal sealed class ShopSmoke : IHostScript
{
    public const int ExitPassed = SmokePictures.ExitPassed;
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitStateWrong = SmokeExit.StateWrong;
    public const int ExitTextMissing = SmokePictures.ExitTextMissing;
    public const int ExitErrorsLogged = StartupSmoke.ExitErrorsLogged;
    public const int ExitBlank = SmokePictures.ExitBlank;
    public const double CityTimeout = 90.0;
    public const double PressAfter = 0.5;
    public const double OpenTimeout = 3.0;
    public const double GlideTimeout = 8.0;
    public const double StepTimeout = 3.0;

    /// <summary>The money the script grants, enough for the pistol and more.</summary>
    public const int Grant = 2000;

    private enum Step
    {
        City,
        Place,
        Open,
        Glide,
        Buy,
        Leave,
        Done,
    }

    private static readonly (string Name, string[] Labels)[] Pictures = [("gunshop.png", ["GunNameLabel", "ShopMoneyText"])];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private GameObject? hero;
    private ShoppingZone? zone;
    private PlayerSaveEntity? save;
    private double stepAt;
    private int moneyBefore;
    private bool pressedBuy;

    public ShopSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "Shop smoke run", Pictures, readText: true);
        steps = new SmokeSteps<Step>("Shop smoke run", pictures, Step.City, Step.Done, CityTimeout);
    }

    public void Begin(World world, UiFont font)
    {
        ArgumentNullException.ThrowIfNull(world);
        pictures.Begin(font);
        world.Input.Source = script;
        script.SetMousePosition(new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f));
    }

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RunAsCurrent(() => Act(world, now));
    }

    private void Act(World world, double now)
    {
        if (steps.Waiting(now)) return;
        if (steps.IsDone || steps.TimedOut(world, now))
        {
            script.ReleaseAll();
            world.Application.Quit();
            return;
        }
        double since = world.Time.Time - stepAt;
        switch (steps.Step)
        {
            case Step.City when SmokeCity.Ready(world):
                hero = world.FindWithTag(Tags.Player);
                var zones = new List<ShoppingZone>();
                world.FindAll(zones);
                zone = zones.FirstOrDefault(z => z.GetType() == typeof(ShoppingZone));
                save = world.FindFirst<SaveEntities>()?.PlayerSave;
                if (hero is null || zone is null || save is null)
                {
                    steps.Expect(false, "the city has no hero, gun shop or save");
                    steps.End();
                    break;
                }
                save.score += Grant;
                save.Save(true);
                moneyBefore = save.score;
                var counter = -zone.Transform.Forward;
                SmokeCity.PlaceHero(world, hero, zone.Transform.Position with { Y = zone.Transform.Position.Y - 1.45f }, new Vector3(counter.X, 0f, counter.Z));
                steps.Note("the gun shop's zone stands {0:0.0} m from the start", Vector3.Distance(world.FindWithTag(Tags.PlayerInitPosition)?.Transform.Position ?? Vector3.Zero, zone.Transform.Position));
                Next(Step.Place, world, now);
                break;
            case Step.Place when since >= PressAfter:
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
                bool there = Vector3.Distance(camera.Position, zone!.sliderControl!.GetTargetCameraPosition()) < 0.05f;
                if ((there || since >= GlideTimeout) && pictures.Drawn(world, 0))
                {
                    steps.Note("the camera reached the first item: {0}, {1:0.0} s after B", there, since);
                    steps.Capture(world, 0);
                    Next(Step.Buy, world, now);
                }
                break;
            case Step.Buy when since < 0.5:
                // The picture shows the shop before the purchase; Enter comes once it is written.
                if (!script.IsHolding(KeyCode.Return) && since > 0.1 && !pressedBuy)
                {
                    pressedBuy = true;
                    script.Tap(KeyCode.Return);
                }
                break;
            case Step.Buy:
                bool bought = save!.GetGunSave(App.GunType.Pistol)!.buyed;
                steps.Expect(bought, "Enter did not buy the pistol");
                steps.Expect(save.score == moneyBefore - 500, "the money went from {0} to {1}, not down by the pistol's 500", moneyBefore, save.score);
                steps.Note("the money went from {0} to {1}", moneyBefore, save.score);
                script.Tap(KeyCode.Escape);
                Next(Step.Leave, world, now);
                break;
            case Step.Leave when since >= 0.5:
                steps.Expect(PanelIs(world, PanelType.Game), "Escape did not leave the shop");
                steps.Expect(hero!.GetComponent<PlayerController>()?.controlled == true, "the hero was not given back after the shop");
                steps.Expect(hero.GetComponent<ShotController>()?.gunType == App.GunType.Pistol, "the hero does not hold the pistol he bought");
                steps.End();
                break;
        }
    }

    private static bool PanelIs(World world, PanelType type) => world.FindFirst<PanelsManager>()?.CompareActivePanel(type) == true;

    private void Next(Step next, World world, double now)
    {
        steps.Next(next, world, now);
        stepAt = world.Time.Time;
    }

    public int Finish(TextWriter output, int errorsLogged) => steps.Verdict(output, errorsLogged);
}
