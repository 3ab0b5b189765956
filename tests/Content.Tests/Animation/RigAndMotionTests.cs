/*
 * Tests the human rig, its figure and its clips by driving an AnimationHarness and reading back
 * transforms. Most tests set the Forward parameter or call Play, step the harness, then compare
 * root or bone positions with figures for a 1.8 m person, scaled by height where a test builds a
 * shorter one. Bind-pose values serve as the reference for the tpose and gait tests, so they are
 * read before anything is played. MoveCollector is a helper that takes root motion in place of the
 * transform. The remaining tests check renderer parts, the skeleton style and that clips and
 * controllers build.
 */
using System.Numerics;
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Tests.Animation;

public class RigAndMotionTests
{
    /// <summary>
    /// The third case scales the first by height: 2.8 × 1.65 / 1.8 ≈ 2.57 m, so a shorter human
    /// must cover proportionally less ground with the same input.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.8f, 2.8f)]
    [InlineData(1.0f, 1.8f, 8.0f)]
    [InlineData(0.5f, 1.65f, 2.8f * 1.65f / 1.8f)]
    public void Holding_forward_walks_the_human_by_root_motion(float forward, float height, float metres)
    {
        using var h = new AnimationHarness(height);
        // A quarter turn about Y makes the clip's forward Z motion come out along world X. This
        // shows that root motion follows the root's rotation, and leaves Z and Y as pure drift to
        // be held near zero.
        h.Root.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        h.Animator.ApplyRootMotion = true;
        h.Animator.SetFloat("Forward", forward);
        h.Step(120);
        var moved = h.Root.Transform.Position;
        Assert.InRange(moved.X, metres * 0.98f, metres * 1.02f);
        Assert.True(MathF.Abs(moved.Z) < 0.02f && MathF.Abs(moved.Y) < 1e-4f, $"moved {moved}");
        // The 120 steps count as two seconds, so the expected speed is metres / 2, for example 8 /
        // 2 = 4 m/s at full input. The band is 10 % rather than 2 % because this is the speed at
        // one moment of the stride, not an average.
        Assert.InRange(h.Animator.Velocity.X, metres / 2f * 0.9f, metres / 2f * 1.1f);
    }

    [Fact]
    public void Root_motion_reaches_an_animator_move_handler_instead_and_is_zero_when_off()
    {
        using var h = new AnimationHarness();
        // The Animator reference is set in the AddComponent callback, so that it is there before
        // the first OnAnimatorMove uses it.
        var mover = h.Root.AddComponent<MoveCollector>(m => m.Animator = h.Animator);
        h.Animator.ApplyRootMotion = true;
        h.Animator.SetFloat("Forward", 1f);
        h.Step(120);
        // With a handler on the root, the motion must go to the handler alone. If the animator
        // moved the transform as well, a real mover would travel twice the distance.
        Assert.Equal(Vector3.Zero, h.Root.Transform.Position);
        // This is the same 8 m ± 2 % as the full-speed walking case, now along Z because the root
        // is not turned.
        Assert.InRange(mover.Total.Z, 7.84f, 8.16f);
        h.Animator.ApplyRootMotion = false;
        // DeltaPosition is worked out during a step, so one more step is needed before the
        // switched-off flag can show as zero.
        h.Step();
        Assert.Equal(Vector3.Zero, h.Animator.DeltaPosition);
    }

    /// <summary>
    /// Sums the per-step DeltaPosition without moving anything. Animator must be assigned before
    /// the first step, since the callback dereferences it without a check.
    /// </summary>
    internal sealed class MoveCollector : Behaviour
    {
        public Animator? Animator;
        public Vector3 Total;
        protected override void OnAnimatorMove() => Total += Animator!.DeltaPosition;
    }

    [Fact]
    public void The_grab_pair_keeps_its_distance_while_both_move()
    {
        using var attacker = new AnimationHarness();
        using var victim = new AnimationHarness();
        // The victim stands 1 m ahead on Z and is turned to face the attacker, which is the
        // starting layout the two clips are checked against.
        victim.Root.Transform.Position = new Vector3(0f, 0f, 1f);
        victim.Root.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        foreach (var (h, clip) in new[] { (attacker, "GrabThrowAttacker"), (victim, "GrabThrowVictim") })
        {
            h.Animator.ApplyRootMotion = true;
            h.Animator.Play(Animator.Hash(FightAnimations.PathOf(clip)));
        }
        // Both harnesses are stepped once per pass so the clips stay at the same time. Stepping
        // one twice would compare poses from different moments and break the distance check.
        for (int i = 0; i < 100; i++)
        {
            attacker.Step();
            victim.Step();
            Assert.Equal(1f, Vector3.Distance(attacker.Root.Transform.Position, victim.Root.Transform.Position), 2);
        }
        // Two figures standing still would also keep their distance, so this proves that the pair
        // really travelled.
        Assert.True(attacker.Root.Transform.Position.Z > 0.5f);
    }

    [Fact]
    public void The_bind_pose_is_a_one_eighty_figure_with_the_hips_at_ninety_five_and_a_one_seventy_eight_span()
    {
        using var h = new AnimationHarness();
        Assert.Equal(0.95f, h.Rig!.GetBone(HumanBone.Hips)!.Position.Y, 4);
        var bounds = h.Body!.Figure!.Body.Bounds;
        // The figure is split over two renderers, so the body's bounds must grow by the skin's
        // before they describe the whole person.
        bounds.Encapsulate(h.Body.Figure.Skin.Bounds);
        Assert.Equal(1.80f, bounds.Max.Y, 2);
        Assert.Equal(0f, bounds.Min.Y, 2);
        Assert.InRange(bounds.Size.X, 1.76f, 1.80f);
        // With no local rotation on any bone, the bind pose is described by bone offsets alone.
        // The tpose test relies on this when it compares local rotations with identity.
        foreach (var bone in HumanBones.All) Assert.Equal(Quaternion.Identity, h.Rig.GetBone(bone)!.LocalRotation);
    }

    [Fact]
    public void The_tpose_state_reproduces_the_bind_pose()
    {
        using var h = new AnimationHarness();
        // The array is filled in the order of HumanBones.All but read by (int)bone below, so that
        // order must match the enum values counted from zero.
        var bind = HumanBones.All.Select(b => h.BonePosition(b)).ToArray();
        h.Animator.SetFloat("Forward", 1f);
        // Walking first moves the bones away from the bind pose. Without it the test would pass
        // even if the tpose state wrote nothing.
        h.Step(20);
        h.Animator.Play(Animator.Hash("Base Layer.tpose"));
        h.Step(2);
        foreach (var bone in HumanBones.All)
        {
            Assert.True(Vector3.Distance(bind[(int)bone], h.BonePosition(bone)) < 1e-4f, bone.ToString());
            Assert.True(Quat.ApproxEquals(Quaternion.Identity, h.Animator.GetBoneTransform(bone)!.LocalRotation), bone.ToString());
        }
    }

    [Theory]
    [InlineData("Walk")]
    [InlineData("Run")]
    [InlineData("Sprint")]
    public void In_a_gait_the_lower_foot_stays_on_the_ground_and_the_left_plants_first(string clip)
    {
        using var h = new AnimationHarness();
        var rig = h.Rig!;
        // The ankle height in the bind pose stands for a foot flat on the ground. It must be read
        // before the clip is played.
        float ankle = rig.GetBone(HumanBone.LeftFoot)!.Position.Y;
        var library = ClipLibrary.Shared[clip];
        // A controller with a single state plays the clip alone, so no blending with other states
        // can hide a fault in its feet.
        var controller = new AnimatorControllerBuilder("Gait");
        controller.AddLayer("Base Layer").AddState(clip, library);
        h.Animator.Controller = controller.Build();
        float worst = 0f;
        // The 61 samples run over normalised time from 0 to 1 with both ends included, so i = 30
        // is exactly half the cycle.
        for (int i = 0; i <= 60; i++)
        {
            h.Animator.Play(Animator.Hash(clip), 0, i / 60f);
            // A step of zero seconds evaluates the pose at the time just set by Play without
            // advancing it.
            h.Runner.Step(0.0);
            float left = h.BonePosition(HumanBone.LeftFoot).Y, right = h.BonePosition(HumanBone.RightFoot).Y;
            // The absolute difference counts a foot sinking into the ground as well as one
            // floating above it. Taking the lower foot leaves the swinging leg out.
            worst = MathF.Max(worst, MathF.Abs(MathF.Min(left, right) - ankle));
            if (i == 0)
            {
                Assert.True(h.BonePosition(HumanBone.LeftFoot).Z > h.BonePosition(HumanBone.RightFoot).Z + 0.1f, "left foot ahead at 0");
            }
            if (i == 30) Assert.True(h.BonePosition(HumanBone.RightFoot).Z > h.BonePosition(HumanBone.LeftFoot).Z + 0.1f, "right foot ahead at 0.5");
        }
        Assert.True(worst < 0.03f, $"{clip}: the lower foot leaves the ground by {worst:0.000} m");
    }

    [Fact]
    public void Both_figure_renderers_hold_every_part_and_take_a_material_in_one_assignment()
    {
        using var h = new AnimationHarness();
        var figure = h.Body!.Figure!;
        Assert.Equal(HumanFigure.PartCount, figure.Body.Parts.Count + figure.Skin.Parts.Count);
        Assert.True(HumanFigure.PartCount <= 16);
        // With at most 16 parts in all, 13 on the body leaves the skin renderer three or fewer,
        // the head among them.
        Assert.Equal(13, figure.Body.Parts.Count);
        Assert.Contains(figure.Skin.Parts, p => p.Bone.GameObject.Name == "Head");
        var red = new Material("Red", new Color(1f, 0f, 0f));
        figure.Body.Material = red;
        for (int i = 0; i < figure.Body.Parts.Count; i++) Assert.Same(red, figure.Body.GetPartMaterial(i));
        var skin = new Material("Dark", new Color(0.3f, 0.2f, 0.1f));
        figure.Skin.Material = skin;
        for (int i = 0; i < figure.Skin.Parts.Count; i++) Assert.Same(skin, figure.Skin.GetPartMaterial(i));
        Assert.NotSame(red, figure.Skin.GetPartMaterial(0));
    }

    [Fact]
    public void A_skeleton_uses_the_same_rig_with_a_thin_bone_white_figure()
    {
        using var runner = new HeadlessRunner();
        HumanBody body = null!, person = null!;
        // Both variables are filled inside the Start callback, so they must not be read before it
        // has run.
        runner.Start(b =>
        {
            body = HumanBodyBuilder.Build(b.CreateObject("Skeleton"), style: HumanFigureStyle.Skeleton);
            person = HumanBodyBuilder.Build(b.CreateObject("Person"));
        });
        var figure = body.Figure!;
        Assert.Equal(HumanFigure.PartCount, figure.Body.Parts.Count + figure.Skin.Parts.Count);
        Assert.Equal(HumanFigure.BoneWhite, figure.Body.GetPartMaterial(0).Color);
        Assert.Equal(HumanFigure.BoneWhite, figure.Skin.GetPartMaterial(0).Color);
        // Compared with a person of default style in the same world, the skeleton must be thinner
        // from front to back while keeping the same part count.
        Assert.True(figure.Body.Bounds.Size.Z < person.Figure!.Body.Bounds.Size.Z);
        Assert.Same(body.Animator.Controller, person.Animator.Controller);
    }

    [Fact]
    public void Parts_follow_their_bones()
    {
        using var h = new AnimationHarness();
        var figure = h.Body!.Figure!.Body;
        // The index is looked up once and used before and after the walk, so both matrices belong
        // to the same part.
        int arm = figure.Parts.ToList().FindIndex(p => p.Bone.GameObject.Name == "LeftUpperArm");
        var before = figure.GetPartMatrix(arm).Translation;
        h.Animator.SetFloat("Forward", 1f);
        h.Step(10);
        Assert.True(Vector3.Distance(before, figure.GetPartMatrix(arm).Translation) > 0.05f);
    }

    [Fact]
    public void Bones_are_found_on_a_human_and_follow_its_height()
    {
        using var h = new AnimationHarness(1.65f);
        foreach (var bone in HumanBones.All) Assert.Equal(bone.ToString(), h.Animator.GetBoneTransform(bone)!.GameObject.Name);
        // The hips scale with height: 0.95 × 1.65 / 1.8 ≈ 0.871 m.
        Assert.Equal(0.95f * 1.65f / 1.8f, h.BonePosition(HumanBone.Hips).Y, 3);
    }

    [Fact]
    public void Every_clip_bakes_and_every_controller_builds()
    {
        // Uses ClipLibrary.Create instead of the Shared library of the gait test, and bakes it
        // explicitly before asking each clip whether it is baked.
        var library = ClipLibrary.Create();
        library.BakeAll();
        Assert.All(library.All, c => Assert.True(c.IsBaked));
        Assert.NotNull(HumanAnimatorController.Build(FightAnimations.All));
        Assert.NotNull(WingsAnimatorController.Build());
        Assert.NotNull(BoardAnimatorController.Build());
    }
}
