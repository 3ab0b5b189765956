using System.Numerics;
using App;
using App.Camera;
using App.GUI;
using App.Player;
using App.Player.Clothes;
using App.SaveSystem;
using App.Settings;
using App.Shop;
using App.Spawn;
using App.Util;
using Content.City;
using Content.Progression;
using Content.Rides;
using Engine;
using Tags = App.Tags;

namespace Game.Tests.Shops;

/// <summary>
/// The hero fixture with the city's shops on its plain, built and wired into its HUD by the shops' own builders: the
/// gun shop whose back wall stands 20 m north of the hero (its zone about 14 m north), the skateboard shop 40 m east
/// of it with four board spawn points, the clothes shop 40 m west of it, the skateboard template listed in the templates container, a switched-off
/// vehicle spawner, and a seeded amount of money.
/// </summary>
internal sealed class ShopFixture : IDisposable
{
    public const float Facing = 180f;

    private ShopFixture(HeroFixture hero) => Hero = hero;

    public HeroFixture Hero { get; }
    public World World => Hero.World;
    public BuiltShop GunShop { get; private set; } = null!;
    public BuiltShop SkateShop { get; private set; } = null!;
    public ShopSite GunSite { get; private set; } = null!;
    public ShopSite SkateSite { get; private set; } = null!;
    public ShopSite ClothesSite { get; private set; } = null!;
    public ClothesShoppingZone ClothesZone { get; private set; } = null!;
    public ClothesManager Clothes => Hero.HeroComponent<ClothesManager>();
    public PlayerSaveEntity Save => Hero.Saves.PlayerSave;
    public GunShopView GunView => (GunShopView)Hero.Hud.GunShop.View;
    public CameraManager Cameras => Hero.Camera.GetComponent<CameraManager>()!;
    public PlayerController Controller => Hero.HeroComponent<PlayerController>();
    public ShopVisit Visit => Hero.Run(() => ShopVisit.Current!);
    public List<GameObject> Spawned { get; } = new();

    /// <summary>The item of the gun shop's slot <paramref name="k"/>.</summary>
    public AbstractShopItem GunItem(int k) => GunShop.Carousel.items[k];

    public static ShopFixture Create(int score = 0, Action<SceneBuilder>? scene = null, Action<WorldOptions>? configure = null, bool withPowers = true,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer, ControlMode controlMode = ControlMode.Keyboard)
    {
        var gunSite = Site(ShopKind.Guns, new Vector3(0f, 0f, 20f));
        var skateSite = Site(ShopKind.Skateboards, new Vector3(40f, 0f, 20f)) with
        {
            BoardSpawns = [new(36f, 0.3f, 5f), new(38f, 0.3f, 5f), new(40f, 0.3f, 5f), new(42f, 0.3f, 5f)],
        };
        var clothesSite = Site(ShopKind.Clothes, new Vector3(-40f, 0f, 20f));
        var stand = new Pose(new Vector3(-40f, 0f, 17.5f), Facing);
        clothesSite = clothesSite with
        {
            DressStand = stand,
            BodyCamera = new Pose(stand.Position + new Vector3(0f, 1.1f, -3.2f), 0f),
            HeadCamera = new Pose(stand.Position + new Vector3(0f, 1.65f, -1.2f), 0f),
        };
        ShopFixture f = null!;
        ClothesShoppingZone clothes = null!;
        BuiltShop gun = null!, skate = null!;
        var hero = HeroFixture.Create(b =>
        {
            var world = b.World;
            new StreetVehicleTemplateBuilder().Register(world);
            var container = b.Scene.RootObjects.Select(r => r.GetComponentInChildren<TemplatesContainer>(includeInactive: true)).First(c => c is not null)!;
            container.vehicleTemplates.skateboardTemplates =
                [new VehicleTemplateRef { template = world.Templates.Get(ParkedRidesContributor.SkateboardTemplate), tid = ParkedRidesContributor.SkateboardTid }];
            var services = b.Scene.RootObjects.First(r => r.Name == "Services");
            b.CreateObject("VehicleSpawner", services.Transform).AddComponent<VehicleSpawner>(v => v.Enabled = false);
            global::Content.Progression.Shops.BuildSounds(b);
            var parent = b.CreateObject("Shops").Transform;
            gun = global::Content.Progression.Shops.BuildGunShop(b, parent, gunSite);
            skate = global::Content.Progression.Shops.BuildSkateShop(b, parent, skateSite, [ParkedRidesContributor.SkateboardTid]);
            clothes = global::Content.Progression.Shops.BuildClothesShop(b, parent, clothesSite);
            var gui = b.Scene.RootObjects.First(r => r.Tag == Tags.GUI);
            global::Content.Progression.Shops.Wire(gui, gun, skate);
            scene?.Invoke(b);
        }, configure, withPowers: withPowers, platform: platform, controlMode: controlMode);
        f = new ShopFixture(hero) { GunShop = gun, SkateShop = skate, GunSite = gunSite, SkateSite = skateSite, ClothesSite = clothesSite, ClothesZone = clothes };
        f.SetScore(score);
        f.setupErrors = hero.Runner.Log.Entries.Count(e => e.Level == LogLevel.Error);
        return f;
    }

    /// <summary>A shop whose back wall's foot is <paramref name="backCentre"/>, its door to the south, as the city lays one out.</summary>
    private static ShopSite Site(ShopKind kind, Vector3 backCentre)
    {
        var outward = new Vector3(0f, 0f, -1f);
        var across = new Vector3(-1f, 0f, 0f);
        var counter = new Pose(backCentre + (outward * 4f), Facing);
        var zone = new BoxVolume(counter.Position + (outward * 1.8f) + new Vector3(0f, 1.5f, 0f), new Vector3(4f, 3f, 2.5f), Facing);
        var floor = new BoxVolume(backCentre + (outward * 6f) + new Vector3(0f, 1.5f, 0f), new Vector3(30f, 3f, 12f), 0f);
        var rowCentre = backCentre + (outward * 0.5f) + new Vector3(0f, 1.2f, 0f);
        var slots = new Vector3[16];
        for (int k = 0; k < 16; k++) slots[k] = rowCentre + (across * ((k - 7.5f) * 1.6f));
        return new ShopSite(0, kind, 0, floor, zone, counter) { DisplayRow = new Pose(slots[0], Facing), DisplaySlots = slots, CameraOffset = new Vector3(0f, 0.4f, -2.2f) };
    }

    // The bare spawner names the traffic services it lacks while the scene starts; the shops use only its plain spawn.
    private int setupErrors;

    /// <summary>The errors logged since the scene started.</summary>
    public IReadOnlyList<LogEntry> NewErrors => Hero.Runner.Log.Entries.Where(e => e.Level == LogLevel.Error).Skip(setupErrors).ToList();

    public void AssertNoNewErrors() => Assert.True(NewErrors.Count == 0, "Expected no errors; got:\n" + string.Join("\n", NewErrors));

    public void SetScore(int score) => Hero.Run(() =>
    {
        Save.score = score;
        Save.Save(true);
    });

    /// <summary>Puts the hero, body and all, on the floor at <paramref name="position"/>, and lets two physics steps see him there.</summary>
    public void PlaceHero(Vector3 position)
    {
        Hero.Run(() =>
        {
            var body = Hero.Hero.GetComponent<Rigidbody>()!;
            body.Position = position;
            body.Velocity = Vector3.Zero;
            Hero.Hero.Transform.Position = position;
        });
        Hero.Step(3);
    }

    public void EnterGunZone() => PlaceHero(GunSite.Zone.Center with { Y = 0.05f });

    public void EnterClothesZone() => PlaceHero(ClothesSite.Zone.Center with { Y = 0.05f });

    public void EnterSkateZone() => PlaceHero(SkateSite.Zone.Center with { Y = 0.05f });

    public void Dispose() => Hero.Dispose();
}
