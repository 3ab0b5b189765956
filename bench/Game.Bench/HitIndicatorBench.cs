using System.Numerics;
using App.GUI;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The hit wedges in the shipped city's HUD (see <see cref="HudCity"/>) with all three lit by three attackers round the
/// hero: the screen's turning step and each wedge's fade, as one frame calls them. Game time is held still (time scale
/// 0), so the wedges stay half lit frame after frame; the steps do the same work at any frame time. Target: under
/// 2 µs, 0 B.
/// </summary>
[MemoryDiagnoser]
public class HitIndicatorBench
{
    private HudCity city = null!;
    private Action[] steps = Array.Empty<Action>();

    [GlobalSetup]
    public void Setup()
    {
        city = HudCity.Build();
        var screen = city.Gui.GetComponentInChildren<HitIndicatorScreen>(true)!;
        city.Runner.Run(() =>
        {
            var hero = city.World.FindWithTag(App.Tags.Player)!.Transform.Position;
            var offsets = new[] { new Vector3(12f, 0f, 3f), new Vector3(-8f, 0f, -9f), new Vector3(2f, 0f, 15f) };
            for (int i = 0; i < screen.indicators.Length; i++)
            {
                var attacker = city.World.CreateObject("Attacker" + i);
                attacker.Transform.Position = hero + offsets[i % offsets.Length];
                screen.indicators[i].Show(attacker.Transform);
            }
        });
        // A tenth of a second of fading in, then game time stands still.
        city.Runner.Step(6);
        city.Runner.Run(() => city.World.Time.TimeScale = 0f);
        city.Runner.Step();
        steps = screen.indicators.Select(m => HudCity.Handler(m)).Prepend(HudCity.Handler(screen)).ToArray();
        if (screen.indicators.Length != 3 || screen.indicators.Any(m => !m.GameObject.ActiveSelf || m.Target is null || m.image!.Color.A <= 0f))
            throw new InvalidOperationException("The three wedges are not lit.");
        for (int i = 0; i < 200; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        for (int i = 0; i < steps.Length; i++) steps[i]();
        return steps.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => city.Dispose();
}
