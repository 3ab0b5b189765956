/*
 * Checks how a human switches between animation and physics when Ragdolled is written on the
 * RagdollHelper of a RagdollWorld. Writing true makes the body parts dynamic and turns the
 * animator off. Writing false stores the fallen pose, moves the root under the hips and blends
 * into a stand-up clip. Ragdolled keeps reading true until that clip has finished, so the tests
 * look at state as well. Forces follow the same switch: on a living human they are held back,
 * ignored or used to knock him down, depending on the method called.
 */
using System.Numerics;
using App;
using App.Player;
using Engine;
using Engine.Animation;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Player.Ragdoll;

public class RagdollHelperTests
{
    private static readonly int StandUpFromBack = Animator.Hash("Base Layer.StandUpFromBack");
    private static readonly int StandUpFromBelly = Animator.Hash("Base Layer.StandUpFromBelly");

    /// <summary>
    /// Shared check for a body under animation control: 11 parts, each kinematic, with the hips as
    /// the one part whose collider is on. The tests call it at the start, after a stand-up begins
    /// and after ResetStates, so each way back must restore the same setup.
    /// </summary>
    private static void AssertAnimatedPose(RagdollWorld w)
    {
        Assert.Equal(11, w.Helper.BodyParts.Count);
        foreach (var part in w.Helper.BodyParts)
        {
            bool hips = part.transform == w.Hips;
            Assert.True(part.rigidbody!.IsKinematic, part.transform.Name);
            // The pelvis stays a live trigger so hits and sensors find the animated body; the rest keep out of contacts.
            Assert.Equal(hips, part.collider!.Enabled);
            if (hips) Assert.True(part.collider.IsTrigger);
        }
        Assert.Equal(8f, w.HipsBody.Mass);
    }

    [Fact]
    public void Every_write_raises_the_event_and_only_true_while_animated_or_false_while_ragdolled_switches()
    {
        using var w = new RagdollWorld();
        AssertAnimatedPose(w);
        Assert.False(w.Helper.Ragdolled);
        Assert.False(w.Body.IsKinematic);
        var trigger = w.Hero.GetComponents<CapsuleCollider>().Single(c => c.IsTrigger);

        // Physics takes over the parts while the root steps aside: its body turns kinematic and
        // its main collider goes off, but its trigger capsule stays on.
        w.Do(() => w.Helper.Ragdolled = true);
        Assert.Equal(RagdollState.ragdolled, w.Helper.state);
        Assert.All(w.Helper.BodyParts, p => Assert.False(p.rigidbody!.IsKinematic));
        Assert.All(w.Helper.BodyParts, p => Assert.True(p.collider!.Enabled && !p.collider.IsTrigger));
        Assert.True(w.Body.IsKinematic);
        Assert.False(w.MainCollider.Enabled);
        Assert.True(trigger.Enabled);
        Assert.False(w.Animator.Enabled);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, w.Animator.CullingMode);

        // A repeated true leaves the state alone and still raises the event, which gives the
        // second true in the Switches check at the end.
        w.Do(() => w.Helper.Ragdolled = true);
        Assert.Equal(RagdollState.ragdolled, w.Helper.state);
        Assert.Contains(w.Helper, w.BodyHelper.kinematicSetters);

        w.Seconds(0.5);
        w.Do(() => w.Helper.Ragdolled = false);
        // Kept so that the second false below can be shown not to restart the blend: the end time
        // must be the same after it.
        float endTime = w.Helper.ragdollingEndTime;
        Assert.Equal(RagdollState.blendToAnim, w.Helper.state);
        // Ragdolled is not the plain opposite of animated: after false is written it still reads
        // true, together with StandingUp, while he gets up.
        Assert.True(w.Helper.Ragdolled && w.Helper.StandingUp);
        AssertAnimatedPose(w);
        Assert.False(w.Body.IsKinematic);
        Assert.True(w.MainCollider.Enabled);
        Assert.True(w.Animator.Enabled);

        w.Step();
        w.Do(() => w.Helper.Ragdolled = false);
        Assert.Equal(RagdollState.blendToAnim, w.Helper.state);
        Assert.Equal(endTime, w.Helper.ragdollingEndTime);

        // Four writes give four entries in order, including the two that changed no state.
        Assert.Equal(new[] { true, true, false, false }, w.Switches.Select(s => s.Value));
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Front is where the chest points and Headward where the head lies. State is the stand-up clip
    /// expected, and Heading the direction the root must face when that clip starts.
    /// </summary>
    public sealed record Lying(string Name, Vector3 Front, Vector3 Headward, int State, Vector3 Heading);

    public static TheoryData<Lying> Lyings => new()
    {
        // On the back the head-to-feet line is turned round, so the root faces the way the body will rise.
        new("on the back", Vector3.UnitY, -Vector3.UnitZ, StandUpFromBack, Vector3.UnitZ),
        new("on the belly", -Vector3.UnitY, Vector3.UnitX, StandUpFromBelly, Vector3.UnitX),
    };

    [Theory]
    [MemberData(nameof(Lyings))]
    public void A_fallen_body_stands_up_from_how_it_lies_on_the_ground_under_its_hips(Lying lying)
    {
        // The start lies about 3.6 m from the origin, so a root sent to zero instead of under the
        // hips fails the 0.6 m check.
        using var w = new RagdollWorld(heroAt: new Vector3(3f, 0f, -2f));
        w.Do(() =>
        {
            // The pose is laid before the switch, so physics starts from the lying body and not
            // from the standing one.
            w.LayDown(lying.Front, lying.Headward, 0.2f);
            w.Helper.Ragdolled = true;
        });
        w.Seconds(1.0);
        w.StepWith(() => w.Helper.Ragdolled = false);
        var hipsAtRest = w.Helper.ragdolledHipPosition;
        // ToArray runs the query at once, which fixes the stored pose of this moment for the
        // comparisons below.
        var stored = w.Helper.BodyParts.Select(p => (p.storedPosition, p.storedRotation)).ToArray();

        var root = w.Hero.Transform;
        Assert.Equal(0f, root.Position.Y, 0.001f);
        // Height is checked on its own above, so this compares X and Z alone.
        Assert.True(Vector2.Distance(new(root.Position.X, root.Position.Z), new(hipsAtRest.X, hipsAtRest.Z)) < 0.6f,
            $"root at {root.Position}, fallen hips at {hipsAtRest}");
        Assert.True(Vec3.Angle(root.Forward, lying.Heading) < 10f, $"heading {root.Forward}");
        Assert.Equal(0f, Vec3.Angle(root.Up, Vector3.UnitY), 0.01f);
        Assert.Equal(Vector3.Zero, w.Body.Velocity);
        // The first blended frame still shows the fallen pose.
        for (int i = 0; i < stored.Length; i++)
        {
            var t = w.Helper.BodyParts[i].transform;
            // The message lists the angle and distance for the whole body, so one failure shows
            // whether a single part or the full pose is off.
            Assert.True(Quat.Angle(t.Rotation, stored[i].storedRotation) < 0.5f, string.Join("; ", w.Helper.BodyParts.Select((p, k) => $"{p.transform.Name} {Quat.Angle(p.transform.Rotation, stored[k].storedRotation):0.0} {Vector3.Distance(p.transform.Position, stored[k].storedPosition):0.000}")));
        }
        // Index 0 is compared with the hips, so this also relies on the pelvis being first in
        // BodyParts.
        Assert.True(Vector3.Distance(w.Hips.Position, stored[0].storedPosition) < 0.001f);
        w.Step();
        Assert.Equal(lying.State, w.Animator.GetCurrentState(0).FullPathHash);

        // The blend is over within half a second, but the clip runs on: state is already animated
        // while Ragdolled is still true and no stand-up has been counted.
        w.Seconds(0.5);
        Assert.Equal(RagdollState.animated, w.Helper.state);
        Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, w.Animator.CullingMode);
        Assert.True(w.Helper.Ragdolled, "the stand-up animation has not finished yet");
        Assert.Equal(0, w.StandUpsDone);

        Assert.True(w.Until(() => w.StandUpsDone > 0, 3.0), "the stand-up never finished");
        Assert.False(w.Helper.Ragdolled);
        // Thirty further steps would reveal a stand-up that is reported twice.
        w.Step(30);
        Assert.Equal(1, w.StandUpsDone);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// HeroHeight is where the root starts and Expected the height it must be put at. A null Build
    /// leaves the world empty.
    /// </summary>
    public sealed record Floor(string Name, float HeroHeight, float Expected, Action<SceneBuilder>? Build);

    /// <summary>
    /// Tops follow from centre plus half the height: the ground is -0.5 + 0.5 = 0, the pit -3.5 +
    /// 0.5 = -3 and the roof 1.5 + 0.5 = 2. The shop zone's top at 1 must be passed over because it
    /// is a trigger. With nothing below, the root goes to 0.
    /// </summary>
    public static TheoryData<Floor> Floors => new()
    {
        new("ground under a trigger volume", 1.5f, 0f, b =>
        {
            Scenery.Box(b, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Layers.Ground);
            Scenery.Box(b, "ShopZone", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f), Layers.Default, trigger: true);
        }),
        new("ground below zero", 1f, -3f, b => Scenery.Box(b, "Pit", new Vector3(0f, -3.5f, 0f), new Vector3(20f, 1f, 20f), Layers.Ground)),
        new("a roof above the ground", 3f, 2f, b =>
        {
            Scenery.Box(b, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Layers.Ground);
            Scenery.Box(b, "Roof", new Vector3(0f, 1.5f, 0f), new Vector3(6f, 1f, 6f), Layers.Climbable);
        }),
        new("nothing below", 5f, 0f, null),
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void The_root_is_placed_on_the_highest_solid_surface_under_the_fallen_hips(Floor floor)
    {
        using var w = new RagdollWorld(withGround: false, heroAt: new Vector3(0f, floor.HeroHeight, 0f), extra: floor.Build);
        w.Do(() => w.Helper.Ragdolled = true);
        w.Step();
        w.Do(() => w.Helper.Ragdolled = false);
        w.Step();
        Assert.Equal(floor.Expected, w.Hero.Transform.Position.Y, 0.001f);
    }

    /// <summary>
    /// The sign is the expected direction along Z: the tagged hero flies toward -Z, an untagged
    /// person toward +Z.
    /// </summary>
    [Theory]
    [InlineData("on the hero, against the view", true, -1f)]
    [InlineData("on a person, along the view", false, 1f)]
    public void A_push_on_a_living_human_waits_and_throws_him_once_he_has_died(string name, bool tagged, float sign)
    {
        _ = name;
        using var w = new RagdollWorld(tagged: tagged);
        w.Do(() => w.Helper.AddForceBody(10f));
        // The push is held in dmg while he lives. The fall after his death uses it up, so it reads
        // 0 afterwards.
        Assert.Equal(10f, w.Helper.dmg);
        Assert.True(w.HipsBody.IsKinematic);

        w.Do(() => w.Health.Kill(DamageTypes.Shot));
        w.Step(3);
        Assert.True(w.Helper.VeryRagdolled);
        Assert.Equal(0f, w.Helper.dmg);
        Assert.True(w.HipsBody.Velocity.Z * sign > 1f, $"hips velocity {w.HipsBody.Velocity}");
    }

    [Fact]
    public void Explosions_throw_only_the_dead_while_a_throw_for_the_living_ragdolls_him()
    {
        using var w = new RagdollWorld();
        // On the living, the explosion leaves the hips kinematic. It also writes no switch, or the
        // Switches check below would find more than one entry.
        w.Do(() => w.Helper.Explosion(new Vector3(0f, 0f, -1f)));
        Assert.True(w.HipsBody.IsKinematic);
        Assert.False(w.Helper.Ragdolled);

        w.Do(() => w.Helper.AddForceBodyLife(20f));
        Assert.True(w.Helper.VeryRagdolled);
        Assert.Equal(new[] { true }, w.Switches.Select(s => s.Value));
        w.Step(2);
        var v = w.HipsBody.Velocity;
        Assert.True(v.Z > 1f && v.Y > 1f, $"hips velocity {v}");
    }

    [Fact]
    public void ResetStates_returns_a_fallen_human_to_his_animation()
    {
        using var w = new RagdollWorld();
        w.Do(() => w.Helper.Ragdolled = true);
        w.Step(10);
        // ResetStates skips the blend and the stand-up clip: the state is animated at once, where
        // writing false would give blendToAnim.
        w.Do(() => w.Helper.ResetStates());
        Assert.Equal(RagdollState.animated, w.Helper.state);
        Assert.False(w.Helper.Ragdolled);
        // -100 is the end time that a reset leaves behind.
        Assert.Equal(-100f, w.Helper.ragdollingEndTime);
        AssertAnimatedPose(w);
        Assert.False(w.Body.IsKinematic);
        Assert.True(w.MainCollider.Enabled);
    }
}
