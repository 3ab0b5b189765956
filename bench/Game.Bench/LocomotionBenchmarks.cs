using System.Numerics;
using System.Reflection;
using App.Player;
using App.Player.Definition;
using App.Util;
using Content;
using Content.Player;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// One physics step's locomotion for the hero's body (as the hero template builds it, without the figure) running
/// among 1,000 static boxes: <see cref="CharacterControl.Move"/> (ground ray included) and the root-motion pass that
/// follows the animator; the animator's own evaluation and the physics step are left to their benchmarks.
/// Target: under 0.1 ms together, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class LocomotionBenchmarks
{
    private HeadlessRunner runner = null!;
    private CharacterControl control = null!;
    private Action rootMotionPass = null!;
    private Action step = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
        runner.Start(b =>
        {
            BenchStreet.Build(b);

            var hero = b.CreateObject(HeroTemplate.Name);
            HeroBody.Build(hero, withFigure: false);
            var clips = new AudioClip?[4];
            for (int i = 0; i < clips.Length; i++) clips[i] = AudioClip.FromSamples("Footstep" + i, new float[480]);
            control = HeroBody.AddLocomotion(hero, clips).Control;
            hero.AddComponent<EnergyScript>();
        });
        runner.Step(10);
        // The engine calls the pass from its animator; the benchmark calls the same handler directly.
        var handler = typeof(CharacterControl).GetMethod("OnAnimatorMove", BindingFlags.Instance | BindingFlags.NonPublic)!;
        rootMotionPass = handler.CreateDelegate<Action>(control);
        step = Step;
    }

    private void Step()
    {
        control.Move(new Vector3(0.3f, 0f, 1f), false, false, false, Vector3.UnitZ, 1f / 60f);
        rootMotionPass();
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public bool MoveAndRootMotion()
    {
        runner.Run(step);
        return control.Grounded;
    }
}
