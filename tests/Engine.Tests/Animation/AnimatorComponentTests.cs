/*
 * Exercises the Animator component inside a running world: animation events, queued state changes,
 * root motion, time scaling, culling and its place in the frame. The Scene helper starts a
 * HeadlessRunner with one rigged human, and the tests step it and read the animator's state, the
 * bones or the log. They share one controller whose Idle state carries the events and an arm
 * rotation, while Walk supplies root motion. Several results depend on frame order: updates run
 * first, then the animator phase, then late updates, then the phase before rendering.
 */
using System.Numerics;
using Engine.Animation;
using TestSupport;

namespace Engine.Tests.Animation;

public class AnimatorComponentTests
{
    internal sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// When set, OnName throws after it has recorded its call, so the entry is in Got even
        /// though the event failed.
        /// </summary>
        public bool Throw;

        [CallableByName] private void OnStep() => Got.Add("OnStep");
        [CallableByName] private void OnHit(int i) => Got.Add("OnHit " + i);
        [CallableByName] private void OnPower(float f) => Got.Add("OnPower " + f);
        [CallableByName] private void OnName(string s)
        {
            Got.Add("OnName " + s);
            if (Throw) throw new InvalidOperationException("boom");
        }

        // Not marked: an event of this name must not reach it.
        private void OnSecret() => Got.Add("OnSecret");

        /// <summary>
        /// Calls the unmarked method directly, which adds "OnSecret" to Got. It must therefore come
        /// after the checks on that list.
        /// </summary>
        public void Touch() => OnSecret();
    }

    /// <summary>
    /// Its presence on the animator's object hands root motion to OnAnimatorMove, where it is
    /// summed up instead of moving the object. Animator has to be set before the first animator
    /// phase.
    /// </summary>
    internal sealed class Mover : Behaviour
    {
        public Animator? Animator;
        public Vector3 Total;
        protected override void OnAnimatorMove() => Total += Animator!.DeltaPosition;
    }

    /// <summary>
    /// Built once and used by several scenes, in one test by two animators together, so a test must
    /// not change it.
    /// </summary>
    private static readonly AnimatorController EventController = BuildEvents();

    private static AnimatorController BuildEvents()
    {
        var b = new AnimatorControllerBuilder("EventsScene");
        b.AddTrigger("Go").AddBool("Mirror");
        var l = b.AddLayer("Base Layer");
        // The clip is one second long and loops. The first four events match a marked method and
        // its argument; the last three are a wrong argument type, a name nobody has and a method
        // that is not marked.
        var idle = l.AddState("Idle", Fx.Clip("Idle")
            .Event(0.1f, "OnStep").Event(0.2f, "OnHit", 7).Event(0.3f, "OnPower", 2.5f).Event(0.4f, "OnName", "left")
            .Event(0.5f, "OnHit", "wrong").Event(0.6f, "OnNobody").Event(0.7f, "OnSecret"));
        l.AddState("Walk", Fx.Walker("WalkClip", 1.5f));
        l.AddState("Strafe", Fx.Walker("StrafeClip", 0f, 1f, sideways: 1f)).MirroredBy("Mirror");
        idle.AddTransition("Walk").WhenTrigger("Go").Duration(0f);
        return b.Build();
    }

    /// <summary>
    /// The locals are filled by the Start callback, which has run by the time the tuple is
    /// returned. The extra action comes last, so it finds the rig and the animator in place. The
    /// caller has to dispose the runner.
    /// </summary>
    private static (HeadlessRunner Runner, Animator Animator, GameObject Go) Scene(AnimatorController? controller = null, Action<GameObject>? extra = null)
    {
        var runner = new HeadlessRunner();
        Animator animator = null!;
        GameObject go = null!;
        runner.Start(b =>
        {
            go = b.CreateObject("Human");
            var rig = HumanRig.Build(go);
            animator = go.AddComponent<Animator>(a =>
            {
                a.Controller = controller ?? EventController;
                a.Rig = rig;
            });
            extra?.Invoke(go);
        });
        return (runner, animator, go);
    }

    [Fact]
    public void Events_reach_marked_methods_with_their_arguments_and_bad_ones_log_once()
    {
        var (runner, _, go) = Scene(extra: g => g.AddComponent<Receiver>());
        using var _r = runner;
        var receiver = go.GetComponent<Receiver>()!;
        runner.Step(150);
        Assert.Equal(new[] { "OnStep", "OnHit 7", "OnPower 2.5", "OnName left" }, receiver.Got.Take(4));
        Assert.Equal(12, receiver.Got.Count); // two and a half loops: three runs through 0.1 to 0.4
        Assert.DoesNotContain("OnSecret", receiver.Got);
        // In 150 frames the clip passes 0.6 twice, at 0.6 s and 1.6 s, but the complaint may
        // appear only once. The same goes for the two below.
        Assert.Equal(1, runner.Log.Entries.Count(e => e.Message.Contains("receives animation event 'OnNobody'", StringComparison.Ordinal)));
        Assert.Equal(1, runner.Log.Entries.Count(e => e.Message.Contains("'OnHit' on 'Human' carries a String", StringComparison.Ordinal)));
        Assert.Equal(1, runner.Log.Entries.Count(e => e.Message.Contains("'OnSecret'", StringComparison.Ordinal)));
        runner.Log.AssertNoErrors();
        receiver.Touch();
    }

    [Fact]
    public void An_exception_in_a_receiver_is_logged_and_the_next_animator_still_runs()
    {
        var runner = new HeadlessRunner();
        using var _r = runner;
        Animator second = null!;
        runner.Start(b =>
        {
            var first = b.CreateObject("First");
            first.AddComponent<Animator>(a => a.Controller = EventController);
            first.AddComponent<Receiver>(r => r.Throw = true);
            var other = b.CreateObject("Second");
            second = other.AddComponent<Animator>(a => a.Controller = EventController);
        });
        // Half a second is needed to get past the OnName event at 0.4 s, where the first receiver
        // throws.
        runner.Step(30);
        Assert.Contains(runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Receiver.OnName", StringComparison.Ordinal));
        // 30 frames of 1/60 s put the one-second clip at 0.5, so the second animator lost no frame
        // to the other's exception.
        Assert.Equal(0.5f, second.GetCurrentState(0).NormalizedTime, 2);
    }

    [Fact]
    public void A_request_made_in_update_shows_after_the_animator_phase_and_not_before()
    {
        var (runner, animator, go) = Scene();
        using var _r = runner;
        runner.Step(10);
        var seen = new List<string>();
        var probe = go.AddComponent<RecordingBehaviour>();
        probe.OnUpdate = _ =>
        {
            // Only the first update asks for Walk. The state read right after it must still be
            // Idle, because the request waits for the animator phase; the second update then sees
            // Walk.
            if (seen.Count == 0) animator.Play(Animator.Hash("Walk"));
            seen.Add(animator.GetCurrentState(0).IsName("Walk") ? "Walk" : "Idle");
        };
        runner.Step(2);
        Assert.Equal(new[] { "Idle", "Walk" }, seen);
    }

    [Fact]
    public void Disabling_keeps_everything_and_a_play_while_disabled_applies_after_re_enabling()
    {
        var (runner, animator, go) = Scene();
        using var _r = runner;
        runner.Step(30);
        var arm = go.Transform.Find("Hips")!.Find("Spine")!.Find("Chest")!.Find("LeftUpperArm")!;
        Assert.Equal(10f, Quat.Angle(Quaternion.Identity, arm.LocalRotation), 0.1f);
        animator.Enabled = false;
        var ragdolled = Mathx.Euler(0f, 0f, 45f);
        // Stands for a pose written from outside, such as by a ragdoll. While the animator is
        // disabled, it must survive 30 frames untouched.
        arm.LocalRotation = ragdolled;
        animator.Play(Animator.Hash("Walk"));
        runner.Step(30);
        Assert.True(animator.GetCurrentState(0).IsName("Idle"));
        // The time is still where it was after the first 30 frames, so the disabled frames did not
        // count.
        Assert.Equal(0.5f, animator.GetCurrentState(0).NormalizedTime, 2);
        Assert.Equal(ragdolled, arm.LocalRotation);
        // Switching the object off and on must lose neither the state nor the waiting Play
        // request, which takes effect in the single step after re-enabling.
        go.SetActive(false);
        go.SetActive(true);
        animator.Enabled = true;
        runner.Step();
        Assert.True(animator.GetCurrentState(0).IsName("Walk"));
        // Walk leaves the arm in its bind pose: the animator wrote over the outside pose again.
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
    }

    [Fact]
    public void Root_motion_moves_the_object_or_reaches_on_animator_move_instead()
    {
        var (runner, animator, go) = Scene();
        using var _r = runner;
        animator.ApplyRootMotion = true;
        animator.Play(Animator.Hash("Walk"));
        runner.Step(120);
        // 120 frames are 2 s, and at 1.5 m/s that makes 3 m along Z.
        Assert.Equal(3f, go.Transform.Position.Z, 1);
        Assert.Equal(1.5f, animator.Velocity.Z, 2);

        var mover = go.AddComponent<Mover>(m => m.Animator = animator);
        var at = go.Transform.Position;
        runner.Step(60);
        // The object stands still from the moment Mover is there, and the 1.5 m of this second
        // turn up in its total instead.
        Assert.Equal(at, go.Transform.Position);
        Assert.Equal(1.5f, mover.Total.Z, 1);

        animator.ApplyRootMotion = false;
        runner.Step();
        Assert.Equal(Vector3.Zero, animator.DeltaPosition);
        Assert.Equal(Quaternion.Identity, animator.DeltaRotation);
    }

    /// <summary>
    /// Both rows reach one full run: 40 frames at speed 1.5 and 60 at speed 1 each cover one second
    /// of clip. The normalized time then reads 1 and does not wrap to 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 40)]
    [InlineData(1f, 60)]
    public void The_animator_speed_shortens_a_run(float speed, int frames)
    {
        var (runner, animator, _) = Scene();
        using var _r = runner;
        animator.Speed = speed;
        runner.Step(frames);
        Assert.Equal(1f, animator.GetCurrentState(0).NormalizedTime, 3);
        // A negative speed and NaN are both ignored, so the last valid value stays.
        animator.Speed = -1f;
        animator.Speed = float.NaN;
        Assert.Equal(speed, animator.Speed);
    }

    [Fact]
    public void A_tiny_time_scale_practically_freezes_and_zero_stops_velocity()
    {
        var (runner, animator, _) = Scene();
        using var _r = runner;
        animator.ApplyRootMotion = true;
        animator.Play(Animator.Hash("Walk"));
        runner.Step();
        runner.World.Time.TimeScale = 0.0001f;
        float before = animator.GetCurrentState(0).NormalizedTime;
        runner.Step(600);
        // 600 frames are 10 s, scaled by 0.0001 that is 0.001 s, or 0.001 of the one-second clip:
        // within the limit of 0.002.
        Assert.InRange(animator.GetCurrentState(0).NormalizedTime - before, 0f, 0.002f);
        runner.World.Time.TimeScale = 0f;
        runner.Step();
        // With a time step of zero, distance over time would be 0 / 0 and give NaN; the velocity
        // must be exactly zero instead.
        Assert.Equal(Vector3.Zero, animator.Velocity);
        Assert.True(float.IsFinite(animator.Velocity.X));
    }

    [Fact]
    public void Bones_written_in_late_update_stay_until_the_next_animator_phase()
    {
        var (runner, animator, go) = Scene();
        using var _r = runner;
        var hand = animator.GetBoneTransform(HumanBone.LeftHand)!;
        var seenAtRender = new List<Quaternion>();
        var late = go.AddComponent<LateWriter>(w => w.Bone = hand);
        // The probe runs after the late updates, so it sees the pose that would be drawn. The
        // animator rewrites the bones in its own phase, and the late write has to win again in all
        // three frames.
        runner.World.Systems.Add(FramePhase.BeforeRender, new Probe(() => seenAtRender.Add(hand.LocalRotation)));
        runner.Step(3);
        Assert.All(seenAtRender, q => Assert.True(Quat.ApproxEquals(q, late.Written)));
    }

    internal sealed class LateWriter : Behaviour
    {
        public Transform? Bone;
        public Quaternion Written = Mathx.Euler(0f, 0f, 45f);
        protected override void LateUpdate() => Bone!.LocalRotation = Written;
    }

    /// <summary>
    /// Turns a delegate into a frame system, so a test can look at the world in a chosen phase.
    /// </summary>
    private sealed class Probe : IFrameSystem
    {
        private readonly Action action;
        public Probe(Action action) => this.action = action;
        public void Run(World world) => action();
    }

    [Fact]
    public void An_object_activated_in_update_is_evaluated_in_the_same_frame()
    {
        var runner = new HeadlessRunner();
        using var _r = runner;
        GameObject human = null!;
        Animator animator = null!;
        runner.Start(b =>
        {
            human = b.CreateObject("Late");
            animator = human.AddComponent<Animator>(a => a.Controller = EventController);
            human.SetActive(false);
            var switcher = b.CreateObject("Switch").AddComponent<RecordingBehaviour>();
            // The switch flips during the update, ahead of the animator phase. One frame of time
            // after a single step shows that the newly active animator was already included.
            switcher.OnUpdate = _ => human.SetActive(true);
        });
        runner.Step();
        Assert.Equal(Fx.Frame, animator.GetCurrentState(0).NormalizedTime, 4);
    }

    [Fact]
    public void Bones_are_found_through_the_rig_and_a_missing_controller_logs_once()
    {
        var (runner, animator, go) = Scene();
        using var _r = runner;
        foreach (var bone in HumanBones.All) Assert.Equal(bone.ToString(), animator.GetBoneTransform(bone)!.GameObject.Name);
        var bare = runner.World.CreateObject("Bare").AddComponent<Animator>();
        // Without a rig there is no bone to return, and the result must count as not alive instead
        // of throwing.
        Assert.False(bare.GetBoneTransform(HumanBone.Head).Alive());
        runner.Step(5);
        // Five steps run without a controller, yet the message appears once. The queries below
        // answer with zeros in that state.
        Assert.Equal(1, runner.Log.Entries.Count(e => e.Message.Contains("has no controller", StringComparison.Ordinal)));
        Assert.Equal(0, bare.GetCurrentState(0).FullPathHash);
        Assert.Equal(0f, bare.GetFloat("Forward"));
    }

    [Fact]
    public void A_culled_animator_keeps_its_state_machine_and_root_motion_but_leaves_the_bones()
    {
        var (runner, animator, go) = Scene();
        using var _r = runner;
        var cam = runner.World.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, -100f);
        // From z = -100 the half turn points the camera along -Z, away from the human at the
        // origin, so the human is out of view.
        cam.Transform.Rotation = Mathx.Euler(0f, 180f, 0f); // looking away
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        animator.ApplyRootMotion = true;
        var arm = animator.GetBoneTransform(HumanBone.LeftUpperArm)!;
        runner.Step(2);
        arm.LocalRotation = Quaternion.Identity;
        animator.Play(Animator.Hash("Walk"));
        runner.Step(60);
        Assert.True(animator.WasCulled);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        Assert.True(animator.GetCurrentState(0).IsName("Walk"));
        // 60 frames at 1.5 m/s move the object 1.5 m, so root motion goes on while the bones are
        // left alone.
        Assert.Equal(1.5f, go.Transform.Position.Z, 1);

        animator.Play(Animator.Hash("Idle"));
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        runner.Step(2);
        Assert.False(animator.WasCulled);
        // The 10 degrees come from the Idle clip, which shows that the animator writes bones again
        // once culling is off.
        Assert.Equal(10f, Quat.Angle(Quaternion.Identity, arm.LocalRotation), 0.1f);
    }
}
