/*
 * Tests the preferences store when several owners share one data folder, and when a write fails.
 * Separate PreferencesWriter processes are started with a folder, a mode and a name, then killed
 * or awaited, while the test reads the file from disk and parses it with PreferencesFile. One test
 * opens two stores inside this process instead, and another makes the temporary file's stream
 * fail. The temporary folder belongs to the test instance, so each case starts with its own and
 * Dispose releases it.
 */
using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// Two copies of the game on one data folder, as separate processes killed at random, and the disk
/// refusing a write.
/// </summary>
public sealed class SharedFolderTests : IDisposable
{
    private const int Rounds = 30;
    /// <summary>
    /// The helper program is expected next to the test assembly, so the build has to place it there
    /// before these tests can run.
    /// </summary>
    private static readonly string Writer = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "PreferencesWriter.exe" : "PreferencesWriter");

    private readonly StorageTempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string PrefsPath => folder.Combine(Preferences.FileName);

    // Without the system's file locks (as on some network folders) both writers write: their own temporary files keep the file whole.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_writers_killed_at_random_never_leave_a_damaged_file(bool withoutFileLocks)
    {
        // The fixed seed repeats the same delays and kill order on each run; how the processes
        // interleave still varies with the system.
        var random = new Random(20251219);
        for (int round = 0; round < Rounds; round++)
        {
            using var a = StartWriter("write", "a", withoutFileLocks);
            using var b = StartWriter("write", "b", withoutFileLocks);
            // Read as the next start would, all the while the two write: not only what a kill leaves must be whole.
            var until = DateTime.UtcNow.AddMilliseconds(random.Next(150, 400));
            while (DateTime.UtcNow < until) AssertWhole(round, "while writing");
            var (first, second) = random.Next(2) == 0 ? (a, b) : (b, a);
            Kill(first);
            // In about one round in three the survivor writes on alone for 1 to 19 ms; otherwise
            // the two kills follow each other directly.
            if (random.Next(3) == 0) Thread.Sleep(random.Next(1, 20));
            Kill(second);

            AssertWhole(round, "after the kills");
        }
        // Nothing but the store's own files is left; the temporary files of killed writes go at the next start.
        using (var prefs = new Preferences(new Logger(), folder.Path, synchronousWrites: true)) Assert.NotNull(prefs.FilePath);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    /// <summary>
    /// Accepts either no file or a whole one. A missing file is fine because a writer may not have
    /// finished its first write yet. A file that exists must parse without damage or dropped
    /// entries and hold a key of at least one writer, so an empty store fails too.
    /// </summary>
    private void AssertWhole(int round, string when)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(PrefsPath);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        var content = PreferencesFile.Parse(bytes);
        Assert.True(content.DamageReason is null, $"round {round}, {when}: {content.DamageReason}");
        Assert.Empty(content.Dropped);
        Assert.Contains(content.Entries, e => e.Key is "a" or "b");
    }

    [Fact]
    public void A_second_copy_on_a_held_folder_says_so_and_writes_nothing()
    {
        using var holder = StartWriter("hold", "first", withoutFileLocks: false);
        // Blocks until the holder reports that it has the folder; starting the second copy earlier
        // would make it a race which of them gets it.
        Assert.Equal("holding", holder.StandardOutput.ReadLine());
        byte[] before = File.ReadAllBytes(PrefsPath);

        using var second = StartWriter("once", "second", withoutFileLocks: false);
        // Drained before waiting for the exit, since a child that fills the error pipe would block
        // and never end.
        string errors = second.StandardError.ReadToEnd();
        Assert.True(second.WaitForExit(30_000));

        // The writer answers 3 when its store saves nothing and 0 when its change was saved, as
        // the third copy shows below.
        Assert.Equal(3, second.ExitCode);
        Assert.Contains($"Another copy of the game is using the data folder {folder.Path}; this one keeps its changes in memory and saves nothing.", errors, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));

        // The system lets go of the folder when its holder ends, however it ends.
        Kill(holder);
        using var third = StartWriter("once", "third", withoutFileLocks: false);
        Assert.True(third.WaitForExit(30_000));
        Assert.Equal(0, third.ExitCode);
        // Can own the folder only because the third process has already ended. The key of the
        // second copy must be absent, since its change lived in memory alone.
        using var reread = new Preferences(new Logger(), folder.Path, synchronousWrites: true);
        Assert.Equal(1, reread.GetInt("third"));
        Assert.False(reread.HasKey("second"));
    }

    [Fact]
    public void A_second_store_in_one_process_reads_the_file_and_keeps_its_changes_in_memory()
    {
        var log = new StorageTestLog();
        using var first = new Preferences(log.Logger, folder.Path, synchronousWrites: true);
        first.SetInt("a", 1);
        // Has to run before the second store opens, because that store learns a = 1 from the file.
        first.EndOfFrame();

        using (var second = new Preferences(log.Logger, folder.Path, synchronousWrites: true))
        {
            Assert.True(second.SavesNothing);
            Assert.Null(second.FilePath);
            Assert.Equal(1, second.GetInt("a"));
            second.SetInt("a", 2);
            second.EndOfFrame();
            // Even an explicit flush must not reach the disk: the file still holds 1 at the end,
            // not the 2 set here.
            second.Flush();
        }

        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.False(first.SavesNothing);
        var stored = Assert.Single(PreferencesFile.Parse(File.ReadAllBytes(PrefsPath)).Entries);
        Assert.Equal(1, stored.Value.IntValue);
    }

    [Fact]
    public void A_full_disk_leaves_the_file_as_it_was_and_no_temporary_behind()
    {
        // /dev/full is a Linux device that fails every write with "no space left". Where it does
        // not exist, the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        File.WriteAllText(PrefsPath, "whatever was there");

        // The last argument replaces how the temporary file is opened, so the write fails before
        // anything can take the place of the existing file.
        var e = Assert.ThrowsAny<IOException>(() => PreferencesFile.WriteAtomically(PrefsPath, new byte[64 * 1024],
            _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write)));

        Assert.Contains("space", e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("whatever was there", File.ReadAllText(PrefsPath));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    /// <summary>
    /// Redirected streams and a changed environment both require UseShellExecute to be off. The
    /// variable turns off .NET's own file locking on Unix for the child process only.
    /// </summary>
    private Process StartWriter(string mode, string name, bool withoutFileLocks)
    {
        var info = new ProcessStartInfo(Writer)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(folder.Path);
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(name);
        if (withoutFileLocks) info.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        return Process.Start(info)!;
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already ended.
        }
        // Kill only requests the end. Waiting makes sure the process is gone before the caller
        // reads the file or opens the folder again.
        process.WaitForExit();
    }
}
