/*
 * Tests the shipped skateboard's sounds, attitude rates and animator handle with nobody on it. A
 * Yard starts a headless world with one board in it, on flat ground or 20 m up over nothing, and
 * the tests switch on by hand the components they need. They then set the body's velocity or call
 * the audio and animator methods directly, step the runner, and read back the loop source, the
 * voice count, the log or the animator's state. The rate test needs no world and calls its object
 * alone.
 */
using System.Numerics;
using App.Vehicles.Bicycle;
using App.Vehicles.Skateboard;
using Content.Rides;
using Engine;
using Engine.Animation;

namespace Game.Tests.Vehicles.Skateboard;

/// <summary>The shipped board's small pieces without a rider: its rolling and crash sounds, its attitude rates and its animator handle.</summary>
public class SkateboardPiecesTests
{
    /// <summary>
    /// Owns the runner and disposes it with the yard. The constructor has already run one step when
    /// it returns, so a test starts with a board that has been through a frame.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly HeadlessRunner Runner = GameFixture.Runner();
        public GameObject Board = null!;

        /// <summary>
        /// The adjust callback gets the board while the scene is still being built, before the
        /// first step, so a clip removed there is missing from the start.
        /// </summary>
        public Yard(bool onGround = true, Action<GameObject>? adjust = null)
        {
            new StreetVehicleTemplateBuilder().Register(Runner.World);
            Runner.Start(b =>
            {
                if (onGround)
                {
                    var ground = b.CreateObject("Ground");
                    ground.IsStatic = true;
                    ground.Layer = App.Layers.Ground;
                    // The box is 1 m thick, so its centre half a metre down puts its top at y = 0,
                    // where the board is placed.
                    ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                    ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(100f, 1f, 100f));
                }
                Board = b.World.Instantiate(b.World.Templates.Get(SkateboardModel.TemplateName)!, new Vector3(0f, onGround ? 0f : 20f, 0f), Quaternion.Identity)!;
                adjust?.Invoke(Board);
            });
            Runner.Step();
        }

        public Rigidbody Body => Board.GetComponent<Rigidbody>()!;
        public SkateboardAudio Audio => Board.GetComponent<SkateboardAudio>()!;
        public AudioSource Loop => Board.GetComponent<AudioSource>()!;
        /// <summary>
        /// Counts the voices of the whole mixer, so the tests compare it with a reading taken just
        /// before the sound.
        /// </summary>
        public int Voices => Runner.Run(() => AudioSystem.Of(Runner.World).Mixer.ActiveVoiceCount);

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// The two sounding rows fit a volume of 0.7 × (speed − 1) / 9: 3 m/s gives 0.156 and 5.5 m/s
    /// gives 0.35. The pitch is 1.15 at 3 m/s and 1.5 at 5.5 m/s. The silent row's volume and pitch
    /// are placeholders, as the test returns before comparing them.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false, 0f, 0f)]
    [InlineData(5.5f, true, 0.35f, 1.5f)]
    [InlineData(3f, true, 0.7f * 2f / 9f, 0.8f + (0.7f * 0.5f))]
    public void The_rolling_noise_grows_louder_and_higher_with_speed_and_stops_below_a_walk(float speed, bool sounding, float volume, float pitch)
    {
        using var y = new Yard();
        y.Runner.Run(() =>
        {
            // Without gravity, and with height and rotation frozen, the board can only slide
            // level, so the speed is the one thing that varies between rows.
            y.Body.UseGravity = false;
            y.Body.Constraints = BodyFreeze.FreezePositionY | BodyFreeze.FreezeRotation;
            y.Audio.Enabled = true;
        });
        for (int i = 0; i < 3; i++)
        {
            // Set anew before each step, so that contact with the ground can't wear the speed down
            // from the row's value.
            y.Runner.Run(() => y.Body.Velocity = new Vector3(0f, 0f, speed));
            y.Runner.Step();
        }
        Assert.Equal(sounding, y.Loop.Enabled);
        if (!sounding) return;
        Assert.True(y.Loop.IsPlaying, "the enabled loop does not play");
        Assert.Equal(volume, y.Loop.Volume, 2);
        Assert.Equal(pitch, y.Loop.Pitch, 2);
    }

    [Fact]
    public void In_the_air_the_rolling_noise_falls_silent_with_its_source_left_on()
    {
        using var y = new Yard(onGround: false);
        var controller = y.Board.GetComponent<PlayerSkateboardController>()!;
        y.Runner.Run(() =>
        {
            // Ridden, as the hero's seat switches it: the controller, the audio and the hub on.
            y.Board.GetComponent<StreetVehicleModesHelper>()!.SetPlayerState();
            y.Body.UseGravity = false;
            y.Body.Velocity = new Vector3(0f, 0f, 5.5f);
        });
        // Three steps are far short of the 1 s fall delay, so the board does not count as in the
        // air yet and the loop sounds as it does at 5.5 m/s on the ground.
        y.Runner.Step(3);
        Assert.True(y.Loop.Enabled, $"speed {y.Body.Velocity} air {controller.InAir}");
        Assert.True(y.Loop.Volume > 0.3f, $"volume {y.Loop.Volume}");
        // No ground under the wheel: the fall delay of the enabling (1 s) runs out.
        y.Runner.StepSeconds(1.1);
        Assert.True(controller.InAir);
        Assert.True(y.Loop.Enabled);
        // Silence in the air comes from the volume alone; below walking speed it is the source
        // itself that goes off.
        Assert.Equal(0f, y.Loop.Volume);
    }

    [Fact]
    public void A_crash_plays_one_crash_clip_once_and_a_board_without_crash_sounds_says_so_and_stays_silent()
    {
        using (var y = new Yard())
        {
            int before = y.Voices;
            y.Runner.Run(y.Audio.OnCrash);
            Assert.Equal(before + 1, y.Voices);
            Assert.DoesNotContain(y.Runner.Log.Entries, e => e.Level >= LogLevel.Warning);
        }
        // The same call on a board whose clip list was emptied: no new voice, and one warning in
        // place of the sound.
        using (var y = new Yard(adjust: board => board.GetComponent<SkateboardAudio>()!.crashSounds = []))
        {
            int before = y.Voices;
            y.Runner.Run(y.Audio.OnCrash);
            Assert.Equal(before, y.Voices);
            Assert.Single(y.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has no crash sounds", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_take_off_and_landing_clack_and_a_missing_clip_is_skipped_with_one_warning()
    {
        using var y = new Yard(adjust: board => board.GetComponent<SkateboardAudio>()!.landSound = null);
        int before = y.Voices;
        y.Runner.Run(() => y.Audio.OnJump());
        Assert.Equal(before + 1, y.Voices);
        // Landing twice shows both halves of the rule: neither call adds a voice, and the second
        // adds no further warning.
        y.Runner.Run(() =>
        {
            y.Audio.OnLand();
            y.Audio.OnLand();
        });
        Assert.Equal(before + 1, y.Voices);
        Assert.Single(y.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has no land sound", StringComparison.Ordinal));
    }

    /// <summary>
    /// Doubling 45° and 20 m/s leaves the rate at 100, so growth has stopped by then; half of each
    /// gives 52.5. With no error and no speed the rate is 20 whatever the flags, while at 45° and
    /// 20 m/s both flags together raise it to 200, the value GetMaxSpeed returns.
    /// </summary>
    [Theory]
    [InlineData(45f, 20f, false, false, 100f)]
    [InlineData(90f, 40f, false, false, 100f)]
    [InlineData(0f, 0f, false, false, 20f)]
    [InlineData(0f, 0f, true, true, 20f)]
    [InlineData(22.5f, 10f, false, false, 35f * 1.5f)]
    [InlineData(45f, 20f, true, true, 200f)]
    public void The_attitude_rate_grows_with_the_error_and_the_speed(float angle, float speed, bool rampSpeeds, bool rampCoeff, float expected)
    {
        var fix = new SkateboardRotationFix();
        Assert.Equal(expected, fix.GetFixSpeed(angle, speed, rampSpeeds, rampCoeff), 3);
        Assert.Equal(200f, fix.GetMaxSpeed());
    }

    [Fact]
    public void The_handle_writes_the_board_s_flag_and_triggers()
    {
        using var y = new Yard();
        var handler = y.Board.GetComponent<SkateboardAnimatorHandler>()!;
        var animator = handler.Animator!;
        Assert.Same(y.Board.GetComponent<Animator>(), animator);
        y.Runner.Run(() =>
        {
            // With no rider to switch it on, the animator is enabled here; the states checked
            // below are reached only as it is stepped.
            animator.Enabled = true;
            handler.InAir = true;
            Assert.True(animator.GetBool("InAir"));
            handler.InAir = false;
            Assert.False(handler.InAir);
        });
        y.Runner.Step();
        Assert.True(handler.GetOnState!.Running);
        // The triggers are fired in the order of a ride, each from the state the one before led
        // to: get-on to grounded, then grounded to push. The 0.2 s after each leaves time for the
        // transition to finish.
        y.Runner.Run(handler.TriggerStart);
        y.Runner.StepSeconds(0.2);
        Assert.True(handler.GroundedState!.Running);
        y.Runner.Run(handler.TriggerPush);
        y.Runner.StepSeconds(0.2);
        Assert.True(y.Runner.Run(() => animator.GetCurrentState(0).FullPathHash == Animator.Hash("Base Layer.Push")));
    }
}
