/*
 * Checks that ShortPresses turns a press that began and ended between two polls into a frame that
 * reads down and held, followed by one that reads up. The first test feeds scripted polls straight
 * into a RawInputFrame. The second sends them through an input source into a running engine and
 * reads the result from InputSystem.
 */
using Engine;

namespace Desktop.Tests;

public sealed class ShortPressTests
{
    // One poll of a device: its state and edges, and whether a press happened since the last poll.
    private readonly record struct Poll(bool Held, bool Pressed, bool Released, bool PressSeen);

    private static readonly Poll Up = new(false, false, false, false);
    /// <summary>
    /// The device looks untouched, with no state and no edges; PressSeen alone tells that a press
    /// took place.
    /// </summary>
    private static readonly Poll Tap = new(false, false, false, true);
    private static readonly Poll Press = new(true, true, false, true);
    private static readonly Poll Hold = new(true, false, false, false);
    private static readonly Poll Release = new(false, false, true, false);

    /// <summary>
    /// In "tap tap up up" the second tap arrives while the first still owes its went-up, so it is
    /// held back a frame and the frames read dh, u, dh, u.
    /// </summary>
    public static TheoryData<KeyCode, string, string> Cases => new()
    {
        // key, polls, what each frame reads: d = went down, h = held, u = went up, - = nothing
        { KeyCode.Mouse0, "tap up", "dh u" },
        { KeyCode.Space, "tap up up", "dh u -" },
        { KeyCode.Space, "tap tap up up", "dh u dh u" },
        { KeyCode.Mouse1, "press hold release up", "dh h u -" },
        // A second press right after a tap waits for the tap's went-up: two presses, never one long one.
        { KeyCode.E, "tap press hold hold release", "dh u dh h u" },
        { KeyCode.E, "tap press release up", "dh u dh u" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_and_release_inside_one_poll_goes_down_in_that_frame_and_up_in_the_next(KeyCode key, string polls, string frames)
    {
        // One instance serves the whole script, since it must remember from poll to poll what is
        // still owed. The frame is cleared each time and carries nothing over.
        var presses = new ShortPresses();
        var frame = new RawInputFrame();
        var read = new List<string>();
        foreach (var name in polls.Split(' '))
        {
            var p = name switch { "tap" => Tap, "press" => Press, "hold" => Hold, "release" => Release, _ => Up };
            frame.Clear();
            presses.Apply(frame, key, p.Held, p.Pressed, p.Released, p.PressSeen);
            string r = (frame.GetKeyDown(key) ? "d" : "") + (frame.GetKey(key) ? "h" : "") + (frame.GetKeyUp(key) ? "u" : "");
            read.Add(r.Length == 0 ? "-" : r);
        }
        Assert.Equal(frames, string.Join(' ', read));
    }

    [Fact]
    public void A_short_click_reaches_the_engine_as_one_frame_down_then_up()
    {
        using var runner = new HeadlessRunner();
        var world = runner.World;
        var presses = new ShortPresses();
        // One poll is used up per engine step; once the queue is empty, the source goes on
        // reporting an untouched button.
        var polls = new Queue<Poll>([Tap, Up, Up]);
        runner.Start(_ => { });
        world.Input.Source = new DelegateSource(f =>
        {
            f.Clear();
            var p = polls.Count > 0 ? polls.Dequeue() : Up;
            presses.Apply(f, KeyCode.Mouse0, p.Held, p.Pressed, p.Released, p.PressSeen);
        });
        var seen = new List<(bool Down, bool Held, bool Up)>();
        for (int i = 0; i < 3; i++)
        {
            runner.Step();
            var input = InputSystem.Of(world);
            seen.Add((input.GetKeyDown(KeyCode.Mouse0), input.GetKey(KeyCode.Mouse0), input.GetKeyUp(KeyCode.Mouse0)));
        }
        // The third frame must read nothing, which shows that the went-up lasts a single frame.
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], seen);
    }

    /// <summary>
    /// Lets a lambda stand in for a device, so the test decides what each poll writes into the
    /// frame.
    /// </summary>
    private sealed class DelegateSource(Action<RawInputFrame> poll) : IInputSource
    {
        public void Poll(RawInputFrame frame) => poll(frame);
    }
}
