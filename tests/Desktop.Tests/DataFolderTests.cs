/*
 * Checks where the game keeps its files and what it says when it cannot. Some tests call
 * DataFolder, HostOptions and the log sink directly; others start the real program through
 * RunProgram and read its exit code and error text. All paths lie under one temporary root per
 * test, and Blocker supplies a plain file that makes creating a folder fail. The fallback order
 * under test is the wanted folder, then a private temporary folder with a warning, then an error
 * and no folder.
 */
using System.Diagnostics;

namespace Desktop.Tests;

public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Mode 0700: the owner may read, write and enter, and nobody else may do anything.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder; Dispose
    /// removes it with all that the case left in it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("data-folder-tests-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string At(string name) => Path.Combine(root, name);

    /// <summary>
    /// A folder can be made neither at a file's path nor below it. Unlike missing permissions, this
    /// also stops an administrator account.
    /// </summary>
    private string Blocker()
    {
        string file = At("blocker");
        File.WriteAllText(file, "a file where a folder should go");
        return file;
    }

    private string FakeTemp() => Directory.CreateDirectory(At("tmp")).FullName;

    /// <summary>
    /// Asking for the path under "/" and cutting the leading slash leaves the bare folder name, so
    /// the tests can join it to their own temporary folder.
    /// </summary>
    private static string PrivateName => Engine.PrivateTempFolder.PathFor(DataFolder.AppFolder, "/").TrimStart('/');

    [Fact]
    public void The_default_folder_lies_in_the_users_data_folder()
    {
        string xdg = At("home/.local/share");
        // Null means that no folder was asked for on the command line, so the user's data root is
        // fetched through the callback and the app's folder is made below it.
        string? data = DataFolder.Prepare(null, () => Directory.CreateDirectory(xdg).FullName, FakeTemp(), out var warning, out var error);
        Assert.Equal(Path.Combine(xdg, DataFolder.AppFolder), data);
        Assert.True(Directory.Exists(data));
        Assert.Null(warning);
        Assert.Null(error);
    }

    [Fact]
    public void The_real_users_data_folder_is_made_when_missing()
    {
        // Asked with SpecialFolderOption.Create: a fresh account has no ~/.local/share yet.
        string answer = DataFolder.UserDataRoot();
        // An empty answer is allowed, for an account that has no such folder; any other answer
        // must already exist on disk.
        if (answer.Length > 0) Assert.True(Directory.Exists(answer));
    }

    [Fact]
    public void Without_a_users_data_folder_a_private_temporary_folder_is_used_with_a_warning()
    {
        string temp = FakeTemp();
        // An empty data root stands for an account without one, which sends Prepare straight to
        // the temporary folder.
        string? data = DataFolder.Prepare(null, () => string.Empty, temp, out var warning, out var error);

        Assert.Equal(Path.Combine(temp, PrivateName), data);
        Assert.Null(error);
        Assert.Equal($"This account has no local application data folder, and none could be made; using the private folder '{data}' instead, whose files may not outlive a restart of the machine.", warning);
        // Unix file modes do not exist on Windows, so the check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly, File.GetUnixFileMode(data!));
    }

    [Theory]
    [InlineData("an unusable users data folder")]
    [InlineData("a file named as the data folder")]
    public void A_folder_that_cannot_be_made_falls_back_to_the_private_folder(string label)
    {
        string blocker = Blocker();
        string wanted = Path.Combine(blocker, DataFolder.AppFolder);
        string temp = FakeTemp();
        // The first way names the folder outright, and its callback throws to prove that the
        // user's data root is then not consulted. The second takes the blocker as the data root,
        // so it is the app's folder below it that cannot be made.
        string? data = label == "a file named as the data folder"
            ? DataFolder.Prepare(blocker, () => throw new InvalidOperationException("not asked"), temp, out var warning, out var error)
            : DataFolder.Prepare(null, () => blocker, temp, out warning, out error);

        Assert.Equal(Path.Combine(temp, PrivateName), data);
        Assert.Null(error);
        // The warning has to name the folder that was tried: the blocker itself in the first case,
        // the app's folder under it in the second.
        Assert.StartsWith($"The data folder '{(label == "a file named as the data folder" ? blocker : wanted)}' could not be used (", warning, StringComparison.Ordinal);
        Assert.EndsWith($"); using the private folder '{data}' instead, whose files may not outlive a restart of the machine.", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void When_the_private_folder_cannot_be_had_either_the_answer_is_one_clear_error()
    {
        string blocker = Blocker();
        // The blocker serves as both the wanted folder and the temporary folder, so both attempts
        // fail. The warning must then stay null, since it would announce a fallback that was not
        // had.
        string? data = DataFolder.Prepare(blocker, () => string.Empty, blocker, out var warning, out var error);
        Assert.Null(data);
        Assert.Null(warning);
        Assert.StartsWith($"The data folder '{blocker}' could not be used (", error, StringComparison.Ordinal);
        Assert.EndsWith("; the game cannot keep its files and does not start.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_private_folder_others_can_enter_is_closed_and_a_link_is_refused()
    {
        if (OperatingSystem.IsWindows()) return;
        string temp = FakeTemp();
        string open = Path.Combine(temp, PrivateName);
        Directory.CreateDirectory(open);
        // Mode 0757: the group may read and enter, and others may do anything. Prepare has to take
        // this existing folder and narrow it to 0700.
        File.SetUnixFileMode(open, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute);
        Assert.Equal(open, DataFolder.Prepare(null, () => string.Empty, temp, out _, out _));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(open));

        string other = Directory.CreateDirectory(At("elsewhere")).FullName;
        // The folder is empty, so a plain delete is enough. A link then takes its exact path,
        // pointing at a real folder, so that only the kind of entry can be the reason for the
        // refusal.
        Directory.Delete(open);
        Directory.CreateSymbolicLink(open, other);
        Assert.False(Engine.PrivateTempFolder.TryCreate(DataFolder.AppFolder, temp, out _, out var problem));
        Assert.Equal("it is not a plain folder", problem);
    }

    [Theory]
    [InlineData("--smoke-startup")]
    [InlineData("--smoke-combat")]
    [InlineData("--smoke-progression")]
    [InlineData("--smoke-crime")]
    [InlineData("--smoke-traversal")]
    [InlineData("--smoke-damage")]
    [InlineData("--smoke-services")]
    [InlineData("--smoke-showcase")]
    public void A_scripted_run_refuses_a_file_for_its_picture_folder_before_any_window(string flag)
    {
        string file = Blocker();
        // Parsing accepts the file's path; the refusal comes from CheckPaths, which returns the
        // message, or null when all is well.
        Assert.True(HostOptions.TryParse([flag, file], out var options, out _));
        Assert.Equal($"{flag} needs a folder for its pictures; '{file}' is a file.", options.CheckPaths(File.Exists));
        Assert.True(HostOptions.TryParse([flag, At("pictures")], out options, out _));
        Assert.Null(options.CheckPaths(File.Exists));
        // CheckPaths does more than look: it has made the missing folder by the time it returns.
        Assert.True(Directory.Exists(At("pictures")));

        // A folder under a file cannot be made: refused here, not once the window is open.
        string under = Path.Combine(file, "pics");
        Assert.True(HostOptions.TryParse([flag, under], out options, out _));
        Assert.StartsWith($"{flag} cannot make the folder '{under}' for its pictures: ", options.CheckPaths(File.Exists), StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_exits_2_with_one_message_for_unusable_paths()
    {
        string file = Blocker();
        var (code, error) = RunProgram(["--smoke-startup", file], temp: null);
        // Exit code 2 stands for unusable paths; a missing display or a data folder in use gives
        // 1.
        Assert.Equal(2, code);
        Assert.StartsWith($"--smoke-startup needs a folder for its pictures; '{file}' is a file.", error, StringComparison.Ordinal);
        (code, error) = RunProgram(["--smoke-startup", Path.Combine(file, "pics")], temp: null);
        Assert.Equal(2, code);
        Assert.StartsWith("--smoke-startup cannot make the folder ", error, StringComparison.Ordinal);

        // The temporary folder is a file too, so the fallback cannot be had either.
        (code, error) = RunProgram(["--data-dir", file], temp: file);
        Assert.Equal(2, code);
        Assert.StartsWith($"The data folder '{file}' could not be used (", error, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so their absence shows that the failure was
        // reported and not thrown out of the program.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_1_instead_of_crashing()
    {
        // The paths given here are usable, so the program gets as far as opening the window;
        // RunProgram has removed the display variables.
        var (code, error) = RunProgram(["--smoke-test", "1", At("shot.png"), "--data-dir", At("data")], temp: null);
        Assert.Equal(1, code);
        Assert.Contains("The window could not be opened: no display is set (DISPLAY is empty)", error, StringComparison.Ordinal);
        Assert.False(File.Exists(At("shot.png")));
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_and_writes_neither_log_nor_preferences()
    {
        string data = Directory.CreateDirectory(At("data")).FullName;
        // This process holds the lock for as long as the child runs, and lets go before the folder
        // is listed.
        using (var held = Engine.DataFolderLock.Acquire(data))
        {
            Assert.True(held.IsHeld);
            var (code, error) = RunProgram(["--data-dir", data, "--pref", "Quality=2"], temp: null);
            Assert.Equal(1, code);
            Assert.Contains($"Another copy of the game is using the data folder {data}; this one keeps its changes in memory and saves nothing.", error, StringComparison.Ordinal);
        }
        // The lock file alone is left, so the child wrote neither a log nor the preference it was
        // given.
        Assert.Equal(new[] { Engine.DataFolderLock.FileName }, Directory.GetFiles(data).Select(Path.GetFileName));
    }

    [Fact]
    public void A_log_on_a_full_disk_says_so_once_and_closes_without_throwing()
    {
        // Linux offers this device, on which every write fails as if the disk were full. Where it
        // does not exist there is nothing to test.
        if (!File.Exists("/dev/full")) return;
        var errors = new StringWriter();
        var sink = FileLogSink.Over(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "log.txt", errors);
        var logger = new Engine.Logger();
        logger.AddSink(sink);
        // About 9,000 characters in all, more than the 4,096 bytes a FileStream buffers by
        // default, so failures can come during logging as well as at closing. They must still give
        // a single message.
        for (int i = 0; i < 3; i++) logger.Error("line {0} {1}", i, new string('x', 3000));
        sink.Dispose();

        string said = errors.ToString();
        Assert.StartsWith("The log file 'log.txt' could not be written (", said, StringComparison.Ordinal);
        Assert.Single(said.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Runs the built program with the given arguments and returns its exit code and standard
    /// error. A temp of null leaves the temporary folder as inherited; otherwise TMPDIR, which .NET
    /// reads on Unix, points the child at that path.
    /// </summary>
    internal static (int Code, string Error) RunProgram(string[] args, string? temp)
    {
        // The SDK sets this variable to the host it runs with, so the child uses the same one;
        // otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // No window may open: without a display one could not, and the test would fail another way.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (temp is not null) start.Environment["TMPDIR"] = temp;
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Reading them one after the other could hang: a child that fills the unread pipe waits
        // for ever.
        var stdout = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the program did not exit");
        // Waits for the background reader to finish before the process is disposed.
        _ = stdout.Result;
        return (process.ExitCode, error);
    }
}
