using System.Numerics;
using System.Reflection;
using App.Player;
using App.Player.Definition;
using App.Util;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;

namespace Game.Bench;

/// <summary>
/// One physics step's locomotion for a running hero among 1,000 static boxes: <see cref="CharacterControl.Move"/>
/// (ground ray included) and the root-motion pass that follows the animator; the animator's own evaluation and
/// the physics step are left to their benchmarks. Target: under 0.1 ms together, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class LocomotionBenchmarks
{
    private const int GroundMask = (1 << 0) | (1 << 10) | (1 << 13) | (1 << 20);
    private HeadlessRunner runner = null!;
    private CharacterControl control = null!;
    private Action rootMotionPass = null!;
    private Action step = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        runner.Start(b =>
        {
            BenchStreet.Build(b);

            var hero = b.CreateObject("Player");
            hero.Layer = 11;
            hero.Transform.Position = new Vector3(0f, 0f, 0f);
            hero.AddComponent<Animator>(a => a.Controller = Controller());
            hero.AddComponent<Rigidbody>(r => r.Mass = 70f);
            hero.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.3f;
                c.Height = 1.8f;
                c.Center = new Vector3(0f, 0.9f, 0f);
            });
            hero.AddComponent<AudioSource>();
            hero.AddComponent<PlayerAnimatorHandler>();
            hero.AddComponent<EnergyScript>();
            var clips = new AudioClip?[4];
            for (int i = 0; i < clips.Length; i++) clips[i] = AudioClip.FromSamples("Footstep" + i, new float[480]);
            control = hero.AddComponent<CharacterControl>(c =>
            {
                c.optimizedForAI = false;
                c.groundRaycastMask = GroundMask;
                c.m_StepInterval = 0.3f;
                c.footsSoundActive = true;
                c.m_FootstepSounds = clips;
            });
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

    private static AnimatorController Controller()
    {
        var b = new AnimatorControllerBuilder("Runner", RigKind.Generic);
        foreach (var name in new[] { "Forward", "Turn", "Jump", "JumpLeg", "WalkTree", "StrafeX", "StrafeY", "IdleSubBlend", "InvestigateBlend", "GlideY", "SkaterDirection" })
            b.AddFloat(name);
        foreach (var name in new[] { "Crouch", "OnGround", "Kick" }) b.AddBool(name);
        b.AddTrigger("FrontFlip");
        var run = new AnimationClip("Run", 1f, true).RootMotion(_ => new RootMotionRate(4f));
        b.AddLayer("Base Layer").AddState("Grounded", run);
        return b.Build();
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
