using System.Numerics;
using BenchmarkDotNet.Attributes;
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Engine.Bench;

/// <summary>
/// 200 humans on the human controller in one animator phase at 1/60 s, all in view: 120 walking or running with
/// "Forward" varying, 40 idle, 20 toggling a transition every half second, 20 in fight moves, 30 of them with the
/// torso gun layer at weight 1 and 10 with both hand goals. <see cref="Phase"/> runs the phase with bone writes,
/// inverse kinematics and events; <see cref="RuntimesOnly"/> the same state machines, weights and pose sampling
/// without transforms.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmark
{
    private const int Count = 200;
    private static readonly int Forward = Animator.Hash("Forward");
    private static readonly int Fight = Animator.Hash("Fight");
    private static readonly int OnGround = Animator.Hash("OnGround");
    private static readonly int Grounded = Animator.Hash("Base Layer.Grounded");
    private static readonly int[] Moves = FightAnimations.All.Where(f => f.Kind == FightAnimationKind.Move)
        .Select(f => Animator.Hash(FightAnimations.PathOf(f.Name))).ToArray();

    private HeadlessRunner runner = null!;
    private AnimatorSystem system = null!;
    private readonly Animator[] animators = new Animator[Count];
    private readonly AnimatorRuntime[] runtimes = new AnimatorRuntime[Count];
    private int frame;

    public sealed class HandGoals : Behaviour
    {
        public Animator? Animator;

        protected override void OnAnimatorIK(int layer)
        {
            var p = Transform.Position;
            Animator!.SetIkGoal(IkGoal.LeftHand, p + new Vector3(-0.3f, 1.3f, 0.35f), 1f);
            Animator.SetIkGoal(IkGoal.RightHand, p + new Vector3(0.3f, 1.3f, 0.35f), 1f);
        }
    }

    // The fight moves' events land here, as they land on the fighters' components in the game.
    public sealed class Strikes : Behaviour
    {
        public int Hits;
        [CallableByName] private void OnSoundStart(int index) => Hits += index + 1;
        [CallableByName] private void OnSwing() => Hits++;
        [CallableByName] private void OnStrike(int index) => Hits += index + 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        var controller = HumanAnimatorController.Shared;
        controller.BakeClips();
        runner = new HeadlessRunner();
        runner.Start(b =>
        {
            var cam = b.CreateObject("Camera");
            cam.Tag = Tags.MainCamera;
            cam.Transform.Position = new Vector3(0f, 30f, -60f);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            for (int i = 0; i < Count; i++)
            {
                var go = b.CreateObject("Human" + i);
                go.Transform.Position = new Vector3(((i % 20) * 2f) - 20f, 0f, (i / 20) * 2f);
                var body = HumanBodyBuilder.Build(go);
                if (i >= 180) go.AddComponent<Strikes>();
                if (i < 10) go.AddComponent<HandGoals>(g => g.Animator = body.Animator);
                animators[i] = body.Animator;
                runtimes[i] = new AnimatorRuntime(controller);
            }
        });
        for (int i = 0; i < Count; i++)
        {
            animators[i].SetBool(OnGround, true);
            runtimes[i].SetBool(OnGround, true);
            if (i < 150 || i >= 180) continue;
            animators[i].SetLayerWeight(HumanAnimatorController.TorsoGunLayer, 1f);
            runtimes[i].SetLayerWeight(HumanAnimatorController.TorsoGunLayer, 1f);
            animators[i].SetFloat("Gun", 2f);
            runtimes[i].SetFloat("Gun", 2f);
        }
        system = AnimatorSystem.For(runner.World);
        runner.Step(120);
        // Every event, warning and delegate of the mix has happened once before measuring.
        for (int i = 0; i < 900; i++)
        {
            Phase();
            RuntimesOnly();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void Phase()
    {
        int f = frame++;
        for (int i = 0; i < Count; i++)
        {
            var a = animators[i];
            if (i < 120) a.SetFloat(Forward, 0.75f + (0.75f * MathF.Sin((f * 0.01f) + i)));
            else if (i >= 160 && i < 180) a.SetBool(Fight, f / 30 % 2 == 0);
            else if (i >= 180 && a.GetCurrentState(0).FullPathHash == Grounded && !a.IsInTransition(0))
                a.CrossFade(Moves[(f + i) % Moves.Length], 0.25f);
        }
        system.Run(runner.World);
    }

    [Benchmark]
    public void RuntimesOnly()
    {
        int f = frame++;
        for (int i = 0; i < Count; i++)
        {
            var r = runtimes[i];
            if (i < 120) r.SetFloat(Forward, 0.75f + (0.75f * MathF.Sin((f * 0.01f) + i)));
            else if (i >= 160 && i < 180) r.SetBool(Fight, f / 30 % 2 == 0);
            else if (i >= 180 && r.GetCurrentState(0).FullPathHash == Grounded && !r.IsInTransition(0))
                r.CrossFade(Moves[(f + i) % Moves.Length], 0.25f);
            r.Evaluate(1f / 60f);
        }
    }
}

/// <summary>Baking every clip of the game's library from scratch, as the first use at start-up does.</summary>
[MemoryDiagnoser]
public class AnimationBakeBenchmark
{
    private ClipLibrary library = null!;

    [IterationSetup]
    public void Fresh() => library = ClipLibrary.Create();

    [Benchmark]
    [InvocationCount(1)]
    public void BakeLibrary() => library.BakeAll();
}
