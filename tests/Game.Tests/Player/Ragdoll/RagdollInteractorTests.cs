/*
 * Checks what RagdollInteractor adds around the ragdoll: being hit by a vehicle, the wait on the
 * ground before getting up, and the fall and sound of a death. After a fall the body is tested for
 * rest every two seconds, and a stand-up starts at the first test that finds it still and not
 * blocked. The tests read the moments of falling and rising from the Switches list of
 * RagdollWorld, where a false marks the start of a stand-up.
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

public class RagdollInteractorTests
{
    /// <summary>
    /// One step at 60 per second, used as the unit for time tolerances.
    /// </summary>
    private const float Frame = 1f / 60f;
    private static readonly int StandUpFromBack = Animator.Hash("Base Layer.StandUpFromBack");
    private static readonly int StandUpFromBelly = Animator.Hash("Base Layer.StandUpFromBelly");

    /// <summary>
    /// Time of the first false written to Ragdolled. First throws when there is none, so call this
    /// after a stand-up has been seen.
    /// </summary>
    private static float FirstStandUp(RagdollWorld w) => w.Switches.First(s => !s.Value).Time;

    /// <summary>
    /// Builds a 1500 kg box kept at a set velocity by a VelocityDriver. Zero friction and frozen
    /// rotation keep it from being slowed by the ground or tipped and spun by the hit, so its speed
    /// at impact is known.
    /// </summary>
    private static GameObject Car(SceneBuilder b, Vector3 at, Vector3 velocity)
    {
        var car = Scenery.Box(b, "Car", at, new Vector3(4f, 1.4f, 2f), Layers.Default);
        car.Tag = Tags.Vehicle;
        car.GetComponent<BoxCollider>()!.Friction = 0f;
        var body = car.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1500f;
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        car.AddComponent<VelocityDriver>(d =>
        {
            d.body = body;
            d.velocity = velocity;
        });
        return car;
    }

    [Fact]
    public void A_car_at_55_kmh_throws_the_hero_who_gets_up_once_he_lies_still()
    {
        // 55 km/h is about 15.3 m/s. The 4 m long car is centred at x = -3, so its front starts at
        // -1 and reaches the hero within a few steps.
        const float speed = 55f / 3.6f;
        GameObject car = null!;
        using var w = new RagdollWorld(extra: b => car = Car(b, new Vector3(-3f, 0.72f, 0f), new Vector3(speed, 0f, 0f)));
        var hits = new List<(float Damage, int Type, GameObject? Aggressor)>();
        w.Health.OnDamage += (d, t, a) => hits.Add((d, t, a));

        Assert.True(w.Until(() => w.Helper.Ragdolled, 1.0), "the car never knocked the hero down");
        var carBody = car.GetComponent<Rigidbody>()!;
        var carVelocity = carBody.Velocity;
        Assert.True(w.Helper.VeryRagdolled);
        // 55 km/h lies in the band from 45 up to 65, which costs 60 health. Single also proves
        // that one crash is reported as one hit.
        Assert.Equal((60f, DamageTypes.HitByVehicle, (GameObject?)car), Assert.Single(hits));
        Assert.Equal(440f, w.Health.GetCurrentHealthNumeric());
        foreach (var part in w.Helper.BodyParts)
        {
            var v = part.rigidbody!.Velocity;
            float along = Vector3.Dot(v, Vector3.UnitX);
            // The body takes over 0.8 of the car's speed, and the range leaves more room below
            // that for losses in the first step.
            Assert.InRange(along / speed, 0.7f, 0.85f);
            Assert.True(MathF.Abs(v.Z) < 0.5f, $"{part.transform.Name} thrown sideways at {v}");
        }
        Assert.True(carVelocity.X > 0.9f * speed, $"car at {carVelocity}");
        Assert.True(w.Body.IsKinematic);
        Assert.False(w.MainCollider.Enabled);
        Assert.False(w.Animator.Enabled);
        Assert.True(w.Audio.IsPlaying, "the hit sound");

        // The car brakes; the thrown body must not be run over again.
        car.GetComponent<VelocityDriver>()!.active = false;
        carBody.Velocity = Vector3.Zero;

        float fell = w.Switches[0].Time;
        Assert.True(w.Until(() => w.Helper.state == RagdollState.blendToAnim, 12.0), "he never got up");
        float waited = FirstStandUp(w) - fell;
        // The wait must be a whole number of two-second checks. For example, 4.02 s rounds to 2
        // checks, and the 0.02 s left over is under the two frames allowed.
        float checks = MathF.Round(waited / 2f);
        Assert.True(checks >= 1f && MathF.Abs(waited - (2f * checks)) < 2f * Frame, $"stood up {waited} s after the fall");
        Assert.Single(hits);

        var pelvis = w.Helper.BodyParts.Single(p => p.transform == w.Hips);
        // The pelvis's local -Z points out of his back, so it points down when he lies on it. The
        // stored rotation is used because the blend is already turning the live one.
        bool onBack = (-Vector3.Transform(Vector3.UnitZ, pelvis.storedRotation)).Y < 0f;
        w.Step();
        Assert.Equal(onBack ? StandUpFromBack : StandUpFromBelly, w.Animator.GetCurrentState(0).FullPathHash);
        var root = w.Hero.Transform;
        Assert.Equal(0f, root.Position.Y, 0.01f);
        var hips = w.Helper.ragdolledHipPosition;
        Assert.True(Vector2.Distance(new(root.Position.X, root.Position.Z), new(hips.X, hips.Z)) < 0.6f, $"root at {root.Position}, hips at {hips}");
        var heading = w.Helper.ragdolledHeadPosition - w.Helper.ragdolledFeetPosition;
        // On his back he rises facing his feet, so the feet-to-head line is reversed. It is then
        // flattened, since the root turns about the vertical alone.
        if (onBack) heading = -heading;
        heading.Y = 0f;
        Assert.True(Vec3.Angle(root.Forward, heading) < 1f, $"root faces {root.Forward}, the body lay along {heading}");

        Assert.True(w.Until(() => w.StandUpsDone == 1, 4.0), "the stand-up never finished");
        Assert.False(w.Helper.Ragdolled);
        Assert.False(w.Body.IsKinematic);
        Assert.True(w.MainCollider.Enabled);
        Assert.True(w.Animator.Enabled);
        int grounded = Animator.Hash("Base Layer.Grounded");
        // The cross-fade out of the stand-up clip may still be running, in which case Grounded is
        // the next state and not yet the current one.
        Assert.True(w.Animator.GetCurrentState(0).FullPathHash == grounded || w.Animator.GetNextState(0).FullPathHash == grounded);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Checks fall at 2, 4 and 6 s. A slide of 3 s is still moving at the check at 2 s and at rest
    /// at 4 s, while a slide of 1 s costs no extra wait.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 4f)]
    [InlineData(5f, 6f)]
    public void A_sliding_body_stays_down_until_a_two_second_check_finds_it_at_rest(float slidesFor, float expected)
    {
        VelocityDriver slide = null!;
        using var w = new RagdollWorld(extra: b => slide = b.CreateObject("Slide").AddComponent<VelocityDriver>());
        w.Do(() =>
        {
            w.LayDown(Vector3.UnitY, -Vector3.UnitZ, 0.2f);
            w.Helper.Ragdolled = true;
        });
        float fell = w.Now;
        // The driver is set up after the fall because its end time counts from that moment.
        slide.body = w.HipsBody;
        slide.velocity = new Vector3(2f, 0f, 0f);
        slide.until = fell + slidesFor;

        Assert.True(w.Until(() => w.Helper.state == RagdollState.blendToAnim, expected + 1.0), "he never got up");
        Assert.InRange(FirstStandUp(w) - fell, expected - Frame, expected + (2f * Frame));
        Assert.Single(w.Switches, s => !s.Value);
    }

    [Fact]
    public void A_blocked_stand_up_keeps_him_down_until_the_block_is_lifted()
    {
        using var w = new RagdollWorld();
        w.Interactor.standUpBlocked = true;
        w.Do(() => w.Helper.Ragdolled = true);
        // Five seconds take in the checks at 2 and 4 s, and both must leave him down.
        w.Seconds(5.0);
        Assert.True(w.Helper.VeryRagdolled);

        w.Interactor.standUpBlocked = false;
        // Two steps are enough, although 5 s is not a multiple of two: lifting the block neither
        // starts a new wait nor holds him until the check at 6 s.
        w.Step(2);
        Assert.Equal(RagdollState.blendToAnim, w.Helper.state);
    }

    [Fact]
    public void ResetStates_lifts_the_block_and_starts_the_wait_afresh()
    {
        using var w = new RagdollWorld();
        w.Interactor.standUpBlocked = true;
        w.Do(() => w.Helper.Ragdolled = true);
        // Shorter than the first check. If the reset kept the old wait, he would rise 0.5 s after
        // it and miss the range below.
        w.Seconds(1.5);
        w.Do(() => w.Interactor.ResetStates());
        float reset = w.Now;
        Assert.False(w.Interactor.standUpBlocked);

        // The wait that ran before the reset is gone: the body lies its full two seconds from now.
        Assert.True(w.Until(() => w.Helper.state == RagdollState.blendToAnim, 3.0), "he never got up");
        Assert.InRange(FirstStandUp(w) - reset, 2f - Frame, 2f + (2f * Frame));
    }

    [Fact]
    public void A_killed_human_falls_once_screams_once_and_stays_down()
    {
        using var w = new RagdollWorld();
        int plays = 0;
        bool wasPlaying = false;
        // The hero's footsteps share the source and leave their last clip on it.
        w.Audio.Clip = AudioClip.FromSamples("Footstep", new float[AudioClip.SampleRate / 10]);
        w.Do(() => w.Health.Kill(DamageTypes.Shot));
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            w.Step();
            // Counts the moments when the source goes from silent to playing, so one long clip
            // counts once and a repeated scream counts again.
            if (w.Audio.IsPlaying && !wasPlaying) plays++;
            wasPlaying = w.Audio.IsPlaying;
        }
        Assert.True(w.Helper.VeryRagdolled);
        // A single true after six seconds means that no later check tried to stand the dead man
        // up.
        Assert.Equal(new[] { true }, w.Switches.Select(s => s.Value));
        Assert.Equal(1, plays);
        Assert.Contains(w.Audio.Clip!.Name, new[] { "Death0", "Death1" });
    }

    [Fact]
    public void Without_a_death_clip_one_warning_is_logged_and_the_death_is_silent()
    {
        using var w = new RagdollWorld(deathClips: 0);
        // Asserted before the kill, so the warning comes from setting up and does not wait for a
        // death.
        Assert.Single(w.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("death sound", StringComparison.Ordinal));
        w.Do(() => w.Health.Kill(DamageTypes.Shot));
        w.Step(60);
        Assert.True(w.Helper.VeryRagdolled);
        Assert.False(w.Audio.IsPlaying);
        w.Runner.Log.AssertNoErrors();
    }
}
