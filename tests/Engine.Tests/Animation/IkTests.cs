/*
 * Checks inverse kinematics on a complete human in a headless scene. Scene creates the rig, an
 * Animator playing a constant bent pose and a Goals component, then steps once so that the bones
 * hold the animated pose. A test records that pose, changes fields on Goals and steps again; Goals
 * passes them to the Animator from OnAnimatorIK, and the test reads the bone transforms. Recording
 * has to come before the second step, because the pass moves the same transforms.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class IkTests
{
    /// <summary>
    /// Carries a test's wishes into the IK pass. Fields are changed between steps and submitted
    /// again in each pass, so a value stays in force until the test changes it.
    /// </summary>
    internal sealed class Goals : Behaviour
    {
        public Animator? Animator;
        public IkGoal Goal;
        public Vector3 Target;
        public float Weight = 1f;
        /// <summary>
        /// Null means that no rotation goal is submitted, which differs from asking for the
        /// identity rotation. Look follows the same rule.
        /// </summary>
        public Quaternion? Rotation;
        public Vector3? Look;
        public float LookWeight = 1f;

        protected override void OnAnimatorIK(int layer)
        {
            // The position goal is submitted in every pass, even at weight 0, where it leaves the
            // animated pose as it is. Animator must have been assigned by then.
            Animator!.SetIkGoal(Goal, Target, Weight);
            if (Rotation is { } r) Animator.SetIkGoalRotation(Goal, r, 1f);
            if (Look is { } p) Animator.SetLookAt(p, LookWeight);
        }
    }

    private static readonly AnimatorController Bent = BuildBent();

    // Elbows and knees a little bent, so the pose has a plane to keep.
    private static AnimatorController BuildBent()
    {
        // The elbows turn about Y with opposite signs because the arms point to opposite sides;
        // the knees share one sign about X.
        var clip = new AnimationClip("Bent", 1f, true)
            .Rotate(HumanBone.LeftLowerArm, _ => new Vector3(0f, 30f, 0f))
            .Rotate(HumanBone.RightLowerArm, _ => new Vector3(0f, -30f, 0f))
            .Rotate(HumanBone.LeftLowerLeg, _ => new Vector3(20f, 0f, 0f))
            .Rotate(HumanBone.RightLowerLeg, _ => new Vector3(20f, 0f, 0f));
        var b = new AnimatorControllerBuilder("Ik");
        b.AddLayer("Base Layer").AddState("Bent", clip);
        return b.Build();
    }

    /// <summary>
    /// Returns the scene after one step with the goal's weight at 0, so bone positions read next
    /// are purely animated. The caller owns the runner and has to dispose it.
    /// </summary>
    private static (HeadlessRunner, Animator, Goals) Scene(IkGoal goal)
    {
        var runner = new HeadlessRunner();
        Animator animator = null!;
        Goals goals = null!;
        runner.Start(b =>
        {
            var go = b.CreateObject("Human");
            var rig = HumanRig.Build(go);
            animator = go.AddComponent<Animator>(a => { a.Controller = Bent; a.Rig = rig; });
            // The Animator is added first because Goals needs the reference to it.
            goals = go.AddComponent<Goals>(g => { g.Animator = animator; g.Goal = goal; g.Weight = 0f; });
        });
        runner.Step();
        return (runner, animator, goals);
    }

    private static (HumanBone Upper, HumanBone Lower, HumanBone End) Chain(IkGoal goal) => goal switch
    {
        IkGoal.LeftHand => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
        IkGoal.RightHand => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
        IkGoal.LeftFoot => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
        _ => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
    };

    /// <summary>
    /// The last column chooses the check: "reach" expects the end bone on the target, "half"
    /// expects it midway, and "stretch" has a target farther away than the limb is long. The half
    /// row repeats the first target, so only the weight differs.
    /// </summary>
    public static TheoryData<IkGoal, Vector3, float, string> Cases => new()
    {
        { IkGoal.LeftHand, new Vector3(-0.5f, 1.3f, 0.3f), 1f, "reach" },
        { IkGoal.RightHand, new Vector3(0.4f, 1.1f, 0.35f), 1f, "reach" },
        { IkGoal.LeftHand, new Vector3(-0.5f, 1.3f, 0.3f), 0.5f, "half" },
        { IkGoal.RightHand, new Vector3(3f, 1.4f, 0.5f), 1f, "stretch" },
        { IkGoal.LeftFoot, new Vector3(-0.15f, 0.25f, 0.3f), 1f, "reach" },
        { IkGoal.RightFoot, new Vector3(0.1f, -2f, 0f), 1f, "stretch" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_limb_reaches_its_goal_by_its_weight_and_keeps_its_bone_lengths(IkGoal goal, Vector3 target, float weight, string kind)
    {
        var (runner, animator, goals) = Scene(goal);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the runner.
        using var _r = runner;
        var (u, l, e) = Chain(goal);
        var upper = animator.GetBoneTransform(u)!;
        var lower = animator.GetBoneTransform(l)!;
        var end = animator.GetBoneTransform(e)!;
        // Vector3 is a value type, so this keeps the animated position while the transform moves
        // on.
        var posed = end.Position;
        float l1 = Vector3.Distance(upper.Position, lower.Position);
        float l2 = Vector3.Distance(lower.Position, end.Position);

        goals.Target = target;
        goals.Weight = weight;
        runner.Step();
        // The solver may only turn the joints, so both segment lengths must hold in every case,
        // including a target out of reach.
        Assert.Equal(l1, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(l2, Vector3.Distance(lower.Position, end.Position), 4);
        switch (kind)
        {
            case "reach":
                Assert.True(Vector3.Distance(end.Position, target) < 0.01f, $"{goal}: {end.Position} vs {target}");
                break;
            case "half":
                Assert.True(Vector3.Distance(end.Position, Vector3.Lerp(posed, target, 0.5f)) < 0.01f, $"{goal}: {end.Position}");
                break;
            default:
                // An unreachable target straightens the limb: the distance from upper to end bone
                // becomes l1 + l2, and the limb points at the target to within about 0.8 degrees,
                // the angle whose cosine is 0.9999.
                var towards = Vector3.Normalize(target - upper.Position);
                Assert.Equal(l1 + l2, Vector3.Distance(upper.Position, end.Position), 3);
                Assert.True(Vector3.Dot(Vector3.Normalize(end.Position - upper.Position), towards) > 0.9999f);
                break;
        }

        // The goal lasts one pass: the next frame shows the animated pose again.
        goals.Weight = 0f;
        runner.Step();
        Assert.True(Vector3.Distance(end.Position, posed) < 1e-4f);
    }

    [Fact]
    public void The_hand_takes_the_goal_rotation()
    {
        var (runner, animator, goals) = Scene(IkGoal.RightHand);
        using var _r = runner;
        goals.Target = new Vector3(0.4f, 1.1f, 0.35f);
        goals.Weight = 1f;
        goals.Rotation = Mathx.Euler(10f, 80f, 0f);
        runner.Step();
        // The goal is compared with the bone's world rotation, so it must hold whatever the arm
        // does above the hand.
        Assert.True(Quat.ApproxEquals(goals.Rotation.Value, animator.GetBoneTransform(HumanBone.RightHand)!.Rotation));
    }

    /// <summary>
    /// A 30 degree target is followed fully, while one at 100 degrees is held at the limit of 60.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(100f, 60f)]
    public void The_look_at_turns_the_head_and_stops_at_sixty_degrees(float yaw, float expected)
    {
        var (runner, animator, goals) = Scene(IkGoal.LeftHand);
        using var _r = runner;
        var head = animator.GetBoneTransform(HumanBone.Head)!;
        var before = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        // The target lies 5 units from the head, in a direction turned by yaw about the vertical
        // axis. The hand goal keeps weight 0, so only the look-at acts.
        goals.Look = head.Position + (Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, yaw, 0f)) * 5f);
        runner.Step();
        var after = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        Assert.Equal(expected, Vec3.Angle(before, after), 0.5f);
        // The chest has no track in the clip, so a turn of more than 1 degree shows that the
        // look-at spreads part of its rotation to the chest.
        Assert.True(Vec3.Angle(Vector3.Transform(Vector3.UnitZ, animator.GetBoneTransform(HumanBone.Chest)!.Rotation), Vector3.UnitZ) > 1f);
    }

    [Fact]
    public void Goals_set_outside_the_pass_are_ignored_and_logged_once()
    {
        var (runner, animator, goals) = Scene(IkGoal.LeftHand);
        using var _r = runner;
        var hand = animator.GetBoneTransform(HumanBone.LeftHand)!;
        var posed = hand.Position;
        for (int i = 0; i < 3; i++) animator.SetIkGoal(IkGoal.LeftHand, Vector3.Zero, 1f);
        runner.Step();
        Assert.True(Vector3.Distance(hand.Position, posed) < 1e-4f);
        Assert.Equal(1, runner.Log.Entries.Count(e => e.Message.Contains("SetIkGoal works only inside OnAnimatorIK", StringComparison.Ordinal)));
        // This goal is set inside the pass at full weight, so only the NaN can cause it to be
        // dropped. Had it reached the bone, the distance would be NaN and the comparison below
        // would be false.
        goals.Target = new Vector3(float.NaN, 0f, 0f);
        goals.Weight = 1f;
        runner.Step();
        Assert.True(Vector3.Distance(hand.Position, posed) < 1e-4f);
    }
}
