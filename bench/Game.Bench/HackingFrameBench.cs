using App;
using App.GUI;
using App.GUI.Panels;
using App.Util;
using BenchmarkDotNet.Attributes;

namespace Game.Bench;

/// <summary>
/// The hacking screen's frame while a game runs, in the shipped city with its HUD (see <see cref="HudCity"/>): the
/// game's countdown by one frame of real time, then the panel's writes to the countdown texts (only those whose value
/// changed, from cached digits), the time bar and its colour, and its key reading. Each iteration starts a game of
/// 99:59, so the countdown never ends within one. Target: under 20 µs, 0 B.
/// </summary>
[MemoryDiagnoser]
public class HackingFrameBench
{
    private const float Limit = (99f * 60f) + 59f;

    private HudCity city = null!;
    private HackingPanel panel = null!;
    private Action update = null!;
    private Action lateUpdate = null!;

    [GlobalSetup]
    public void Setup()
    {
        city = HudCity.Build();
        city.Runner.Run(() =>
        {
            panel = (HackingPanel)ServiceLocator.Get<Pauser>()!.PauseWithDialog(PanelType.HackingScreen)!;
            panel.StartGame(Limit, 1f, _ => { });
        });
        update = HudCity.Handler(panel);
        lateUpdate = HudCity.Handler(panel, "LateUpdate");
        for (int i = 0; i < 200; i++) Frame();
    }

    [IterationSetup]
    public void Restart() => city.Runner.Run(() => panel.StartGame(Limit, 1f, _ => { }));

    [Benchmark]
    public float Frame()
    {
        update();
        lateUpdate();
        return panel.Game.TimeLeft;
    }

    [GlobalCleanup]
    public void Cleanup() => city.Dispose();
}
