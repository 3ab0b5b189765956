using System.Reflection;
using App.Camera;
using App.GUI;
using App.Player.Clothes;
using App.Shop;
using App.Shop.GunSlider;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The shops' own frame work in the shipped city (see <see cref="HudCity"/>). <see cref="Idle"/>: the hero outside the
/// shops, the frame handlers of the three zones and one physics step of their trigger monitors, the items' focus
/// slides (thirteen guns and the board) and the shop hint. <see cref="Open"/>: the gun shop open with the hero in its
/// zone, the same handlers with the zone's trigger stay, the gun-shop camera's step, and every tenth frame a step of
/// the carousel, which refreshes the view. Targets: under 50 µs and under 100 µs, 0 B.
/// </summary>
[MemoryDiagnoser]
public class ShopsBenchmark
{
    private HudCity city = null!;
    private Action[] handlers = Array.Empty<Action>();
    private Action cameraStep = null!;
    private Action<Collider> stay = null!;
    private Collider heroCollider = null!;
    private GunSliderControl carousel = null!;
    private int frame;

    [GlobalSetup(Target = nameof(Idle))]
    public void SetupIdle()
    {
        city = HudCity.Build();
        handlers = Handlers();
        for (int i = 0; i < 200; i++) Idle();
    }

    [GlobalSetup(Target = nameof(Open))]
    public void SetupOpen()
    {
        city = HudCity.Build();
        handlers = Handlers();
        var world = city.World;
        var zone = Zones().OfType<ShoppingZone>().First(z => z.GetType() == typeof(ShoppingZone));
        carousel = zone.sliderControl!;
        var hero = world.FindWithTag(App.Tags.Player)!;
        heroCollider = hero.GetComponent<Collider>()!;
        var cameras = world.FindWithTag(App.Tags.MainCamera)!;
        city.Runner.Run(() =>
        {
            carousel.Run();
            cameras.GetComponent<CameraManager>()!.SetGunShopCamera();
            world.FindFirst<PanelsManager>()!.ShowPanel(PanelType.GunShop);
        });
        city.Runner.Step(2);
        stay = (Action<Collider>)typeof(ShoppingZone).GetMethod("OnTriggerStay", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate(typeof(Action<Collider>), zone);
        cameraStep = HudCity.Handler(cameras.GetComponent<GunShopCamera>()!, "LateUpdate");
        for (int i = 0; i < 200; i++) Open();
    }

    private IEnumerable<Behaviour> Zones()
    {
        var zones = new List<ShoppingZone>();
        city.World.FindAll(zones);
        return zones.Cast<Behaviour>().Append(city.World.FindFirst<ClothesShoppingZone>()!);
    }

    private Action[] Handlers()
    {
        var world = city.World;
        var list = new List<Action>();
        foreach (var zone in Zones())
        {
            list.Add(HudCity.Handler(zone, "FixedUpdate"));
            list.Add(HudCity.Handler(zone));
        }
        var items = new List<FocusedGunShopItem>();
        world.FindAll(items);
        list.AddRange(items.Select(i => HudCity.Handler(i)));
        list.Add(HudCity.Handler(city.Gui.GetComponentInChildren<ShopHint>(true)!));
        return list.ToArray();
    }

    // The shops read the scene's visit through the current world, as in a frame.
    [Benchmark]
    public int Idle()
    {
        city.World.RunAsCurrent(idle ??= IdleFrame);
        return handlers.Length;
    }

    [Benchmark]
    public int Open()
    {
        city.World.RunAsCurrent(open ??= OpenFrame);
        return handlers.Length;
    }

    private Action? idle;
    private Action? open;

    private void IdleFrame()
    {
        for (int i = 0; i < handlers.Length; i++) handlers[i]();
    }

    private void OpenFrame()
    {
        stay(heroCollider);
        for (int i = 0; i < handlers.Length; i++) handlers[i]();
        if (++frame % 10 == 0) carousel.MoveRight();
        cameraStep();
    }

    [GlobalCleanup]
    public void Cleanup() => city.Dispose();
}
