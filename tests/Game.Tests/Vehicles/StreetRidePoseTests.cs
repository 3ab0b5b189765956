/*
 * Measures the rider's skeleton against the ride's own geometry once he has mounted. Each test
 * builds a StreetRideFixture, mounts with F, lets 30 frames pass and then compares world positions
 * read through Bone with points from the ride's model or its hub. The bicycle test measures a
 * second time after turning the handlebar and crank, which shows that the limbs follow the moving
 * parts.
 */
using System.Numerics;
using App.Player;
using App.Vehicles.Bicycle;
using Content.Rides;
using Engine;
using Engine.Animation;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

/// <summary>Where the rider sits, and where his hands and feet go, on the bicycle and the gyroboard.</summary>
public class StreetRidePoseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Looks the bone up afresh on each call and answers its world position, so a value taken
    /// before a step does not follow the rider afterwards.
    /// </summary>
    private static Vector3 Bone(StreetRideFixture f, HumanBone bone) =>
        f.Hero.Hero.GetComponentInChildren<Animator>()!.GetBoneTransform(bone)!.Position;

    [Fact]
    public void On_the_bicycle_his_hips_sit_on_the_saddle_his_hands_on_the_grips_and_his_feet_on_the_pedals()
    {
        using var f = StreetRideFixture.Create(BicycleModel.Design);
        Assert.True(f.Mount());
        f.Step(30);
        var hub = f.Hub;
        // SaddleTop is given in the ride's own space, so it goes through the ride's matrix before
        // it can be compared with a bone.
        var saddle = Vector3.Transform(BicycleModel.SaddleTop, f.Ride.Transform.LocalToWorldMatrix);
        var hips = Bone(f, HumanBone.Hips);
        output.WriteLine($"hips {hips - saddle} from the saddle's top");
        Assert.True(Vector3.Distance(hips, saddle) < 0.12f, $"hips {hips} against the saddle's top {saddle}");

        // Reads bones and targets at the moment of the call, so the same check serves both before
        // and after the parts are turned.
        void Pinned(string when)
        {
            float l = Vector3.Distance(Bone(f, HumanBone.LeftHand), hub.leftHandle!.Position);
            float r = Vector3.Distance(Bone(f, HumanBone.RightHand), hub.rightHandle!.Position);
            // The foot bone belongs this far above the pedal along the world's up, not the
            // pedal's, so the offset stays vertical when the crank is turned by 180 degrees.
            var up = Vector3.UnitY * BicycleDriver.FootAbovePedal;
            float lf = Vector3.Distance(Bone(f, HumanBone.LeftFoot), hub.leftPedal!.Position + up);
            float rf = Vector3.Distance(Bone(f, HumanBone.RightFoot), hub.rightPedal!.Position + up);
            output.WriteLine($"{when}: hands {l:0.000} {r:0.000}, feet {lf:0.000} {rf:0.000}");
            Assert.True(l < 0.02f && r < 0.02f, $"{when}: hands {l} and {r} m from the grips");
            Assert.True(lf < 0.02f && rf < 0.02f, $"{when}: feet {lf} and {rf} m from the pedals");
        }
        Pinned("at rest");

        // The handlebar turned and the crank half way round: the hands and feet follow.
        f.Hero.Run(() =>
        {
            var animator = f.Ride.GetComponent<BicycleAnimator>()!;
            animator.handles!.LocalRotation = Mathx.Euler(0f, 25f, 0f);
            animator.pedals!.Transform.LocalRotation = Mathx.Euler(180f, 0f, 0f);
            // Its controller would set the handlebar back every step.
            f.Ride.GetComponent<PlayerBicycleController>()!.Enabled = false;
        });
        f.Step(2);
        Pinned("turned");
    }

    [Fact]
    public void On_the_gyroboard_he_stands_on_the_deck_with_free_arms()
    {
        using var f = StreetRideFixture.Create(GyroboardModel.Design);
        Assert.True(f.Mount());
        f.Step(30);
        // Adding DeckTop to the height alone holds only while the board stands level.
        float deck = f.Ride.Transform.Position.Y + GyroboardModel.DeckTop;
        float sole = f.Hero.Hero.Transform.Position.Y;
        Assert.True(MathF.Abs(sole - deck) < 0.03f, $"his root {sole} against the deck's top {deck}");
        // A hub without a left handle gives the hand no grip to be pinned to.
        Assert.Null(f.Hub.leftHandle);
    }
}
