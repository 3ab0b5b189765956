/*
 * Checks what each StreetVehicleMode writes to a ride and which events take the rider off it. The
 * first test calls the mode setters directly and compares body, colliders and controllers with the
 * design's values. The others let the timer, a wall, damage or a direct Crash call change the
 * mode. Changes to the scene go through Hero.Run, and effects that need physics or elapsed time
 * are read only after further steps.
 */
using System.Numerics;
using App.Player;
using App.Util;
using App.Vehicles.Bicycle;
using Content.Rides;
using Engine;

namespace Game.Tests.Vehicles;

/// <summary>The four states of a street vehicle and what throws its rider off.</summary>
public class StreetVehicleStateTests
{
    /// <summary>
    /// Single throws when no design or more than one bears the name, so a wrong kind fails here and
    /// not later in an assertion.
    /// </summary>
    private static StreetVehicleDesign SpecOf(string kind) => StreetVehicleModels.All.Single(s => s.Name == kind);

    /// <summary>
    /// Pairs each of the three kinds with every value of the enum, so a mode added to
    /// StreetVehicleMode gets rows without a change here.
    /// </summary>
    public static TheoryData<string, StreetVehicleMode> Columns()
    {
        var data = new TheoryData<string, StreetVehicleMode>();
        foreach (var kind in new[] { BicycleModel.TemplateName, GyroboardModel.TemplateName, SkateboardModel.TemplateName })
            foreach (var mode in Enum.GetValues<StreetVehicleMode>()) data.Add(kind, mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(Columns))]
    public void Each_setter_applies_its_whole_column(string kind, StreetVehicleMode mode)
    {
        var design = SpecOf(kind);
        // Placed away from the hero and turned by 30 degrees, so that a setter which lost the
        // heading would be noticed.
        using var f = StreetRideFixture.Create(design, at: new Vector3(5f, 0f, 5f), yaw: 30f);
        var m = f.Modes;
        f.Hero.Run(() =>
        {
            // Knocked over first, so the upright write shows.
            f.Body.Rotation = Mathx.Euler(10f, 30f, 20f);
            m.SetFreeState();
        });
        f.Step();
        // Taken after the step, since the free body may have turned during it; the setter is
        // judged against this rotation, not against the angles written above.
        var before = f.Body.Rotation.EulerAngles();
        f.Hero.Run(() =>
        {
            switch (mode)
            {
                case StreetVehicleMode.EmptyStanding: m.SetEmptyStanding(); break;
                case StreetVehicleMode.Free: m.SetFreeState(); break;
                case StreetVehicleMode.Player: m.SetPlayerState(); break;
                // AI is what remains after the three named modes; a new enum value would also land
                // here and then fail the comparison of modes.
                default: m.SetAIState(); break;
            }
        });
        bool player = mode == StreetVehicleMode.Player;
        // Player and AI share the ridden colliders, while wheel hubs, player mass and the player's
        // controller belong to Player alone. An AI ride therefore keeps the default mass.
        bool ridden = player || mode == StreetVehicleMode.AI;
        Assert.Equal(mode, m.Mode);
        Assert.All(m.wheelHubs, w => Assert.Equal(player, w!.GameObject.ActiveSelf));
        Assert.Equal(!ridden, m.defaultColliders!.ActiveSelf);
        Assert.Equal(ridden, m.playerStateColliders!.ActiveSelf);
        Assert.Equal(player ? design.PlayerMass : design.DefaultMass, f.Body.Mass);
        var (drag, angular) = mode switch
        {
            StreetVehicleMode.Free => (design.FreeDrag, design.FreeAngularDrag),
            StreetVehicleMode.Player => (design.PlayerDrag, design.PlayerAngularDrag),
            _ => (design.DefaultDrag, design.DefaultAngularDrag),
        };
        Assert.Equal((drag, angular), (f.Body.Drag, f.Body.AngularDrag));
        var constraints = mode switch
        {
            StreetVehicleMode.EmptyStanding => (BodyFreeze)80,
            StreetVehicleMode.Free => BodyFreeze.None,
            StreetVehicleMode.Player => kind == BicycleModel.TemplateName ? BodyFreeze.None : kind == SkateboardModel.TemplateName ? (BodyFreeze)112 : (BodyFreeze)80,
            _ => (BodyFreeze)126,
        };
        Assert.Equal(constraints, f.Body.Constraints);
        Assert.Equal(mode == StreetVehicleMode.AI, m.AIVehicleController!.Enabled);
        Assert.Equal(player, m.PlayerVehicleController!.Enabled);
        var e = f.Body.Rotation.EulerAngles();
        // EmptyStanding and AI take out pitch and roll but keep the heading: a ride at about (10,
        // 30, 20) comes out at about (0, 30, 0). Free and Player must leave the rotation as it
        // was.
        if (mode is StreetVehicleMode.EmptyStanding or StreetVehicleMode.AI)
            Assert.True(MathF.Abs(Mathx.DeltaAngle(0f, e.X)) < 0.01f && MathF.Abs(Mathx.DeltaAngle(0f, e.Z)) < 0.01f && MathF.Abs(Mathx.DeltaAngle(before.Y, e.Y)) < 0.01f, $"rotation {e}");
        else
            Assert.True(Quat.Angle(f.Body.Rotation, Mathx.Euler(before)) < 0.01f, $"rotation {e} was set upright from {before}");
        if (kind == SkateboardModel.TemplateName)
        {
            Assert.Equal(player, f.Ride.GetComponent<App.Vehicles.Skateboard.SkateboardAudio>()!.Enabled);
            Assert.Equal(player, f.Ride.GetComponent<App.Vehicles.Skateboard.SkateboardStuckManager>()!.Enabled);
        }
        // The "or" belongs to the pattern after "is", so the bicycle condition covers both modes.
        if (kind == BicycleModel.TemplateName && mode is StreetVehicleMode.EmptyStanding or StreetVehicleMode.Free)
            Assert.Equal(0f, f.Ride.GetComponent<BicycleAnimator>()!.backWheel!.rate);
    }

    [Fact]
    public void An_empty_vehicle_falls_free_a_second_after_it_was_last_held()
    {
        using var f = StreetRideFixture.Create(BicycleModel.Design);
        // Created in the fixture's first frame: free one second on.
        int frames = 1;
        while (f.Modes.Mode == StreetVehicleMode.EmptyStanding && frames < 200)
        {
            f.Step();
            frames++;
        }
        // At 60 frames a second one second is 60 frames; the range leaves room for where in a
        // frame the timer starts and ends.
        Assert.InRange(frames, 59, 62);

        // Held every half second, it keeps standing.
        f.Hero.Run(() => f.Modes.SetEmptyStanding());
        // Eight rounds of half a second make 4 s, far beyond the one-second limit, so the ride
        // stands only because each SetEmptyStanding starts the wait again.
        for (int i = 0; i < 8; i++)
        {
            f.StepSeconds(0.5);
            Assert.Equal(StreetVehicleMode.EmptyStanding, f.Modes.Mode);
            f.Hero.Run(() => f.Modes.SetEmptyStanding());
        }
        // Counted from the last hold inside the loop.
        f.StepSeconds(1.05);
        Assert.Equal(StreetVehicleMode.Free, f.Modes.Mode);

        // Left alone, the bicycle falls onto its side.
        f.StepSeconds(3.0);
        Assert.True(Vec3.Angle(f.Ride.Transform.Up, Vector3.UnitY) > 45f, $"still up: {f.Ride.Transform.Rotation.EulerAngles()}");
    }

    /// <summary>
    /// The first two rows differ only in speed, so the limit lies between 4 and 12 m/s; the third
    /// repeats the fast hit with PreventCrash in force.
    /// </summary>
    [Theory]
    [InlineData(12f, false, true)]
    [InlineData(4f, false, false)]
    [InlineData(12f, true, false)]
    public void A_hard_hit_on_a_wall_throws_the_hero_off(float speed, bool prevented, bool thrown)
    {
        using var f = StreetRideFixture.Create(BicycleModel.Design);
        Assert.True(f.Mount());
        int crashes = 0;
        f.Crasher.OnCrash += () => crashes++;
        // 2 m short of the wall, heading at it.
        f.Hero.Run(() =>
        {
            // The wall's centre is at z = 30 and it is 1 m thick, so its near face is at 29.5 and
            // the body starts at 27.5.
            f.Body.Position = new Vector3(0f, 0f, 28.5f - 1f);
            f.Body.Velocity = Vector3.UnitZ * speed;
            if (prevented) f.Crasher.PreventCrash(2f);
        });
        f.StepSeconds(0.5);
        Assert.Equal(thrown, !f.Driver.Running());
        Assert.Equal(thrown ? 1 : 0, crashes);
        if (thrown)
        {
            Assert.Equal(StreetVehicleMode.Free, f.Modes.Mode);
            Assert.True(f.Hero.HeroComponent<RagdollHelper>().Ragdolled);
        }
    }

    /// <summary>
    /// The limit is exclusive: exactly 50 leaves him riding, 51 throws him.
    /// </summary>
    [Theory]
    [InlineData(50f, false)]
    [InlineData(51f, true)]
    public void Only_damage_above_fifty_throws_the_rider_off_and_the_hero_goes_up_not_into_the_ground(float damage, bool thrown)
    {
        using var f = StreetRideFixture.Create(GyroboardModel.Design);
        Assert.True(f.Mount());
        var heroHealth = f.Hero.HeroComponent<Health>();
        float before = heroHealth.GetCurrentHealthNumeric();
        // Crashes are held off while the damage is applied, so the throw at 51 comes from the
        // damage and is not stopped by PreventCrash.
        f.Hero.Run(() => f.Crasher.PreventCrash(5f));
        Vector3 pelvis = default;
        f.Hero.Run(() =>
        {
            f.Hub.health!.ApplyDamage(damage, 0, null);
            // Read in the same action as the damage, before a physics step can change the
            // ragdoll's velocity. Without a rigidbody the value is zero, which fails the check
            // below when he is thrown.
            pelvis = f.Hero.HeroComponent<RagdollHelper>().bodyParts[0].rigidbody?.Velocity ?? default;
        });
        Assert.Equal(thrown, !f.Driver.Running());
        if (!thrown) return;
        // The damage done to the vehicle reaches the hero in full: 51 on the ride takes 51 off his
        // health.
        Assert.Equal(before - damage, heroHealth.GetCurrentHealthNumeric(), 0.01f);
        Assert.True(Vector3.Distance(pelvis, Vector3.UnitY * StreetVehicleCrasher.ThrownSpeed) < 0.01f, $"ragdoll at {pelvis}");
        // The push acts at the next step.
        f.Step();
        Assert.True(f.Body.Velocity.Y > 1f, $"the vehicle pushed {f.Body.Velocity}");
    }

    /// <summary>
    /// Calling Crash directly on an empty ride sets it Free at once, but OnCrash stays silent
    /// because there is nobody to throw.
    /// </summary>
    [Fact]
    public void A_crash_without_a_rider_only_frees_the_vehicle()
    {
        using var f = StreetRideFixture.Create(BicycleModel.Design);
        int crashes = 0;
        f.Crasher.OnCrash += () => crashes++;
        f.Hero.Run(() => f.Crasher.Crash());
        Assert.Equal((StreetVehicleMode.Free, 0), (f.Modes.Mode, crashes));
    }
}
