/*
 * Builds the clips for what a human's arms and torso do: gun holds, firing, reloading, grenade
 * throwing, spells, searching and rescuing. AddUpperBody derives its poses from Stand or from an
 * earlier pose, keys them on a clip builder and hands the finished clip to the caller's add, then
 * passes the same callback on to AddMagicAndPeople. Key and event times are fractions of a clip's
 * length, not seconds. GunHolds picks one of the four hold clips by name, so its strings and the
 * names built here must stay equal.
 */
using Engine.Animation;

namespace Content.Animation;

internal static partial class HumanClips
{
    /// <summary>The hold pose of each gun number (0 unarmed to 14), for the torso layer's "Gun" tree.</summary>
    internal static readonly string[] GunHolds =
    {
        "GunHoldOneHand",  // 0 Unknown
        "GunHoldOneHand",  // 1 Pistol
        "GunHoldRifle",    // 2 Cq16
        "GunHoldShoulder", // 3 Rpg
        "GunHoldOneHand",  // 4 Revolver
        "GunHoldRifle",    // 5 Carbine
        "GunHoldRifle",    // 6 Qk47
        "GunHoldHip",      // 7 Minigun
        "GunHoldRifle",    // 8 Shotgun
        "GunHoldOneHand",  // 9 Grenade
        "GunHoldOneHand",  // 10 Molotov
        "GunHoldHip",      // 11 Flamethrower
        "GunHoldHip",      // 12 AcidCannon
        "GunHoldHip",      // 13 Beam
        "GunHoldOneHand",  // 14 StickyRocket
    };

    internal static void AddUpperBody(Action<AnimationClip> add)
    {
        // Sets the right arm only, so the left stays as Stand has it. Angles given through With
        // belong to one side: in the two-handed poses below, the right upper arm's y turn is
        // negative where the left's is positive (-60 and 75 for the rifle).
        var oneHand = Stand.With(HumanBone.RightUpperArm, 0f, -85f, -10f).With(HumanBone.RightLowerArm, 0f, -5f, 0f);
        var rifle = Stand.With(HumanBone.RightUpperArm, 0f, -60f, -55f).With(HumanBone.RightLowerArm, 0f, -90f, 0f)
            .With(HumanBone.LeftUpperArm, 0f, 75f, 20f).With(HumanBone.LeftLowerArm, 0f, 20f, 0f).With(HumanBone.Head, 5f, 0f, -5f);
        var shoulder = Stand.With(HumanBone.RightUpperArm, 0f, -30f, -10f).With(HumanBone.RightLowerArm, 0f, -140f, 0f)
            .With(HumanBone.LeftUpperArm, 0f, 70f, 30f).With(HumanBone.LeftLowerArm, 0f, 40f, 0f);
        var hip = Stand.With(HumanBone.RightUpperArm, 0f, -30f, -70f).With(HumanBone.RightLowerArm, 0f, -80f, 0f)
            .With(HumanBone.LeftUpperArm, 0f, 40f, 60f).With(HumanBone.LeftLowerArm, 0f, 60f, 0f).With(HumanBone.Spine, -5f, 10f, 0f);
        add(new HumanClipBuilder("GunHoldOneHand", 1f, true).Hold(oneHand).Build());
        add(new HumanClipBuilder("GunHoldRifle", 1f, true).Hold(rifle).Build());
        add(new HumanClipBuilder("GunHoldShoulder", 1f, true).Hold(shoulder).Build());
        add(new HumanClipBuilder("GunHoldHip", 1f, true).Hold(hip).Build());
        // Derived from rifle, so a change to the hold carries into the kick; only the right upper
        // arm and the chest differ between the two.
        var recoil = rifle.With(HumanBone.RightUpperArm, -8f, -55f, -55f).With(HumanBone.Chest, -4f);
        // The kick peaks at 0.3 × 0.15 s = 0.045 s and the remaining 0.105 s is recovery. The last
        // key repeats the first, so a shot ends in the pose it started from.
        add(new HumanClipBuilder("GunShot", 0.15f, false).Key(0f, rifle).Key(0.3f, recoil).Key(1f, rifle).Build());
        // A loop has no key at 1: recoil comes at 0.1 s, and the way back to rifle leads into the
        // next cycle's first key.
        add(new HumanClipBuilder("GunLoopFire", 0.2f, true).Key(0f, rifle).Key(0.5f, recoil).Build());
        var reload = rifle.With(HumanBone.LeftUpperArm, 0f, 50f, 60f).With(HumanBone.LeftLowerArm, 0f, 90f, 0f).With(HumanBone.Head, 20f);
        // Between 0.36 s and 0.84 s only the left forearm moves, from 90 to 60, while the head
        // stays bent as in reload.
        add(new HumanClipBuilder("GunReload", 1.2f, false).Key(0f, rifle).Key(0.3f, reload).Key(0.7f, reload.With(HumanBone.LeftLowerArm, 0f, 60f, 0f)).Key(1f, rifle).Build());
        add(new HumanClipBuilder("LaserHand", 1f, true).Hold(Stand.With(HumanBone.RightUpperArm, 0f, -90f, 0f).With(HumanBone.RightLowerArm, 0f, 0f, 0f).With(HumanBone.RightHand, 0f, 0f, 20f)).Build());
        var ready = Stand.With(HumanBone.RightUpperArm, 0f, -20f, 40f).With(HumanBone.RightLowerArm, 0f, -100f, 0f);
        add(new HumanClipBuilder("GrenadeReady", 1f, true).Hold(ready).Build());
        // The right upper arm's y turn goes from -20 to +20 for the wind-up, then to -80 for the
        // throw. The event at 0.45 falls three quarters of the way from the wind-up key (0.3) to
        // the throw key (0.5), so the grenade leaves during the swing; moving those keys means
        // moving the event too.
        add(new HumanClipBuilder("GrenadeThrow", 1.0f, false)
            .Key(0f, ready).Key(0.3f, ready.With(HumanBone.RightUpperArm, 0f, 20f, 60f).With(HumanBone.Chest, -10f, 20f, 0f))
            .Key(0.5f, Stand.With(HumanBone.RightUpperArm, 0f, -80f, -30f).With(HumanBone.Chest, 15f, -20f, 0f)).Key(1f, ready)
            .Event(0.45f, "OnThrowGrenade").Build());

        AddMagicAndPeople(add);
    }

    private static void AddMagicAndPeople(Action<AnimationClip> add)
    {
        var storm = Stand.Arms(0f, 0f, -60f).Elbows(20f).With(HumanBone.Head, -20f);
        // The event comes at 0.6 × 2 s = 1.2 s, shortly after the second arm pose is reached at 1
        // s.
        add(new HumanClipBuilder("MagicStorm", 2f, true).Key(0f, storm).Key(0.5f, storm.Arms(0f, 20f, -70f)).Event(0.6f, "OnStormAnimationReady").Build());
        var shield = Guard.Arms(0f, 80f, 0f).Elbows(30f);
        add(new HumanClipBuilder("MagicShield", 1.5f, true).Key(0f, shield).Key(0.5f, shield.Elbows(40f)).Build());
        var low = Stand.With(HumanBone.Spine, 40f).With(HumanBone.Chest, 20f).Knees(60f).Thighs(-50f).Arms(0f, 50f, 60f);
        // The bent-leg poses here, this one and Rescue, ask for GroundFeet because they set no hip
        // height themselves; InvestigateHigh keeps Stand's legs and goes without.
        add(new HumanClipBuilder("InvestigateLow", 2f, true).Key(0f, low).Key(0.5f, low.With(HumanBone.Head, 20f, 20f, 0f)).GroundFeet().Build());
        var high = Stand.With(HumanBone.Head, -30f).Arms(0f, 20f, 60f);
        add(new HumanClipBuilder("InvestigateHigh", 2f, true).Key(0f, high).Key(0.5f, high.With(HumanBone.Head, -30f, -25f, 0f)).Build());
        var rescue = Stand.With(HumanBone.Spine, 50f).Knees(70f).Thighs(-60f).Arms(0f, 80f, 60f).Elbows(40f);
        add(new HumanClipBuilder("Rescue", 1.5f, true).Key(0f, rescue).Key(0.5f, rescue.Elbows(70f)).GroundFeet().Build());
    }
}
