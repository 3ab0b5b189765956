/*
 * Gives storage tests a private folder on disk and a logger whose entries they can read back; a
 * test creates them, passes them to the code it runs and disposes of the folder at the end.
 */
using Xunit;

namespace Engine.Tests;

/// <summary>A fresh folder under the system temporary folder, deleted with everything in it.</summary>
internal sealed class StorageTempFolder : IDisposable
{
    public StorageTempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-storage-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Swallowing IOException, which covers a folder already gone or still in use, keeps
        // cleanup from failing a test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A logger whose entries the test can read.</summary>
internal sealed class StorageTestLog
{
    /// <summary>
    /// Property initializers run before the constructor body, so both objects exist here.
    /// </summary>
    public StorageTestLog() => Logger.AddSink(Sink);

    public Logger Logger { get; } = new();

    public CapturingLogSink Sink { get; } = new();

    public string[] Messages(LogLevel level) => Sink.OfLevel(level).Select(e => e.Message).ToArray();

    public void AssertClean()
    {
        Assert.Empty(Messages(LogLevel.Warning));
        Assert.Empty(Messages(LogLevel.Error));
    }
}
