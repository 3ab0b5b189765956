/*
 * Builds the clips for entering, riding, leaving and being pulled from cars, two-wheelers, the
 * gyroboard and the skateboard, plus the helicopter and tank seats. AddVehicles makes the poses,
 * hands each finished clip to the caller's add, and leaves the parts that bikes, bicycles and the
 * gyroboard have in common to AddRide. Clips meant to follow one another share the pose at the
 * joint, so changing a shared pose such as pull, Wheel or skate changes both sides of it. Events
 * are placed at fractions of the clip length, inside the motion they report.
 */
using Engine.Animation;

namespace Content.Animation;

internal static partial class HumanClips
{
    internal static void AddVehicles(Action<AnimationClip> add)
    {
        // Car: the door handle is on the human's left; the passenger side plays the same clips mirrored.
        var handle = Stand.With(HumanBone.LeftUpperArm, 0f, 60f, 50f).With(HumanBone.LeftLowerArm, 0f, 30f, 0f);
        // OpenCarDoor ends in this pose, and ThrowOutCarDriver and GetInCar start from it, so
        // either can follow without a jump.
        var pull = handle.With(HumanBone.LeftUpperArm, 0f, 20f, 40f).With(HumanBone.Spine, -5f, 20f, 0f);
        // The event at 0.6 is halfway between gripping the handle (0.4) and the full pull (0.8);
        // from 0.8 on the pose is held.
        add(new HumanClipBuilder("OpenCarDoor", 1.0f, false).Key(0f, Stand).Key(0.4f, handle).Key(0.8f, pull).Key(1f, pull).GroundFeet().Event(0.6f, "OnOpenDoor").Build());
        var grab = Stand.Arms(0f, 70f, 30f).Elbows(50f).With(HumanBone.Spine, 25f);
        // The event comes at 0.5 × 1.5 s = 0.75 s, between the grab at 0.35 and the backward twist
        // that is complete at 0.6.
        add(new HumanClipBuilder("ThrowOutCarDriver", 1.5f, false).Key(0f, pull).Key(0.35f, grab).Key(0.6f, grab.With(HumanBone.Spine, -10f, 40f, 0f)).Key(1f, Stand)
            .GroundFeet().Event(0.5f, "OnThrowOutDriver").Build());
        // The hips are lowered by hand here, and the two clips that pass through this pose do not
        // call GroundFeet, since they begin or end on the seat.
        var duck = Stand.With(HumanBone.Spine, 35f).With(HumanBone.Head, -20f).Thighs(-50f).Knees(60f).Hips(0f, -0.2f, 0f);
        add(new HumanClipBuilder("GetInCar", 1.2f, false).Key(0f, pull).Key(0.4f, duck).Key(1f, Wheel).Build());
        var reachDoor = Wheel.With(HumanBone.LeftUpperArm, 0f, 20f, 30f).With(HumanBone.LeftLowerArm, 0f, 10f, 0f);
        // The hand is furthest out at 0.48 s and the event follows at 0.64 s, halfway through the
        // return to the wheel.
        add(new HumanClipBuilder("CloseCarDoorFromInside", 0.8f, false).Key(0f, Wheel).Key(0.6f, reachDoor).Key(1f, Wheel).Event(0.8f, "OnCloseDoor").Build());
        add(new HumanClipBuilder("SittingInCar", 2f, true).Key(0f, Wheel).Key(0.5f, Wheel.With(HumanBone.Head, 3f)).Build());
        add(new HumanClipBuilder("GetOutOffCar", 1.2f, false).Key(0f, Wheel).Key(0.5f, duck).Key(1f, Stand).Build());
        var push = Stand.With(HumanBone.LeftUpperArm, 0f, 80f, 20f).With(HumanBone.LeftLowerArm, 0f, 20f, 0f).With(HumanBone.Spine, 5f, -15f, 0f);
        add(new HumanClipBuilder("CloseCarDoor", 0.8f, false).Key(0f, Stand).Key(0.6f, push).Key(1f, Stand).GroundFeet().Event(0.7f, "OnCloseDoor").Build());

        // Two-wheelers and the gyroboard.
        var bike = Seated.Thighs(-60f).Knees(70f).Hips(0f, -0.25f, 0f).Arms(0f, 65f, 50f).Elbows(25f).With(HumanBone.Spine, 30f);
        // Takes its legs and hips from bike and changes only the back and arms. The bicycle sits
        // upright and uses bike as its alternative seat, while the motorbike sits in bike and
        // leans further for its own.
        var upright = bike.With(HumanBone.Spine, 10f).Arms(0f, 55f, 55f);
        var mount = Stand.With(HumanBone.RightUpperLeg, -70f, 0f, -30f).With(HumanBone.RightLowerLeg, 50f);
        AddRide(add, "Bike", mount, bike, bike.With(HumanBone.Spine, 40f).Elbows(45f), getOffEvent: true);
        AddRide(add, "Bicycle", mount, upright, bike, getOffEvent: true);
        var board = Stand.Knees(15f).Thighs(-8f).Arms(0f, 30f, 60f).Elbows(40f);
        // With null for the alternative seat, no GyroboardSeatedAlt clip exists, and its GetOff
        // carries no event.
        AddRide(add, "Gyroboard", Stand.With(HumanBone.RightUpperLeg, -30f).With(HumanBone.RightLowerLeg, 40f), board, null, getOffEvent: false);

        // Skateboard: the deck is 0.12 m up; the jump arcs over it.
        var skate = Stand.With(HumanBone.Hips, 0f, 70f, 0f).With(HumanBone.Head, 0f, -60f, 0f).Knees(20f).Thighs(-12f).Arms(0f, 0f, 55f);
        // Ignores its argument: while riding, the offset is constant. Each skate clip writes
        // SkaterYOffset, and the ones that get on or off ramp between 0 and this height.
        static float Deck(float t) => 0.12f;
        // The offset rises from 0 through 0.06 at half time to 0.12 at the end, where it meets the
        // riding clips' constant value.
        add(new HumanClipBuilder("SkateGetOn", 0.8f, false).Key(0f, Stand).Key(0.5f, Stand.With(HumanBone.RightUpperLeg, -40f).With(HumanBone.RightLowerLeg, 40f)).Key(1f, skate)
            .Curve("SkaterYOffset", t => 0.12f * Smooth(t)).Build());
        add(new HumanClipBuilder("SkateRidingBack", 1.5f, true).Key(0f, skate.With(HumanBone.Spine, -8f)).Key(0.5f, skate.With(HumanBone.Spine, -10f)).Curve("SkaterYOffset", Deck).Build());
        add(new HumanClipBuilder("SkateRiding", 1.5f, true).Key(0f, skate).Key(0.5f, skate.Knees(24f)).Curve("SkaterYOffset", Deck).Build());
        add(new HumanClipBuilder("SkateRidingForward", 1.5f, true).Key(0f, skate.With(HumanBone.Spine, 12f)).Key(0.5f, skate.With(HumanBone.Spine, 14f)).Curve("SkaterYOffset", Deck).Build());
        add(new HumanClipBuilder("SkatePush", 0.9f, false).Key(0f, skate).Key(0.4f, skate.With(HumanBone.RightUpperLeg, 30f).With(HumanBone.LeftLowerLeg, 40f)).Key(1f, skate)
            .Curve("SkaterYOffset", Deck).Build());
        // The sine is 0 at both ends, so the offset starts and lands at 0.12 and peaks at 0.12 +
        // 0.25 = 0.37 halfway through.
        add(new HumanClipBuilder("SkateJump", 1.0f, false).Key(0f, skate.Knees(50f).Thighs(-30f)).Key(0.4f, skate.Knees(70f).Thighs(-60f)).Key(1f, skate)
            .Curve("SkaterYOffset", t => 0.12f + (0.25f * MathF.Sin(MathF.PI * t))).Build());
        add(new HumanClipBuilder("SkateFall", 1.0f, true).Key(0f, skate.Arms(0f, 0f, 30f)).Key(0.5f, skate.Arms(0f, 0f, 25f)).Curve("SkaterYOffset", Deck).Build());
        add(new HumanClipBuilder("SkateLand", 0.6f, false).Key(0f, skate.Knees(60f).Thighs(-35f)).Key(1f, skate).Curve("SkaterYOffset", Deck).Build());
        add(new HumanClipBuilder("SkateGetOff", 0.8f, false).Key(0f, skate).Key(1f, Stand).Curve("SkaterYOffset", t => 0.12f * (1f - Smooth(t))).Build());
        add(new HumanClipBuilder("SkateThrowOut", 1.5f, false).Key(0f, skate).Key(0.4f, Stand.Arms(0f, 40f, 50f).With(HumanBone.Spine, 25f)).Key(1f, Stand)
            .Event(0.5f, "OnThrowOutDriver").Curve("SkaterYOffset", t => 0.12f * (1f - Smooth(t))).Build());

        add(new HumanClipBuilder("SittingInHelicopter", 2f, true).Key(0f, Wheel.Arms(0f, 50f, 55f)).Key(0.5f, Wheel.Arms(0f, 52f, 55f)).Build());
        add(new HumanClipBuilder("SittingInTank", 2f, true).Key(0f, Seated.Arms(0f, 40f, 60f).Elbows(70f)).Key(0.5f, Seated.Arms(0f, 42f, 60f).Elbows(70f)).Build());
    }

    /// <summary>
    /// Makes one vehicle's set of clips, named by putting kind in front of a fixed suffix: "Bike"
    /// gives BikeGetOn, BikeSeated and so on. GetOn and GetOff pass through the same mount pose in
    /// opposite directions. A null seatAlt leaves out the SeatedAlt clip.
    /// </summary>
    private static void AddRide(Action<AnimationClip> add, string kind, HumanPose mount, HumanPose seat, HumanPose? seatAlt, bool getOffEvent)
    {
        add(new HumanClipBuilder(kind + "GetOn", 1.0f, false).Key(0f, Stand).Key(0.5f, mount).Key(1f, seat).Build());
        add(new HumanClipBuilder(kind + "Seated", 2f, true).Key(0f, seat).Key(0.5f, seat.With(HumanBone.Head, 3f)).Build());
        if (seatAlt is not null) add(new HumanClipBuilder(kind + "SeatedAlt", 2f, true).Key(0f, seatAlt).Key(0.5f, seatAlt.With(HumanBone.Head, 3f)).Build());
        var getOff = new HumanClipBuilder(kind + "GetOff", 1.0f, false).Key(0f, seat).Key(0.5f, mount).Key(1f, Stand);
        // The return value is dropped, so this relies on the builder itself recording the event
        // before Build is called.
        if (getOffEvent) getOff.Event(0.8f, "OnGetOffBike");
        add(getOff.Build());
        var grab = Stand.Arms(0f, 70f, 30f).Elbows(50f).With(HumanBone.Spine, 25f);
        // Same motion and event as ThrowOutCarDriver, but it starts from Stand because there is no
        // door to pull first.
        add(new HumanClipBuilder(kind + "ThrowOut", 1.5f, false).Key(0f, Stand).Key(0.35f, grab).Key(0.6f, grab.With(HumanBone.Spine, -10f, 40f, 0f)).Key(1f, Stand)
            .GroundFeet().Event(0.5f, "OnThrowOutDriver").Build());
    }
}
