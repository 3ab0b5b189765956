/*
 * Turns the command line into one of three outcomes, the usage text, an image check or the host
 * itself, and returns its exit code; bad options or paths end it before any mode runs.
 */
using Desktop;

if (!HostOptions.TryParse(args, out var options, out var error) || (error = options.CheckPaths(File.Exists)) is not null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(HostOptions.Usage);
    return HostOptions.ExitBadOptions;
}

switch (options.Mode)
{
    case HostMode.Help:
        Console.WriteLine(HostOptions.Usage);
        return 0;
    case HostMode.CheckImage:
        var result = ImageCheck.CheckFile(options.ImagePath!);
        (result.Passed ? Console.Out : Console.Error).WriteLine($"Image check: {result.Message}");
        return result.ExitCode;
    default:
        return new DesktopHost(options, Console.Out, Console.Error).Run();
}
