/*
 * Plays the hero's grab-and-throw in a MeleeRig scene and checks both fighters, the camera and the
 * hidden animation characters frame by frame. Grab builds a rig whose hero is tuned to pick the
 * grab, Click presses attack for one frame, and Step or RunUntil carries the move on. Between
 * steps the tests read the fight controller, the partner's hit handler and ragdoll, and the
 * kinematic state of the bodies. Each test owns its rig through using, and changes made to the
 * running scene go through F.Run.
 */
using System.Numerics;
using App.Camera;
using App.Player;
using App.Player.FightSystem;
using Engine;
using Engine.Animation;
using Game.Tests.Player;
using Layers = App.Layers;

namespace Game.Tests.Combat;

/// <summary>The hero's grab and throw, forced by the tuning index, on a partner 1 m ahead.</summary>
public class MeleeGrabTests
{
    /// <summary>
    /// No move list is passed on, because MeleeRig.Create replaces the hero's fight definitions
    /// with a reduced copy once moves are named. A null partner keeps the rig's default place at
    /// (0, 0, 1).
    /// </summary>
    private static MeleeRig Grab(Action<SceneBuilder>? scene = null, Vector3? partner = null) =>
        MeleeRig.Create(partners: partner is { } p ? new[] { p } : null, scene: scene, hero: f => f.debugIndex = 0);

    private static AnimationSimulator Simulator(MeleeRig m) => m.F.Run(() => App.ServiceLocator.Get<AnimationSimulator>())!;

    [Fact]
    public void In_free_space_the_pair_moves_as_one_the_throw_lands_and_the_victim_is_thrown_down()
    {
        using var m = Grab();
        var hero = m.F.Hero;
        var heroBody = hero.GetComponent<Rigidbody>()!;
        var partnerBody = m.Partner.GetComponent<Rigidbody>()!;
        var motors = new List<string>();
        // Notes a motor only when it differs from the last one noted, so one held for many frames
        // counts once: A, A, B, A gives A, B, A. Frames without an active motor are skipped.
        void Motor()
        {
            var name = m.F.Rig.ActiveMotor?.Name;
            if (name is not null && (motors.Count == 0 || motors[^1] != name)) motors.Add(name);
        }

        m.Click();
        Assert.Equal("GrabThrow", m.Fight.RunningMove?.tid);
        Assert.Equal("GrabThrowVictim", m.PartnerHits.movementHandler.Definition?.tid);
        // The attack zone leaves: the throw's blow still lands on its victim.
        m.F.Run(() => hero.GetComponentInChildren<App.Util.AttackZone>()!.Transform.LocalPosition = new Vector3(0f, 50f, 0f));
        float start = m.Now;
        while (m.PartnerHits.Running())
        {
            m.Step();
            Motor();
            // The step may just have ended the reaction. The pair is then no longer locked
            // together, so the pose checks below must not run on that frame.
            if (!m.PartnerHits.Running()) break;
            var gap = m.Partner.Transform.Position - hero.Transform.Position;
            Assert.InRange(gap.Length(), 0.99f, 1.01f);
            // A dot product above 0.9999 allows less than one degree between the facing and the
            // line joining the two.
            Assert.True(Vector3.Dot(hero.Transform.Forward, Vector3.Normalize(gap)) > 0.9999f);
            Assert.True(Vector3.Dot(m.Partner.Transform.Forward, -Vector3.Normalize(gap)) > 0.9999f);
            Assert.True(heroBody.IsKinematic && partnerBody.IsKinematic);
        }
        Assert.InRange(m.Now - start, 1.08f, 1.16f);
        Assert.True(m.PartnerRagdoll.VeryRagdolled);
        // The rig adds one entry per frame in which health fell, so this demands a single loss of
        // 35 for the whole throw.
        Assert.Equal(new[] { 35f }, m.Damages);
        var hips = m.PartnerRagdoll.BodyParts.First(p => p.transform == m.PartnerRagdoll.HipsTransform).rigidbody!;
        // The inverse rotation brings the world velocity into the victim's frame. He faces the
        // hero, so a negative Z there is a flight backwards, away from the hero.
        var local = Vector3.Transform(hips.Velocity, Quaternion.Inverse(m.Partner.Transform.Rotation));
        Assert.True(local.Z < -3f && local.Y > 1f, $"thrown at {local} in the victim's frame");

        Assert.True(m.RunUntil(() => m.Fight.RunningMove is null, 60));
        // These 90 frames, 1.5 s, come after the move has ended, so the motor list can also catch
        // the camera's way back to the main motor.
        for (int i = 0; i < 90; i++)
        {
            m.Step();
            Motor();
        }
        // Both fighters must have withdrawn their own claim on the kinematic state. A claim left
        // behind would not show in IsKinematic alone if it were overridden elsewhere.
        Assert.DoesNotContain(m.Fight, hero.GetComponent<RigidbodyHelper>()!.kinematicSetters);
        Assert.DoesNotContain(m.PartnerHits, m.Partner.GetComponent<RigidbodyHelper>()!.kinematicSetters);
        Assert.False(heroBody.IsKinematic);
        var order = new[] { RigCamera.TargetOutMotorName, RigCamera.KinematicMotorName, RigCamera.TargetInMotorName, RigCamera.MainMotorName };
        Assert.True(IsSubsequence(order, motors), "camera motors: " + string.Join(", ", motors));
        TestSupport.LogAssert.AssertNoErrors(m.F.Runner.Log);
    }

    [Fact]
    public void The_hidden_characters_hold_the_t_pose_two_frames_after_the_grab_and_are_off_on_the_third()
    {
        using var m = Grab();
        var simulator = Simulator(m);
        // The animator is fetched before the click, so the same object can still be examined once
        // it has been switched off.
        var attacker = simulator.animator!;
        m.Click();
        Assert.True(attacker.GameObject.ActiveSelf);
        // The frame the grab ends and the next one pose the T; the object is off from the end of the second on.
        Assert.True(m.RunUntil(() => m.Fight.RunningMove is null, 150));
        int tpose = Animator.Hash("Base Layer.tpose");
        Assert.True(attacker.GameObject.ActiveSelf);
        Assert.Equal(tpose, attacker.GetCurrentState(0).FullPathHash);
        m.Step();
        Assert.Equal(tpose, attacker.GetCurrentState(0).FullPathHash);
        // Object and pose are read after the same step: the animator still reports the T pose
        // while its object is already inactive.
        Assert.False(attacker.GameObject.ActiveSelf);
        m.Step();
        Assert.False(attacker.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The test body compares these strings literally, so a row must be reworded in both places. An
    /// unmatched row would build the plain scene, where the grab does start.
    /// </summary>
    public static TheoryData<string> Refusals() => new() { "a static wall behind the victim", "a vehicle behind the victim", "a victim about to ragdoll", "a victim without hit handler" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Without_room_or_a_fit_victim_an_ordinary_move_starts_in_the_same_frame(string row)
    {
        // The rig reads the hit handler and health of its first partner on every step, so a
        // complete partner must exist even in the row without a hit handler. He is parked 10 m
        // away, and a bare human takes the place in front of the hero.
        using var m = Grab(partner: row == "a victim without hit handler" ? new Vector3(10f, 0f, 0f) : null, scene: b =>
        {
            if (row == "a victim without hit handler") CombatScene.Human(b, new Vector3(0f, 0f, 1f));
            if (row == "a static wall behind the victim") CombatScene.Wall(b, 2f);
            if (row == "a vehicle behind the victim")
            {
                var box = Scenery.Box(b, "Van", new Vector3(0f, 1f, 2.2f), new Vector3(2f, 2f, 1f), Layers.Default);
                box.Tag = App.Tags.Vehicle;
            }
        });
        // The knock-down is handed over just before the click with no frame between, so the victim
        // is still on his feet with the ragdoll pending. Its acceptance is asserted because a
        // refused blow would leave him fit to be grabbed.
        if (row == "a victim about to ragdoll")
            Assert.True(m.F.Run(() => m.PartnerHits.HandleHit(new App.Player.FightSystem.Definition.FightHitDefinition
            {
                height = App.Player.FightSystem.Definition.FightHitHeight.High,
                power = App.Player.FightSystem.Definition.FightHitPower.Stagger,
            }, m.F.Hero.Transform)));
        m.Click();
        // Click steps exactly one frame, so a move found here began in the frame of the press.
        Assert.NotNull(m.Fight.RunningMove);
        Assert.NotEqual("GrabThrow", m.Fight.RunningMove!.tid);
        Assert.False(m.F.HeroComponent<Rigidbody>().IsKinematic);
    }

    [Fact]
    public void Stopping_the_fight_during_a_grab_lets_the_victim_go()
    {
        using var m = Grab();
        m.Click();
        // Ten frames are about 0.17 s, well inside a grab that runs for more than a second.
        m.Step(10);
        Assert.True(m.Fight.RunningCustomMovement());
        m.F.Run(m.Fight.Stop);
        // The partner's reaction has to end within Stop itself, as no frame has passed yet. His
        // body gets two frames to become dynamic again.
        Assert.False(m.PartnerHits.Running());
        m.Step(2);
        Assert.False(m.Partner.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(m.PartnerRagdoll.Ragdolled);
    }

    /// <summary>
    /// Walks the seen names once and moves on in wanted at each match, so other names may lie
    /// between. Wanted A, B with seen A, C, B takes i through 1, 1, 2 and succeeds; seen B, A stops
    /// at 1 and fails. The length test keeps the index in range after the last match.
    /// </summary>
    private static bool IsSubsequence(string[] wanted, List<string> seen)
    {
        int i = 0;
        foreach (var s in seen)
            if (i < wanted.Length && s == wanted[i]) i++;
        return i == wanted.Length;
    }
}
