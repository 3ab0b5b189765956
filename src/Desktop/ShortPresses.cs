using Engine;

namespace Desktop;

/// <summary>
/// Turns what a device answers at one poll into the frame's key edges, so that a press shorter than a frame
/// still counts. The device's states only say held or not, and a press and release between two polls reads
/// as "not held"; the device's record of presses (raylib's queue of keys pressed since the last poll) shows
/// it happened. Such a press reads as went-down (and held) in this frame and went-up in the next; a press
/// that comes while that went-up is due goes down one frame later.
/// </summary>
internal sealed class ShortPresses
{
    private readonly HashSet<KeyCode> releaseNext = new();
    private readonly HashSet<KeyCode> downNext = new();

    /// <summary>
    /// Writes one key's state into <paramref name="frame"/>: <paramref name="held"/>, <paramref name="pressed"/> and
    /// <paramref name="released"/> are the device's state and edges at this poll; <paramref name="pressSeen"/> says
    /// a press happened since the last poll.
    /// </summary>
    public void Apply(RawInputFrame frame, KeyCode key, bool held, bool pressed, bool released, bool pressSeen)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (releaseNext.Remove(key))
        {
            // Last frame's short press ends now, even when the key was pressed again: a went-down that follows a
            // went-down with no went-up between would read as one long press. The new press goes down next frame.
            frame.SetReleased(key);
            if (held || pressSeen) downNext.Add(key);
            return;
        }
        if (downNext.Remove(key))
        {
            // The press that waited behind a short press's went-up; released since, it is a short press itself.
            if (held) frame.SetHeld(key, true);
            else Shorten(frame, key);
            return;
        }
        if (held) frame.SetHeld(key, pressed);
        else if (released) frame.SetReleased(key);
        else if (pressSeen) Shorten(frame, key);
    }

    private void Shorten(RawInputFrame frame, KeyCode key)
    {
        frame.SetHeld(key, true);
        releaseNext.Add(key);
    }
}
