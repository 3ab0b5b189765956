/*
 * Drives the hero's two hand swings through keys, named events and on-screen buttons, and checks
 * the spring joints they make. X starts both hands and M lets both go, while the left hand's
 * events and button work that hand alone. Where a joint lives depends on what was hit: on the hero
 * for a fixed wall, on the struck object for a loose body, which is then connected to the hero.
 * Tests therefore aim first, trigger second, and count joints on the object that should hold them.
 * The last test follows the toggle that brings up the swing buttons once its video has been shown.
 */
using System.Numerics;
using App;
using App.Player;
using App.Util;
using Content.Platform;
using Content.Player;
using Content.Ui;
using Engine;
using Game.Tests.Player.Cameras;
using TestSupport;
using Xunit;
using Layers = App.Layers;

namespace Game.Tests.Player.Traversal;

public class SwingTests
{
    private static Swing Hand(HeroFixture f, string name) => f.World.Find(name)!.GetComponent<Swing>()!;

    private static (Swing Left, Swing Right) Both(HeroFixture f) => (Hand(f, HeroSwings.LeftName), Hand(f, HeroSwings.RightName));

    /// <summary>
    /// Lists only the joints on the hero's own object and leaves out those already being destroyed,
    /// so a released joint does not count. A joint that ties a crate to him sits on the crate and
    /// is not found here.
    /// </summary>
    private static List<SpringJoint> HeroJoints(HeroFixture f)
    {
        var joints = new List<SpringJoint>();
        foreach (var c in f.Hero.Components)
            if (c is SpringJoint j && j.IsAlive && !j.IsDestroying) joints.Add(j);
        return joints;
    }

    /// <summary>
    /// The near side lies at z = 25, which is the depth the tests aim at. The wall spans heights
    /// from 0 to 30 m, so the aim at 15 m is well inside it.
    /// </summary>
    private static GameObject FarWall(SceneBuilder b)
    {
        var wall = Scenery.Box(b, "FarWall", new Vector3(0f, 15f, 25.25f), new Vector3(20f, 30f, 0.5f), Layers.Climbable);
        wall.IsStatic = true;
        return wall;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(25)]
    public void X_at_a_far_wall_hangs_the_hero_on_both_hands_and_reels_him_to_four_metres(int frameRate)
    {
        using var f = HeroFixture.Create(b => FarWall(b));
        double dt = 1.0 / frameRate;
        f.Step();
        AimingPastTheHeroTests.AimAt(f, new Vector3(0f, 15f, 25f));
        // The tap and the steps go through the runner, so that each step lasts dt and the test
        // really runs at the given frame rate.
        f.Runner.Input.Tap(KeyCode.X);
        f.Runner.Step(dt);
        var (left, right) = Both(f);
        var joints = HeroJoints(f);
        Assert.Equal(2, joints.Count);
        foreach (var (swing, joint) in new[] { (left, left.joint!), (right, right.joint!) })
        {
            Assert.Contains(joint, joints);
            Assert.Equal(Swing.JointSpring, joint.Spring);
            Assert.Equal(Swing.JointDamper, joint.Damper);
            Assert.Equal(Swing.JointMassScale, joint.MassScale);
            Assert.Equal(Vector3.Zero, joint.Anchor);
            // With no connected body the connected anchor is a point in the world, so it can be
            // compared directly with the position of endPos.
            Assert.Null(joint.ConnectedBody);
            Assert.True(Vector3.Distance(joint.ConnectedAnchor, swing.endPos!.Position) < 0.01f);
        }
        f.Runner.Step(dt);
        foreach (var swing in new[] { left, right })
        {
            Assert.True(swing.lineRenderer!.Enabled);
            Assert.True(Vector3.Distance(swing.lineRenderer.GetPosition(0), swing.startSwingHand!.Position) < 0.5f);
        }

        // Read while the swing still holds; the distance at the end is measured from this copy.
        var point = left.endPos!.Position;
        var body = f.HeroComponent<Rigidbody>();
        float took = 0f;
        // The limit of 4.5 s is 270 steps at 60 per second and 112 at 25, the half step being cut
        // off. It lies above the 4 s asked for below, so a slightly slow reel fails with its time
        // in the message.
        bool reached = f.Runner.RunUntil(() =>
        {
            took += (float)dt;
            return !left.Swinging && !right.Swinging;
        }, (int)(4.5f * frameRate), dt);
        Assert.True(reached, $"the hero is still {Vector3.Distance(body.Position, point)} m from the point");
        Assert.True(took <= 4f, $"the reel took {took} s");
        Assert.True(Vector3.Distance(body.Position, point) < 4.5f);
        Assert.Empty(HeroJoints(f));
        Assert.False(left.lineRenderer!.Enabled || right.lineRenderer!.Enabled);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void X_at_the_sky_makes_nothing_and_moves_the_swing_objects_far_along_the_aim()
    {
        using var f = HeroFixture.Create();
        f.Step();
        AimingPastTheHeroTests.AimAt(f, new Vector3(0f, 300f, 50f));
        f.Tap(KeyCode.X);
        f.Step();
        var (left, right) = Both(f);
        Assert.Empty(HeroJoints(f));
        Assert.False(left.lineRenderer!.Enabled || right.lineRenderer!.Enabled);
        // The press is noted in X even though nothing was hit; only Swinging tells whether a web
        // holds.
        Assert.True(left.X && !left.Swinging);
        Assert.True(Vector3.Distance(left.Transform.Position, f.Camera.Transform.Position) > 990f);
    }

    [Fact]
    public void A_crate_hit_after_a_miss_is_tied_to_the_hero_and_drawn_toward_him_its_name_logged_once()
    {
        GameObject crate = null!;
        using var f = HeroFixture.Create(b =>
        {
            crate = Scenery.Box(b, "Crate", new Vector3(0f, 0.5f, 12f), new Vector3(1f, 1f, 1f), Layers.Default);
            crate.AddComponent<Rigidbody>(r => r.Mass = 40f);
        });
        f.Step(10);
        AimingPastTheHeroTests.AimAt(f, new Vector3(0f, 300f, 50f));
        // This first press aims at the sky and sends the swing objects far out. The second must
        // still find the crate, so a miss may leave nothing behind that spoils the next shot.
        f.Tap(KeyCode.X);
        AimingPastTheHeroTests.AimAt(f, crate.Transform.Position);
        f.Tap(KeyCode.X);
        var (left, _) = Both(f);
        Assert.True(left.Swinging);
        // One joint for each hand, held by the crate and not by the hero, because the crate is the
        // body that is to be drawn in.
        var crateJoints = crate.Components.OfType<SpringJoint>().Where(j => j.IsAlive && !j.IsDestroying).ToList();
        Assert.Equal(2, crateJoints.Count);
        foreach (var j in crateJoints)
        {
            Assert.Same(f.HeroComponent<Rigidbody>(), j.ConnectedBody);
            Assert.True(j.EnableCollision);
            Assert.Equal(Vector3.Zero, j.ConnectedAnchor);
        }
        float startDistance = crate.Transform.Position.Z;
        f.Step(20);
        // A crate that arrived early may have ended the swing already, so either having moved half
        // a metre or a finished swing will do.
        Assert.True(crate.Transform.Position.Z < startDistance - 0.5f || !left.Swinging, $"the crate stands at {crate.Transform.Position}");
        int named = f.Runner.Log.Entries.Count(e => e.Message.Contains("'Crate'"));
        // Two hands hit the crate and each names it once. A hand that logged on every step of the
        // pull would push the count far past two.
        Assert.Equal(2, named);
    }

    [Fact]
    public void The_named_events_drive_one_hand_M_lets_go_and_a_destroyed_anchor_ends_the_swing()
    {
        GameObject wall = null!;
        using var f = HeroFixture.Create(b => wall = FarWall(b));
        f.Step();
        AimingPastTheHeroTests.AimAt(f, new Vector3(0f, 15f, 25f));
        var (left, right) = Both(f);

        f.Run(() => EventCenter.Instance.TriggerEventListener(SwingButton.LeftStart));
        Assert.True(left.Swinging);
        Assert.False(right.Swinging);
        var first = left.joint;
        // A second start while the hand is swinging replaces the joint. The old one has to go, or
        // the hero would hang on two springs from one hand; the single joint found after the step
        // proves that.
        f.Run(() => EventCenter.Instance.TriggerEventListener(SwingButton.LeftStart));
        Assert.True(left.Swinging);
        Assert.NotSame(first, left.joint);
        f.Step();
        Assert.Single(HeroJoints(f));
        f.Run(() => EventCenter.Instance.TriggerEventListener(SwingButton.LeftStop));
        Assert.False(left.Swinging);

        f.Tap(KeyCode.X);
        Assert.True(left.Swinging && right.Swinging);
        f.Tap(KeyCode.M);
        Assert.False(left.Swinging || right.Swinging);
        f.Step();
        Assert.Empty(HeroJoints(f));

        // A disabled swing must not react to its start event, although it is still in the scene.
        f.Run(() => left.Enabled = false);
        f.Run(() => EventCenter.Instance.TriggerEventListener(SwingButton.LeftStart));
        Assert.False(left.Swinging);
        f.Run(() => left.Enabled = true);

        f.Tap(KeyCode.X);
        Assert.True(right.Swinging);
        // The wall vanishes while the webs hold, and the swings must end on their own within two
        // steps, without a stop event or a key.
        f.Run(() => f.World.Destroy(wall));
        f.Step(2);
        Assert.False(left.Swinging || right.Swinging);
        Assert.Empty(HeroJoints(f));
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_left_button_logs_its_hand_and_raises_its_event()
    {
        using var f = HeroFixture.Create(b => FarWall(b));
        f.Step();
        AimingPastTheHeroTests.AimAt(f, new Vector3(0f, 15f, 25f));
        f.Run(() => SwingButton.instance!.LeftSwing());
        // The log entry has to match the whole text, not just contain it.
        Assert.Contains(f.Runner.Log.Entries, e => e.Message == "左手");
        Assert.True(Hand(f, HeroSwings.LeftName).Swinging);
        f.Run(() => SwingButton.instance!.LeftSwingClose());
        Assert.False(Hand(f, HeroSwings.LeftName).Swinging);
    }

    [Fact]
    public void No_web_while_paused_or_ragdolled_and_a_ragdoll_ends_a_running_one()
    {
        using var f = HeroFixture.Create(b => FarWall(b));
        f.Step();
        AimingPastTheHeroTests.AimAt(f, new Vector3(0f, 15f, 25f));
        var (left, right) = Both(f);
        // With the time scale at zero the key press still arrives, so the swing itself has to
        // refuse it.
        f.Run(() => f.World.Time.TimeScale = 0f);
        f.Tap(KeyCode.X);
        Assert.False(left.Swinging || right.Swinging);
        f.Run(() => f.World.Time.TimeScale = 1f);
        f.Step();

        f.Tap(KeyCode.X);
        Assert.True(left.Swinging);
        f.Run(() => f.HeroComponent<RagdollHelper>().Ragdolled = true);
        f.Step(2);
        Assert.False(left.Swinging || right.Swinging);
        // The hero is still ragdolled here, so a new press must be refused too; ending the running
        // swing is not enough.
        f.Tap(KeyCode.X);
        Assert.False(left.Swinging || right.Swinging);
    }

    [Fact]
    public void The_toggle_unlocks_only_through_its_own_video_and_then_shows_and_hides_the_buttons()
    {
        using var f = HeroFixture.Create(b => BridgeMethods.Register(b.World));
        var hud = f.Hud;
        var toggle = hud.SwingToggle;
        var label = toggle.label!;
        var bridge = PlatformServices.Of(f.World).Desktop;

        // An answer that arrives with no video asked for is turned down and unlocks nothing.
        Assert.False(f.Run(() => bridge.DeliverAnswer(BixSwing.VideoMethod, BixSwing.AnswerMethod, null)));
        Assert.False(toggle.isOpen);

        // The first press only starts the video: the label keeps its opening text and the buttons
        // stay hidden until the video has run.
        f.Run(() => toggle.OpenSwing1());
        Assert.Equal(BixSwing.OpenText, label.Text);
        Assert.False(hud.SwingButtons.ActiveSelf);
        Assert.True(bridge.IsShowingVideo);
        Assert.Contains(f.Runner.Log.Entries, e => e.Message.Contains("播放视频广告"));
        // Half a second more than the video lasts. The toggle then opens by itself, without a
        // second press.
        f.StepSeconds(DesktopBridge.VideoSeconds + 0.5);
        Assert.True(toggle.isOpen);
        Assert.True(hud.SwingButtons.ActiveSelf);
        Assert.Equal(BixSwing.CloseText, label.Text);

        // Once unlocked, a press takes effect at once. No time is stepped between these presses,
        // so no further video could have finished in between.
        f.Run(() => toggle.OpenSwing1());
        Assert.False(hud.SwingButtons.ActiveSelf);
        Assert.Equal(BixSwing.OpenText, label.Text);
        f.Run(() => toggle.OpenSwing1());
        Assert.True(hud.SwingButtons.ActiveSelf);
        Assert.Equal(BixSwing.CloseText, label.Text);
        f.Runner.Log.AssertNoErrors();
    }
}
