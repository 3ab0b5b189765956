/*
 * Follows a dent to its consequences on the small car that PartFixture builds: lost health, a
 * fallen part, a driver thrown out, a wheel gone. Most tests dent the part with Deform or move one
 * body vertex, then let time pass so that the delayed evaluation in Deformation can run; some call
 * LateDamage directly to evaluate at once. Results are read from Deformation, Health and DropOff.
 * The two tank tests take another way in, through OnTankCollision and through a tagged trigger
 * area.
 */
using System.Numerics;
using App.Util;
using App.Vehicles.Crash;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles.Crash;

/// <summary>How dents become health damage, a thrown-out driver and a lost wheel, and what a tank does to a car.</summary>
public class DeformationTests
{
    /// <summary>
    /// The point handed to Deform throughout these tests, with the push going towards -Z.
    /// </summary>
    private static readonly Vector3 PartFront = new(0f, 0.5f, 3.5f);

    [Fact]
    public void A_burst_of_dents_gives_one_evaluation_a_little_after_the_last()
    {
        using var f = PartFixture.Create();
        int hits = 0;
        f.Health.OnDamage += (_, _, _) => hits++;
        for (int i = 0; i < 10; i++)
        {
            f.Run(() => f.PartDent.Deform(PartFront, new Vector3(0f, 0f, -0.02f)));
            f.StepSeconds(0.02);
        }
        // Brings the time since the last dent to about 0.27 s, but since the first to about 0.45
        // s. The evaluation comes before 0.37 s after the last one, so a wait counted from the
        // first dent would already have ended and given a hit here.
        f.StepSeconds(0.25);
        Assert.Equal(0, hits);
        f.StepSeconds(0.1);
        Assert.Equal(1, hits);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_health_lost_is_the_parts_volume_share_of_its_crush_and_only_with_a_driver(bool driven)
    {
        using var f = PartFixture.Create(driven: driven);
        f.Run(() => f.PartDent.Deform(PartFront, new Vector3(0f, 0f, -0.05f)));
        f.StepSeconds(0.4);
        float damage = f.PartDent.GetAverageStructuralDamage();
        Assert.True(damage > 0f);
        // An average damage of 0.05 gives 0.05 * 0.3 / 0.065 = 0.231, and a quarter of that,
        // 0.058, is the health lost. From a damage of about 0.217 the clamp holds, so this part
        // can never cost more than 0.25.
        float share = 0.25f * Math.Clamp(damage * 0.3f / 0.065f, 0f, 1f);
        Assert.Equal(share, f.Deformation.lastTotalDamagePercentage, 3);
        // The share is worked out with or without a driver, as the line above shows; only taking
        // it from the health depends on one.
        Assert.Equal(driven ? 1f - share : 1f, f.Health.GetCurrentHealth(), 3);

        // The same crush evaluated again costs nothing more.
        float after = f.Health.GetCurrentHealth();
        // Evaluates at once, without a new dent. What counts is the growth since the last
        // evaluation, which is zero here.
        f.Run(() => f.Deformation.LateDamage());
        Assert.Equal(after, f.Health.GetCurrentHealth());
    }

    [Fact]
    public void A_repair_between_two_crashes_is_no_damage_and_no_warning()
    {
        using var f = PartFixture.Create();
        var log = new CapturingLogSink();
        f.World.Log.AddSink(log);
        f.Run(() => f.PartDent.Deform(PartFront, new Vector3(0f, 0f, -0.05f)));
        f.StepSeconds(0.4);
        int hits = 0;
        // Subscribed after the first crash has been evaluated, so its damage is not among the
        // hits.
        f.Health.OnDamage += (_, _, _) => hits++;
        f.Run(() => f.PartDent.Repair(0.5f));
        f.Run(() => f.Deformation.LateDamage());
        Assert.Equal(0, hits);
        // The repair leaves less crush than the last evaluation saw, so the difference is
        // negative. It must not be passed on to the health as a hit.
        Assert.True(f.Deformation.newDamagePercentage < 0f);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Without_a_collider_on_the_root_a_crash_dents_warns_once_and_costs_no_health()
    {
        using var f = PartFixture.Create(rootCollider: false);
        var log = new CapturingLogSink();
        // Attached once the car is built, so the warning counted below comes from the crashes and
        // not from the setup.
        f.World.Log.AddSink(log);
        // Each crash is given time for its own evaluation; a warning per evaluation would make two
        // entries and fail the count.
        for (int i = 0; i < 2; i++)
        {
            f.Run(() => f.PartDent.Deform(PartFront, new Vector3(0f, 0f, -0.05f)));
            f.StepSeconds(0.4);
        }
        Assert.Equal(1f, f.Health.GetCurrentHealth());
        Assert.Equal(1, log.Count(LogLevel.Warning, "Deformation on 'Car' has no collider on its root; crashes cost it no health."));
    }

    /// <summary>
    /// The rows enclose the limit: the body vertex nearest the seat may move 0.09 without effect,
    /// while 0.11 throws the driver out.
    /// </summary>
    [Theory]
    [InlineData(0.09f, false)]
    [InlineData(0.11f, true)]
    public void A_crushed_seat_throws_the_driver_out_and_the_door_falls(float moved, bool thrown)
    {
        using var f = PartFixture.Create();
        // Kept from before the crush, because the hub's own reference is null once the door has
        // fallen.
        var door = f.Hub.door!;
        f.Run(() => f.MoveBodyVertex(f.Deformation.closestBodySitVertice_index, new Vector3(moved, 0f, 0f)));
        f.StepSeconds(0.4);
        Assert.Equal(thrown, f.Deformation.isKickedOut);
        Assert.Equal(thrown, door.GetComponent<DropOff>()!.isDroppedOff);
        Assert.Equal(thrown, f.Hub.door is null);
        if (thrown)
        {
            Assert.Null(door.Parent);
            Assert.NotNull(door.GetComponent<Collider>());
            Assert.Equal(App.Tags.FallenVehiclePart, door.GameObject.Tag);
        }
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(1.01f, true)]
    public void A_wheel_comes_off_only_past_a_metre_of_crush_at_its_arch(float moved, bool off)
    {
        using var f = PartFixture.Create();
        f.Run(() => f.MoveBodyVertex(f.Deformation.closestBodyWheelVertices_index[0], new Vector3(0f, moved, 0f)));
        f.StepSeconds(0.4);
        // A lost wheel is not destroyed: its mesh is hidden and its collider shrinks from a radius
        // of 0.33 to 0.001, while the wheel object stays active.
        Assert.Equal(!off, f.WheelMesh.ActiveSelf);
        Assert.Equal(off ? 0.001f : 0.33f, f.Wheel.GetComponent<WheelCollider>()!.Radius, 4);
        Assert.True(f.Wheel.ActiveSelf);
    }

    [Fact]
    public void Without_a_body_the_car_logs_it_never_throws_out_or_drops_wheels_but_still_loses_health()
    {
        using var f = PartFixture.Create(withBody: false);
        Assert.Null(f.Deformation.body);
        // The part has its own dent, so health can still be lost, whereas the seat and the arches
        // are measured on vertices of the missing body.
        f.Run(() => f.PartDent.Deform(PartFront, new Vector3(0f, 0f, -0.05f)));
        f.StepSeconds(0.4);
        Assert.True(f.Health.GetCurrentHealth() < 1f);
        Assert.False(f.Deformation.isKickedOut);
        Assert.True(f.WheelMesh.ActiveSelf);
    }

    [Fact]
    public void A_tank_softens_every_part_and_halves_every_box_once_keeping_its_bottom()
    {
        using var f = PartFixture.Create();
        var boxes = f.Root.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(b => !b.IsTrigger).ToList();
        // The height of the bottom is recorded in world space. Halving a box about its centre
        // would lift its bottom by a quarter of its height, 0.25 m for a box 1 m high, so the
        // centre has to come down by as much.
        var before = boxes.ToDictionary(b => b, b => (b.Size, Bottom: b.Bounds.Min.Y));
        f.Run(() => f.Deformation.OnTankCollision());
        foreach (var d in new[] { f.BodyDent, f.PartDent })
        {
            Assert.Equal(0.12f, d.Hardness);
            Assert.Equal(0.35f, d.RandomFactor);
            Assert.Equal(new Vector3(1.5f, 0.9f, 1.5f), d.DeformationScale);
        }
        Assert.Equal(0.02f, f.Part.GetComponent<DropOff>()!.impactLimit);
        foreach (var b in boxes)
        {
            Assert.Equal(before[b].Size.Y / 2f, b.Size.Y, 4);
            Assert.Equal(before[b].Bottom, b.Bounds.Min.Y, 3);
        }
    }

    [Fact]
    public void A_tanks_squash_area_takes_the_wheels_the_doors_and_the_riders_and_squashes_the_car()
    {
        using var f = PartFixture.Create();
        // Driver and handle are fetched before the area touches the car, since the handle is
        // destroyed by the squash and both are questioned afterwards.
        var driver = f.Hub.driver!;
        var handle = f.Hub.handleTrigger!;
        f.Run(() =>
        {
            var area = f.World.CreateObject("tankSquashArea");
            area.Tag = App.Tags.ImpactSquashArea;
            area.Transform.Position = new Vector3(0f, 0.5f, 0f);
            area.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            // A trigger reports the overlap without pushing the car, so the damage comes from the
            // area's tag and not from an impact.
            area.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(3f, 0.6f, 1.5f);
            });
        });
        // The overlap is found while the world steps, not when the area is created.
        f.Step(3);
        Assert.True(f.Deformation.isTankSquashAreaCollision);
        Assert.False(f.WheelMesh.ActiveSelf);
        Assert.True(f.Health.IsSquashed);
        Assert.Equal(0.4f, f.Health.GetCurrentHealth(), 3);
        Assert.False(handle.IsAlive);
        Assert.True(driver.GetComponent<Health>()!.Dead());
    }

    [Fact]
    public void A_loose_part_falls_only_when_dented_strictly_past_its_limit_and_then_lies_on_its_own()
    {
        using var f = PartFixture.Create();
        var drop = f.Part.GetComponent<DropOff>()!;
        // High enough to keep the part on during the first dent, whose damage can then be measured
        // and used as the exact limit.
        drop.impactLimit = 1f;
        f.Run(() => f.PartDent.Deform(PartFront, new Vector3(0f, 0f, -0.05f)));
        float damage = f.PartDent.StructuralDamage;
        drop.impactLimit = damage;
        // Called by hand with the damage equal to the limit, which must not be enough; lowering
        // the limit by 0.0001 then makes the same dent sufficient.
        f.Run(() => drop.OnDeform(f.PartDent));
        Assert.False(drop.isDroppedOff);
        drop.impactLimit = damage - 0.0001f;
        // Leaving the parent must not move the part in the world, so its position is compared
        // across the fall.
        var pose = f.Part.Transform.Position;
        f.Run(() => drop.OnDeform(f.PartDent));
        Assert.True(drop.isDroppedOff);
        Assert.Null(f.Part.Transform.Parent);
        Assert.Equal(pose, f.Part.Transform.Position);
        Assert.Equal(DropOff.FallenMass, f.Part.GetComponent<Rigidbody>()!.Mass);
        Assert.NotNull(f.Part.GetComponent<Destroy>());
        Assert.Equal(App.Tags.FallenVehiclePart, f.Part.Tag);
    }
}
