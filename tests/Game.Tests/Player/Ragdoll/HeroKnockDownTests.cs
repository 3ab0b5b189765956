/*
 * Plays one knock-down from start to end with the full hero: a car hits him, he turns into a
 * ragdoll, lies, blends back to animation, gets control again and walks. The test moves through
 * these phases with RunUntil, each with a limit in frames, and checks the body, collider, animator
 * and controller on both sides of the change. Events recorded from the start supply the times and
 * counts compared later.
 */
using System.Numerics;
using App;
using App.Camera;
using App.Player;
using App.Util;
using Engine;
using Engine.Animation;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Player.Ragdoll;

public class HeroKnockDownTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// 55 km/h in metres per second, about 15.3.
    /// </summary>
    private const float CarSpeed = 55f / 3.6f;

    /// <summary>
    /// Builds a car that drives along +X. Its box is 1.4 high, so a centre at 0.72 leaves it 0.02
    /// above the ground, and without friction or rotation it keeps a straight course.
    /// </summary>
    private static void Car(SceneBuilder b, Vector3 at)
    {
        var car = b.CreateObject("Car");
        car.Tag = Tags.Vehicle;
        car.Layer = Layers.Default;
        car.Transform.Position = at;
        car.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(4f, 1.4f, 2f);
            c.Friction = 0f;
        });
        var body = car.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1500f;
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        car.AddComponent<VelocityDriver>(d =>
        {
            d.body = body;
            d.velocity = new Vector3(CarSpeed, 0f, 0f);
        });
    }

    [Fact]
    public void The_hero_hit_by_a_car_falls_lies_still_gets_up_and_walks_on()
    {
        using var f = HeroFixture.Create(b => Car(b, new Vector3(-4f, 0.72f, 0f)));
        var helper = f.HeroComponent<RagdollHelper>();
        var health = f.HeroComponent<Health>();
        var body = f.HeroComponent<Rigidbody>();
        var animator = f.HeroComponent<Animator>();
        var controller = f.HeroComponent<PlayerController>();
        // Skips trigger capsules, because it is the solid one that must be off while he is a
        // ragdoll.
        var mainCollider = f.Hero.GetComponents<CapsuleCollider>().First(c => !c.IsTrigger);
        var car = f.World.Find("Car")!;
        var switches = new List<(bool Value, float Time)>();
        int standUpsDone = 0;
        helper.OnRaggdolled += v => switches.Add((v, f.World.Time.Time));
        helper.OnStandUpDone += () => standUpsDone++;
        var hits = new List<(float Damage, int Type, GameObject? Aggressor)>();
        health.OnDamage += (d, t, a) => hits.Add((d, t, a));

        Assert.True(f.RunUntil(() => helper.Ragdolled, 90), "the car never knocked the hero down");
        // Single also proves that the car hurt him once, although it may touch him for several
        // frames. 500 - 60 gives the 440 on the label.
        Assert.Equal((60f, DamageTypes.HitByVehicle, (GameObject?)car), Assert.Single(hits));
        f.Step();
        Assert.Equal("440/500", f.Hud.HealthLabel.Text);
        Assert.True(body.IsKinematic);
        Assert.False(mainCollider.Enabled);
        Assert.False(animator.Enabled);
        Assert.False(controller.Controlled);
        var anchor = f.World.FindFirst<CameraAnchor>();
        Assert.NotNull(anchor);
        Assert.Same(helper.HipsTransform, anchor.Target);

        // The driver goes off first, since it would write the speed back in the next physics step.
        car.GetComponent<VelocityDriver>()!.active = false;
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;

        float fell = switches[0].Time;
        Assert.True(f.RunUntil(() => helper.state == RagdollState.blendToAnim, 12 * 60), "he never got up");
        float waited = switches.First(s => !s.Value).Time - fell;
        // The wait must be a whole number of 2 s periods, at least one, give or take two frames. A
        // wait of 4.02 s rounds to 2 periods and is off by 0.02 s, within the 0.033 s allowed,
        // while 3 s would fail.
        float checks = MathF.Round(waited / 2f);
        Assert.True(checks >= 1f && MathF.Abs(waited - (2f * checks)) < 2f * Frame, $"stood up {waited} s after the fall");
        var root = f.Hero.Transform;
        Assert.Equal(0f, root.Position.Y, 0.001f);
        var hips = helper.ragdolledHipPosition;
        // The root has to be brought to where the body came to rest, or he would get up away from
        // where he lay.
        Assert.True(Vector2.Distance(f.HeroFlat, new(hips.X, hips.Z)) < 0.6f, $"root at {root.Position}, hips at {hips}");

        Assert.True(f.RunUntil(() => standUpsDone == 1, 4 * 60), "the stand-up never finished");
        Assert.True(controller.Controlled);
        Assert.False(body.IsKinematic);
        Assert.True(mainCollider.Enabled);
        var before = f.HeroFlat;
        f.Hold(1.0, KeyCode.W);
        Assert.True(Vector2.Distance(before, f.HeroFlat) > 2f, $"W moved him from {before} to {f.HeroFlat}");
        // Still the one hit, so neither the fall nor getting up near the stopped car cost him more
        // health.
        Assert.Single(hits);
        f.Runner.Log.AssertNoErrors();
    }
}
