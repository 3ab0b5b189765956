namespace Desktop.Tests;

/// <summary>A test that needs a display (a real one, or Xvfb); it is skipped with a reason where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "Needs a display: DISPLAY is not set (run under xvfb-run).";
    }
}

/// <summary>
/// Window tests share one GL context per process and raylib's global state, so they never run in parallel.
/// Between two tests the collection holds its own connection to the X server: were the closing window its
/// last client, the server would reset and might refuse the next window's connection, and raylib crashes
/// the test host when its window cannot open.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<HeldDisplay>
{
    public const string Name = "Window";
}

/// <summary>The display connection the window collection holds from its first test to its last.</summary>
public sealed class HeldDisplay : IDisposable
{
    private readonly DisplayConnection? connection;

    public HeldDisplay()
    {
        // Without a display every window test is skipped, so there is nothing to hold.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        connection = DisplayConnection.TryOpen(out var error) ?? throw new InvalidOperationException($"The window tests cannot run: {error}.");
    }

    public void Dispose() => connection?.Dispose();
}

/// <summary>The desktop pipeline as window tests install it: the game's, without a sound device or raylib's input.</summary>
internal static class WindowPipeline
{
    public static DesktopPipelineOptions Options => new() { OpenAudioDevice = () => false, RaylibInput = false };
}
