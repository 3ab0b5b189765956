/*
 * Plays one continuous ride in a simulated world: the hero presses the vehicle key near a parked
 * car, climbs in, drives, brakes, reverses and gets out. The phases share one test, so the state
 * left by one is the precondition of the next and their order matters. CarState, DoorYaw and
 * PlayCounter are sampled between steps, and the collected sequences are compared once a phase has
 * ended. Locals taken early, such as the colliders, the camera rig and the driver's event
 * counters, are read again after the exit.
 */
using System.Numerics;
using App.Camera;
using App.GUI;
using App.Player;
using App.Vehicles.Car;
using App.Vehicles.Skid;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles;

/// <summary>The hero's whole ride in a parked sedan: the walk-up and entry, the drive, and the exit.</summary>
public class CarRideTests
{
    /// <summary>
    /// Returns the first running state in this fixed order, so a state higher in the list hides a
    /// lower one that runs in the same frame. Null means that none of the seven is running.
    /// </summary>
    private static string? CarState(CarFixture f)
    {
        var a = f.Animator;
        if (a.OpenCarDoorState.Running) return "OpenCarDoor";
        if (a.ThrowOutDriverState.Running) return "ThrowOutDriver";
        if (a.GetInCarState.Running) return "GetInCar";
        if (a.CloseCarDoorFromInsideState.Running) return "CloseCarDoorFromInside";
        if (a.SittingInCarState.Running) return "SittingInCar";
        if (a.GetOutOffCarState.Running) return "GetOutOffCar";
        if (a.CloseCarDoorState.Running) return "CloseCarDoor";
        return null;
    }

    /// <summary>Counts the starts of a sound, frame by frame.</summary>
    private sealed class PlayCounter
    {
        private readonly AudioSource source;
        /// <summary>
        /// Whether the source was playing at the last sample. It begins as false, so a source
        /// already playing at the first sample counts as a start.
        /// </summary>
        private bool was;

        public PlayCounter(AudioSource source) => this.source = source;

        public int Starts { get; private set; }

        /// <summary>
        /// Counts the change from silent to playing, so it has to run after each step: a sound that
        /// starts and ends between two samples is missed, and a restart of a sound still playing
        /// adds nothing.
        /// </summary>
        public void Sample()
        {
            if (source.IsPlaying && !was) Starts++;
            was = source.IsPlaying;
        }
    }

    /// <summary>
    /// Folds the angle into -180 to 180 so that a nearly shut door lies near zero from either side:
    /// 359.995 becomes -0.005 and passes the check for a closed door, which the raw angle would
    /// fail.
    /// </summary>
    private static float DoorYaw(Transform door)
    {
        float y = door.LocalEulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    /// <summary>
    /// Looks at the car's root object alone; sources on child objects, such as those under Sounds,
    /// are not counted.
    /// </summary>
    private static int EngineSources(GameObject car) => car.GetComponents<AudioSource>().Length;

    [Fact]
    public void The_hero_walks_up_gets_in_drives_and_gets_out()
    {
        using var f = CarFixture.Create();
        var hero = f.Hero.Hero;
        var driver = f.Driver;
        int before = 0, after = 0, stops = 0;
        driver.BeforeRun += () => before++;
        driver.AfterRun += () => after++;
        driver.AfterStop += () => stops++;
        var opens = new PlayCounter(f.Hub.carSounds!.openDoor!);
        var closes = new PlayCounter(f.Hub.carSounds!.closeDoor!);
        f.Step(10);

        // The key: the entry starts in that very frame.
        f.PressVehicle();
        Assert.Equal((1, 1), (before, after));
        Assert.Same(hero.Transform, f.Hub.doorReservator!.Reservator);
        Assert.False(f.Animator.ThrowOutDriver);
        Assert.False(f.Animator.MirrorGetInVehicle);
        Assert.Equal(CharacterMode.Car, f.Hero.HeroComponent<CharacterModesHandler>().GetRunningMode());

        // Entry: the states in order, the door open at the end of the opening and shut once he sits.
        var states = new List<string?> { CarState(f) };
        float doorAtOpenEnd = float.NaN, doorAtSit = float.NaN;
        int frames = 0;
        // Both conditions are awaited, as the sitting state and the player mode need not come in
        // the same frame. The counter rises only while he is not yet seated: success after 200
        // steps leaves it at 200, running out of time leaves it at 301.
        while (!(CarState(f) == "SittingInCar" && f.Modes.mode == App.Vehicles.Car.Navigation.VehicleMode.Player) && frames++ < 300)
        {
            string? previous = CarState(f);
            // Read before the step, because a change of state is noticed only after it. When
            // OpenCarDoor ends, this still holds the last angle of the opening, not one already
            // moved by the next state.
            float door = DoorYaw(f.Hub.door!);
            f.Step();
            opens.Sample();
            closes.Sample();
            string? now = CarState(f);
            if (now != previous)
            {
                states.Add(now);
                if (previous == "OpenCarDoor") doorAtOpenEnd = door;
                if (now == "SittingInCar") doorAtSit = DoorYaw(f.Hub.door!);
            }
        }
        Assert.True(frames < 300, "the hero never sat down within 5 s");
        Assert.Equal(new string?[] { null, "OpenCarDoor", "GetInCar", "CloseCarDoorFromInside", "SittingInCar" }, states);
        Assert.InRange(doorAtOpenEnd, 44.5f, 45.5f);
        Assert.InRange(doorAtSit, -0.01f, 0.01f);
        // The engine starts its sources in its next update.
        f.Step();

        // Seated: on the seat, his body given to the car, the car his.
        Assert.Same(f.Hub.sitPoint, hero.Transform.Parent);
        Assert.True(hero.Transform.LocalPosition.Length() < 0.01f, $"local position {hero.Transform.LocalPosition}");
        Assert.True(Quat.Angle(hero.Transform.LocalRotation, Quaternion.Identity) < 0.5f);
        Assert.True(hero.GetComponent<Rigidbody>()!.IsKinematic);
        // The hero has a solid collider and a trigger, and sitting down switches off just the
        // solid one. The array is kept to check after the exit that it is on again.
        var colliders = hero.GetComponents<Collider>();
        Assert.False(colliders.First(c => !c.IsTrigger).Enabled);
        Assert.True(colliders.First(c => c.IsTrigger).Enabled);
        Assert.False(f.Hero.HeroComponent<CharacterControl>().Enabled);
        Assert.Same(hero.Transform, f.Hub.driver);
        Assert.True(f.Car.GetComponent<PlayerCarControl>()!.Enabled);
        Assert.True(f.Car.GetComponent<CarAudio>()!.Enabled);
        Assert.False(f.Car.GetComponent<SkidEffectControl>()!.Enabled);
        Assert.Equal(4, EngineSources(f.Car));
        var rig = f.Hero.RigObject.GetComponent<RigCamera>() ?? f.World.FindFirst<RigCamera>()!;
        Assert.Equal((RigCameraMode.Vehicle, f.Hub), (rig.mode, rig.vehicle));
        Assert.Equal(PanelType.Vehicle, f.ActivePanel);
        Assert.Equal("stolen", f.Car.Name);
        Assert.False(f.Hub.doorReservator!.Reserved);
        Assert.False(f.Hub.passengerDoorReservator!.Reserved);
        var monitor = f.Hero.HeroComponent<PlayerMonitor>();
        Assert.True(monitor.SittingInVehicle());
        Assert.Same(f.Hub, monitor.GetVehicle());
        Assert.Equal((1, 1), (opens.Starts, closes.Starts));

        // W: along its forward, through the gears, the low note following the revs.
        var start = f.Car.Transform.Position;
        var audio = f.Car.GetComponent<CarAudio>()!;
        f.Hero.Press(KeyCode.W);
        // Each upshift drops the revs: from the value before the shift to the lowest while in the new gear.
        var peaks = new List<float>();
        var troughs = new List<float>();
        // The highest gear reached so far, not the current one, so shifting down and up again adds
        // no second entry for the same gear.
        int gear = 0;
        float lastRevs = 0f;
        float speedAt4 = 0f;
        for (int i = 0; i < 8 * 60; i++)
        {
            f.Step();
            float revs = f.Controller.Revs;
            // With revs of 0.9 before a shift, 0.5 in the step of the shift and 0.45 a little
            // later, the peak is 0.9 and the trough sinks from 0.5 to 0.45, a drop of 0.45.
            if (f.Controller.Gear > gear)
            {
                gear = f.Controller.Gear;
                peaks.Add(lastRevs);
                troughs.Add(revs);
            }
            else if (troughs.Count > 0) troughs[^1] = MathF.Min(troughs[^1], revs);
            lastRevs = revs;
            // The index starts at zero, so 239 is the 240th step, four seconds in at 60 steps a
            // second.
            if (i == (4 * 60) - 1) speedAt4 = f.ForwardSpeed;
            // Compared in the same step as the revs, so a pitch that lagged a frame behind would
            // fail while the revs change quickly.
            Assert.Equal(audio.BasePitch(revs) * audio.pitchMultiplier, audio.m_LowAccel!.Pitch, 3);
        }
        var drops = peaks.Zip(troughs, (p, t) => p - t).ToList();
        f.Hero.Release(KeyCode.W);
        var travel = f.Car.Transform.Position - start;
        // Between unit vectors the dot product is the cosine of the angle, so 0.99 allows the path
        // to stray about 8 degrees from the car's final heading.
        Assert.True(Vector3.Dot(Vector3.Normalize(travel), f.Car.Transform.Forward) > 0.99f);
        Assert.True(speedAt4 > 10f, $"{speedAt4} m/s after 4 s");
        // Four upshifts, each heard as a fall; in the top gears the rev band is narrow, so only the first falls are large.
        Assert.Equal(4, drops.Count);
        Assert.All(drops, d => Assert.True(d > 0.005f, string.Join(", ", drops)));
        Assert.True(drops.Count(d => d > 0.1f) >= 2, string.Join(", ", drops));

        // Space at speed locks the rear wheels within two steps.
        f.Hero.Press(KeyCode.Space);
        f.Step(2);
        Assert.Equal(1f, f.Controller.HandbreakInput);
        Assert.Equal(0f, f.Controller.WheelColliders[2]!.Rpm);
        Assert.Equal(0f, f.Controller.WheelColliders[3]!.Rpm);
        f.Hero.Release(KeyCode.Space);

        // S: brakes with the lamps lit, stops, then reverses.
        var lamp = f.Car.GetComponentInChildren<BrakeLight>()!.GetComponent<MeshRenderer>()!;
        f.Hero.Press(KeyCode.S);
        bool reversed = false;
        for (int i = 0; i < 12 * 60 && !reversed; i++)
        {
            f.Step();
            // Holds in both directions: the lamp must light while the brake input is above zero
            // and go dark in the same step in which it falls to zero.
            Assert.Equal(f.Controller.BrakeInput > 0f, lamp.Enabled);
            reversed = f.ForwardSpeed < -1f;
        }
        Assert.True(reversed);
        f.Hero.Release(KeyCode.S);
        // Nobody gets out of a rolling car here: it may take up to 600 steps, ten seconds, to lose
        // its reverse speed before the key is pressed.
        Assert.True(f.RunUntil(() => MathF.Abs(f.ForwardSpeed) < 0.05f, 600));

        // F: out again at the handle.
        f.PressVehicle();
        Assert.Same(hero.Transform, f.Hub.doorReservator!.Reservator);
        Assert.False(f.Animator.UseCar);
        var exitStates = new List<string?>();
        // The condition also records: each evaluation adds the current state if it differs from
        // the last one noted. Unlike in the entry list, nulls are skipped, so a frame without a
        // running state does not show up in the sequence.
        Assert.True(f.RunUntil(() =>
        {
            var s = CarState(f);
            if (s is not null && (exitStates.Count == 0 || exitStates[^1] != s)) exitStates.Add(s);
            return !driver.Running();
        }, 180), "the hero was still in the car 3 s after F");
        Assert.Equal(new string?[] { "SittingInCar", "GetOutOffCar", "CloseCarDoor" }, exitStates);
        Assert.Null(hero.Transform.Parent);
        var handle = f.Hub.handleTrigger!;
        Assert.True(Vector3.Distance(handle.Position, hero.Transform.Position) < 0.01f);
        var euler = hero.Transform.EulerAngles;
        // Rounding followed by the remainder makes both 0.0001 and 359.9999 come out as 0, so he
        // counts as upright from whichever side the tilt approaches zero.
        Assert.Equal((0f, 0f), (MathF.Round(euler.X, 3) % 360f, MathF.Round(euler.Z, 3) % 360f));
        Assert.False(hero.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(colliders.First(c => !c.IsTrigger).Enabled);
        Assert.True(f.Hero.HeroComponent<CharacterControl>().Enabled);
        Assert.Equal(1, stops);
        Assert.Equal(App.Vehicles.Car.Navigation.VehicleMode.Empty, f.Modes.mode);
        Assert.False(f.Car.GetComponent<PlayerCarControl>()!.Enabled);
        Assert.False(f.Car.GetComponent<CarAudio>()!.Enabled);
        // Gives the removal of the engine sources a step to take effect before they are counted.
        f.Step();
        Assert.Equal(0, EngineSources(f.Car));
        Assert.Equal(6, f.Car.Transform.Find("Sounds")!.GameObject.GetComponentsInChildren<AudioSource>().Length);
        Assert.Equal(RigCameraMode.Player, rig.mode);
        Assert.Equal(PanelType.Game, f.ActivePanel);
        Assert.Equal("stolen", f.Car.Name);
        Assert.True(f.RunUntil(() => f.Body.IsSleeping && f.Body.Velocity.Length() < 0.1f, 300));
        // Comes last so that it covers errors logged at any point of the ride.
        f.Hero.Runner.Log.AssertNoErrors();
    }
}
