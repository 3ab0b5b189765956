using System.Numerics;
using App.GUI;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Helicopter;
using Content.City;
using Content.Vehicles.Helicopters;
using Engine;

namespace Game.Tests.Vehicles.Helicopter;

/// <summary>
/// The hero on a 400 × 400 m plain beside the shipped "Helicopter", standing inside its handle trigger, the city's
/// flight floor (top at 25 m, layer 21) over the plain and an acceleration joystick among the services. Everything else
/// is <see cref="HeroFixture"/>.
/// </summary>
internal sealed class HelicopterFixture : IDisposable
{
    public const float Ground = 400f;
    public const float FloorTop = 25f;

    private HelicopterFixture(HeroFixture hero, GameObject heli, GameObject floor, AccelerationJoystick joystick)
    {
        Hero = hero;
        Heli = heli;
        Floor = floor;
        Joystick = joystick;
    }

    public HeroFixture Hero { get; }
    public GameObject Heli { get; }
    public GameObject Floor { get; }
    public AccelerationJoystick Joystick { get; }

    public VehicleComponents Hub => Heli.GetComponent<VehicleComponents>()!;
    public HelicopterManager Manager => Heli.GetComponent<HelicopterManager>()!;
    public HelicopterController Controller => Heli.GetComponent<HelicopterController>()!;
    public TiltController Tilt => Manager.tiltController!;
    public Rigidbody Body => Heli.GetComponent<Rigidbody>()!;
    public Health Health => Heli.GetComponent<Health>()!;
    public HelicopterDriver Driver => Hero.HeroComponent<HelicopterDriver>();

    /// <summary>Where the helicopter stands so the hero at the origin is inside its handle trigger.</summary>
    public static readonly Vector3 HeliPosition = -HelicopterTemplateBuilder.HandlePosition;

    public static HelicopterFixture Create(Action<SceneBuilder>? scene = null)
    {
        GameObject heli = null!;
        GameObject floor = null!;
        AccelerationJoystick joystick = null!;
        var hero = HeroFixture.Create(b =>
        {
            // The guns' racks hold the heavy vehicles' weapons.
            foreach (var (name, build) in Content.Vehicles.Heavy.VehicleGuns.All())
                if (!b.World.Templates.Contains(name)) b.World.Templates.Register(name, build);
            new HelicopterTemplateBuilder().Register(b.World);
            heli = b.World.Instantiate(b.World.Templates.Get(HelicopterTemplateBuilder.TemplateName)!, HeliPosition, Quaternion.Identity)!;
            floor = b.CreateObject("HeliGroundCollider");
            floor.Tag = App.Tags.HeliGroundCollider;
            floor.Layer = CityLayers.HeliFloor;
            floor.IsStatic = true;
            floor.Transform.Position = new Vector3(0f, FloorTop - 0.5f, 0f);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(Ground, 1f, Ground));
            joystick = b.CreateObject("Joystick").AddComponent<AccelerationJoystick>();
            scene?.Invoke(b);
        }, groundSize: Ground);
        return new HelicopterFixture(hero, heli, floor, joystick);
    }

    public void Step(int frames = 1) => Hero.Step(frames);

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Hero.RunUntil(predicate, maxFrames);

    /// <summary>Seats the hero with F and waits until the helicopter has lifted him to its flight height.</summary>
    public void TakeOff()
    {
        Step(10);
        Hero.Tap(KeyCode.F);
        Assert.True(RunUntil(() => Manager.active, 120), "the hero never took the seat");
        Assert.True(RunUntil(() => Controller.Enabled, 12 * 60), $"the helicopter never finished its lift: y {Heli.Transform.Position.Y}");
    }

    public void Dispose() => Hero.Dispose();
}
