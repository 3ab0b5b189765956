using App.GUI;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The Game panel's HUD in a frame in which no shown value changes (see <see cref="HudCity"/>): the frame handlers of
/// every HUD behaviour that has one (the floating texts idle, the bars, the gun label with no gun, the job countdown
/// and the objective countdown between two text changes, the four stars, the minimap widget's parts), then the HUD
/// canvas's layout and draw list. <see cref="Behaviours"/> is the handlers alone. Target: under 50 µs, 0 B.
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    // Just under the next whole second of the job countdown, so its text stays "05:00" frame after frame.
    private const float MissionTime = 300.4f;

    private HudCity city = null!;
    private Action[] handlers = Array.Empty<Action>();
    private MissionTimeLabel missionTime = null!;
    private UiSystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        city = HudCity.Build();
        handlers = city.Gui.GetComponentsInChildren<Behaviour>()
            .Where(b => b.IsActiveAndEnabled && HudCity.HasUpdate(b))
            .Select(b => HudCity.Handler(b))
            .ToArray();
        missionTime = city.MissionTime;
        ui = UiSystem.Of(city.World);
        for (int i = 0; i < 200; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        Behaviours();
        ui.Layout();
        return city.HudCanvas.DrawList.Count;
    }

    [Benchmark]
    public int Behaviours()
    {
        missionTime.remainTime = MissionTime;
        for (int i = 0; i < handlers.Length; i++) handlers[i]();
        return handlers.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => city.Dispose();
}
