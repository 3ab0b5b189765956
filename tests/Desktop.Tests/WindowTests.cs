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

/// <summary>Window tests share one GL context per process and raylib's global state, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>The desktop pipeline as window tests install it: the game's, without a sound device or raylib's input.</summary>
internal static class WindowPipeline
{
    public static DesktopPipelineOptions Options => new() { OpenAudioDevice = () => false, RaylibInput = false };
}
