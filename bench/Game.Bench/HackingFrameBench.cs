using App;
using App.GUI;
using App.GUI.Panels;
using App.Util;
using BenchmarkDotNet.Attributes;

namespace Game.Bench;

/// <summary>
/// The hacking screen's frame while a game runs, in the shipped city with its HUD (see <see cref="HudCity"/>): the
/// game's countdown by one frame of real time, then the panel's writes to the countdown texts (only those whose value
/// changed, from cached digits), the time bar and its colour, and its key reading. The game lasts 99:59 and starts
/// again a minute before its end, so it runs in every measured frame. Target: under 20 µs, 0 B.
/// </summary>
[MemoryDiagnoser]
public class HackingFrameBench
{
    private const float Limit = (99f * 60f) + 59f;

    private HudCity city = null!;
    private HackingPanel panel = null!;
    private Action update = null!;
    private Action lateUpdate = null!;
    private readonly Engine.RandomSource random = new(5);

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

    [Benchmark]
    public float Frame()
    {
        // A fresh countdown long before this one could end; the rules' own start allocates nothing.
        if (panel.Game.TimeLeft < 60f) panel.Game.Start(panel.images.Count, Limit, 1f, random);
        update();
        lateUpdate();
        return panel.Game.TimeLeft;
    }

    [GlobalCleanup]
    public void Cleanup() => city.Dispose();
}
