using System.Numerics;
using App.GUI.Panels;
using App.Vehicles;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The game panel's frame step in the shipped city (see <see cref="HudCity"/>) with the hero's real drivers, the hero
/// standing 2.4 m out from the handle of the parked car nearest his start: too far for the car driver, near enough for
/// the car sensor, so a refresh asks every driver of his whether it could start before it takes the sensor's car.
/// <see cref="RefreshFrame"/> is a frame on which the quarter-second refresh falls, with the car icon already on the
/// button; <see cref="BetweenRefreshes"/> one of the frames between. Targets: a refresh frame under 0.1 ms and 0 B,
/// a frame between under 5 µs and 0 B.
/// </summary>
[MemoryDiagnoser]
public class GamePanelBench
{
    private HudCity city = null!;
    private GamePanel panel = null!;
    private Action step = null!;

    [GlobalSetup]
    public void Setup()
    {
        city = HudCity.Build();
        city.Runner.Run(() =>
        {
            var hero = city.World.FindWithTag(App.Tags.Player)!;
            // The parked cars are the cars nobody drives.
            var cars = new List<VehicleComponents>();
            city.World.FindAll(cars);
            var hub = cars.Where(v => v.type == VehicleType.Car && v.driver is null && v.handleTrigger is not null)
                .OrderBy(v => Vector3.Distance(v.Transform.Position, hero.Transform.Position)).First();
            var car = hub.Transform;
            var handle = hub.handleTrigger!;
            var at = handle.Position - (car.Right * 2.4f);
            at.Y = car.Position.Y + 0.05f;
            var body = hero.GetComponent<Rigidbody>()!;
            body.Position = at;
            body.Velocity = Vector3.Zero;
            hero.Transform.Position = at;
        });
        city.Runner.Step(10);
        panel = city.World.FindFirst<GamePanel>()!;
        step = HudCity.Handler(panel);
        for (int i = 0; i < 100; i++) RefreshFrame();
        var button = panel.vehicleTouchButton!;
        if (!button.GameObject.ActiveSelf || button.NormalSprite is null || panel.carDriver!.Runnable(false) || !panel.playerCarSensor!.Triggered)
            throw new InvalidOperationException("The hero does not stand where the car sensor alone offers the car.");
    }

    [Benchmark]
    public float RefreshFrame()
    {
        panel.updateVehicleButtonTimer = 0f;
        step();
        return panel.updateVehicleButtonTimer;
    }

    [Benchmark]
    public float BetweenRefreshes()
    {
        panel.updateVehicleButtonTimer = GamePanel.VehicleButtonRefreshInterval;
        step();
        return panel.updateVehicleButtonTimer;
    }

    [GlobalCleanup]
    public void Cleanup() => city.Dispose();
}
