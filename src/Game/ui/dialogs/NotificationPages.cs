namespace App.GUI.Panels;

/// <summary>
/// Splits a notification's text into pages: a line break and the two characters backslash and n both end a page,
/// and empty pages are dropped.
/// </summary>
public static class NotificationPages
{
    public const string Separator = "\\n";

    public static void Split(string? content, List<string> pages)
    {
        pages.Clear();
        if (string.IsNullOrEmpty(content)) return;
        foreach (var piece in content.Replace("\n", Separator, StringComparison.Ordinal).Split(Separator, StringSplitOptions.RemoveEmptyEntries))
            pages.Add(piece);
    }
}

/// <summary>
/// The typing of a page on unscaled time: a character at once, then the next in the first frame that finds the
/// delay run out, never more than one a frame.
/// </summary>
public sealed class TypingClock
{
    // Frame times are floats: at 60 frames a second 0.05 − 3 × (1/60) leaves a crumb above 0 that would cost a
    // fourth frame per character, typing at 15 a second instead of 20.
    private const float Slack = 1e-5f;

    private readonly string page;
    private readonly float delay;
    private float remaining;

    public TypingClock(string page, int symbolsPerSecond)
    {
        this.page = page;
        delay = 1f / Math.Max(1, symbolsPerSecond);
    }

    /// <summary>How many characters are out.</summary>
    public int Shown { get; private set; }

    public bool Finished => Shown >= page.Length;

    public string Text => page[..Shown];

    /// <summary>One frame of <paramref name="unscaledDeltaTime"/>; true when a character was added.</summary>
    public bool Step(float unscaledDeltaTime)
    {
        if (Finished) return false;
        // The wait is looked at before this frame's time is taken off, so the next character comes a whole delay on.
        if (Shown > 0 && remaining > Slack)
        {
            remaining -= unscaledDeltaTime;
            return false;
        }
        Shown++;
        remaining = delay - unscaledDeltaTime;
        return true;
    }
}
