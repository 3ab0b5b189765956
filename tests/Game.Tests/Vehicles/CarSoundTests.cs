/*
 * Checks how revs, throttle, camera distance and impact speed shape a car's sounds, and how a
 * siren fades its two lights. The pitch and volume tests call CarAudio's calculations directly
 * with fixed numbers. The others build a CarLot, make their changes inside lot.Run and then read
 * the result, after a step where it needs one. Objects made in the Create callback are captured in
 * locals, which are therefore null until Create has returned.
 */
using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Sirene;
using Engine;

namespace Game.Tests.Vehicles;

/// <summary>The engine sound, the car's crash and the siren lights.</summary>
public class CarSoundTests
{
    /// <summary>
    /// The rows lie on a straight line from 1 at zero revs to the maximum at full revs: with a
    /// maximum of 6, half revs give 1 + 0.5 * (6 - 1) = 3.5.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 1f)]
    [InlineData(3f, 0.5f, 2f)]
    [InlineData(3f, 1f, 3f)]
    [InlineData(6f, 0f, 1f)]
    [InlineData(6f, 0.5f, 3.5f)]
    [InlineData(6f, 1f, 6f)]
    public void The_low_pitch_follows_the_revs_up_to_its_maximum(float max, float revs, float pitch)
    {
        // Nothing is placed on the lot; it just supplies the world in which the component is
        // created.
        using var lot = CarLot.Create((l, b) => { });
        var audio = lot.World.CreateObject("Engine").AddComponent<CarAudio>(a => a.lowPitchMax = max);
        Assert.Equal(pitch, audio.BasePitch(revs), 4);
        // The constructor's high clips run at a quarter of the low pitch: 1.5 at full revs.
        if (max == 6f && revs == 1f) Assert.Equal(1.5f, audio.BasePitch(revs) * audio.highPitchMultiplier * audio.pitchMultiplier, 4);
    }

    /// <summary>
    /// Throttle chooses between the accel and decel loops, revs between low and high. Halfway up,
    /// both accel loops stand at 0.75 and not 0.5, so the sum of the volumes rises above 1 in the
    /// middle of the fade.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(0.1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0.75f, 0f, 0.75f, 0f)]
    [InlineData(0.9f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0.9f, 0f, 0f, 0f, 0f, 1f)]
    public void Throttle_and_revs_cross_fade_the_four_loops(float revs, float accel, float lowAccel, float lowDecel, float highAccel, float highDecel)
    {
        var v = CarAudio.Volumes(revs, accel);
        // Tuples compare without a tolerance, so the volumes are rounded first.
        Assert.Equal((lowAccel, lowDecel, highAccel, highDecel), (MathF.Round(v.LowAccel, 3), MathF.Round(v.LowDecel, 3), MathF.Round(v.HighAccel, 3), MathF.Round(v.HighDecel, 3)));
    }

    private static int Sources(GameObject car) => car.GetComponents<AudioSource>().Length;

    [Fact]
    public void The_engine_sources_exist_only_for_a_driven_car_within_80_m_of_the_camera()
    {
        GameObject car = null!;
        using var lot = CarLot.Create((l, b) => car = l.PlaceDriven(b).Car);
        var modes = car.GetComponent<VehicleModesHandler>()!;
        lot.Run(() => modes.SetMode(VehicleMode.AI));
        lot.Step();
        Assert.Equal(4, Sources(car));
        // One metre beyond the sources' maximum distance of 80 m, and later one metre inside it.
        // The sources follow the camera in the next step, hence the step before each count.
        lot.Run(() => lot.Camera!.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 81f));
        lot.Step();
        Assert.Equal(0, Sources(car));
        lot.Run(() => lot.Camera!.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 79f));
        lot.Step();
        // Fetched anew, because the count had dropped to zero while the camera was away.
        var sources = car.GetComponents<AudioSource>();
        Assert.Equal(4, sources.Length);
        Assert.All(sources, s =>
        {
            Assert.True(s.IsPlaying && s.Loop);
            Assert.InRange(s.Time, 0f, s.Clip!.Length);
            Assert.Equal((1f, 5f, 80f), (s.SpatialBlend, s.MinDistance, s.MaxDistance));
        });
        lot.Run(() => modes.SetMode(VehicleMode.Empty));
        lot.Step();
        Assert.Equal(0, Sources(car));
        Assert.Equal(6, car.Transform.Find("Sounds")!.GameObject.GetComponentsInChildren<AudioSource>().Length);
    }

    /// <summary>
    /// The rows fit a tenth of the speed, held between 0.1 and 1: 3 m/s gives 0.3, 0.5 m/s would
    /// give 0.05 and is raised to 0.1, 20 m/s would give 2 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.3f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(20f, 1f)]
    public void The_crash_is_as_loud_as_the_impact_and_does_not_restart_while_it_plays(float speed, float volume)
    {
        GameObject car = null!;
        using var lot = CarLot.Create((l, b) => car = l.Place(b));
        var sounds = car.GetComponent<CarSounds>()!;
        lot.Run(() => sounds.PlayCrash(speed));
        Assert.True(sounds.crash!.IsPlaying);
        Assert.Equal(volume, sounds.crash.Volume, 4);
        lot.Step();
        // Taken after a step, so the clip has moved on and a restart from zero would show.
        float time = sounds.crash.Time;
        // At 3 m/s a restart would raise the volume to 0.6. In the other two rows the doubled
        // speed gives the same volume again, so there the unchanged time is the proof.
        lot.Run(() => sounds.PlayCrash(speed * 2f));
        Assert.Equal(volume, sounds.crash.Volume, 4);
        Assert.Equal(time, sounds.crash.Time);
    }

    [Fact]
    public void A_parked_car_hit_by_a_moving_box_crashes()
    {
        GameObject car = null!;
        Rigidbody box = null!;
        using var lot = CarLot.Create((l, b) =>
        {
            car = l.Place(b);
            var go = b.CreateObject("Box");
            go.Transform.Position = new Vector3(-5f, 0.8f, 0f);
            go.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 1f, 1f));
            box = go.AddComponent<Rigidbody>(r => r.Mass = 200f);
        });
        var sounds = car.GetComponent<CarSounds>()!;
        // Lets the car and the box settle first, to show that resting on the ground sets off no
        // crash.
        lot.Step(5);
        Assert.False(sounds.crash!.IsPlaying);
        lot.Run(() => box.Velocity = new Vector3(8f, 0f, 0f));
        Assert.True(lot.RunUntil(() => sounds.crash.IsPlaying, 60));
        Assert.InRange(sounds.crash.Volume, 0.2f, 1f);
    }

    [Fact]
    public void The_siren_swaps_its_lights_over_a_second_each_way()
    {
        SireneController siren = null!;
        using var lot = CarLot.Create((l, b) =>
        {
            var go = b.CreateObject("Sirene");
            var a = b.CreateObject("Light1", go.Transform).AddComponent<Light>();
            var c = b.CreateObject("Light2", go.Transform).AddComponent<Light>();
            siren = go.AddComponent<SireneController>(s =>
            {
                s.light1 = a;
                s.light2 = c;
            });
            go.SetActive(false);
        });
        Assert.False(siren.Running());
        lot.Run(siren.Run);
        Assert.True(siren.Running());
        var seen = new List<(float, float)>();
        // Sampled every half second: both lights are halfway, then the first is full and the
        // second dark, then the same way back, so a whole cycle takes two seconds.
        for (int i = 0; i < 4; i++)
        {
            lot.StepSeconds(0.5);
            seen.Add((MathF.Round(siren.light1!.Intensity, 1), MathF.Round(siren.light2!.Intensity, 1)));
        }
        Assert.Equal(new[] { (0.5f, 0.5f), (1f, 0f), (0.5f, 0.5f), (0f, 1f) }, seen);
        lot.Run(siren.Stop);
        Assert.False(siren.Running());
    }
}
