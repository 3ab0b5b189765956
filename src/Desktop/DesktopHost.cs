using System.Diagnostics;
using System.Globalization;
using Engine;
using Raylib = Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Desktop;

/// <summary>
/// The desktop program: one world drawn in one raylib window. It owns the data folder and the log
/// files, opens the window, starts the first scene and runs the frame loop until the window closes
/// or the game quits. Everything that happens inside a frame is the engine's.
/// </summary>
internal sealed class DesktopHost
{
    public const string ProductName = "Small City";
    public const string WindowTitle = "Small City";
    public const string ContentFolder = "content";

    public const int ExitOk = 0;
    public const int ExitFault = 1;

    private readonly HostOptions options;
    private readonly TextWriter output;
    private readonly TextWriter errorOutput;
    // The window's size before it went full screen, which it gets back.
    private (int Width, int Height) windowedSize;

    public DesktopHost(HostOptions options, TextWriter output, TextWriter errorOutput)
    {
        this.options = options;
        this.output = output;
        this.errorOutput = errorOutput;
    }

    /// <summary>Runs the game (or the smoke test) and answers the process exit code.</summary>
    public int Run()
    {
        if (!options.TemporaryData) return Run(options.DataDir);
        string? temporary = DataFolder.CreateTemporary(out var problem);
        if (temporary is null)
        {
            errorOutput.WriteLine(problem);
            return ExitFault;
        }
        try
        {
            return Run(temporary);
        }
        finally
        {
            DataFolder.TryDelete(temporary);
        }
    }

    private int Run(string? requested)
    {
        string? data = DataFolder.Prepare(requested, out var folderWarning, out var folderError);
        if (data is null)
        {
            errorOutput.WriteLine(folderError);
            return requested is null ? ExitFault : HostOptions.ExitBadOptions;
        }
        // Claimed before the log opens: a second copy on the folder must not turn the first one's log into log.prev.txt.
        using var folderLock = DataFolderLock.Acquire(data);
        string? fileError = null;
        using var file = folderLock.InUseElsewhere ? null : FileLogSink.Open(data, errorOutput, out fileError);
        var errors = new ErrorCountingSink();
        var worldOptions = new WorldOptions
        {
            Seed = (ulong)DateTime.UtcNow.Ticks,
            PreferencesFolder = data,
            PreferencesFolderLock = folderLock,
            SynchronousPreferenceWrites = false,
            ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, ContentFolder)),
        };
        worldOptions.LogSinks.Add(new ConsoleLogSink());
        if (file is not null) worldOptions.LogSinks.Add(file);
        worldOptions.LogSinks.Add(errors);

        using var world = new World(worldOptions);
        if (folderWarning is not null) world.Log.Warning("{0}", folderWarning);
        if (fileError is not null) world.Log.Warning("{0}", fileError);
        world.Application.ProductName = ProductName;
        world.Screen.ScreenshotFolder = Path.Combine(data, DataFolder.ScreenshotsFolder);
        world.Screen.CanCapture = true;
        world.Log.Info("Data folder: {0}", data);
        StorePreferences(world, options);
        StoreMemory(world);

        try
        {
            world.RunAsCurrent(() => Content.ContentRegistry.Register(world));
        }
        catch (Exception e)
        {
            return Fault(world, e, "Registering the content failed");
        }

        IHostScript? script = options.Mode switch
        {
            HostMode.SmokeTest => new SmokeTest(options.SmokeSeconds, options.ImagePath!),
            HostMode.SmokeStartup => new StartupSmoke(options.ImagePath!),
            HostMode.SmokeCar => new CarSmoke(options.ImagePath!),
            HostMode.SmokeCombat => new CombatSmoke(options.ImagePath!),
            HostMode.SmokeProgression => new ProgressionSmoke(options.ImagePath!),
            HostMode.SmokeCrime => new CrimeSmoke(options.ImagePath!),
            HostMode.SmokeTraffic => new TrafficSmoke(options.ImagePath!),
            HostMode.SmokeTraversal => new TraversalSmoke(options.ImagePath!),
            HostMode.SmokeRide => new RideSmoke(options.ImagePath!),
            HostMode.SmokePowers => new PowersSmoke(options.ImagePath!),
            HostMode.SmokeHeavy => new HeavySmoke(options.ImagePath!),
            HostMode.SmokeDamage => new DamageSmoke(options.ImagePath!),
            HostMode.SmokeDrivers => new DriversSmoke(options.ImagePath!),
            HostMode.SmokeArmy => new ArmySmoke(options.ImagePath!),
            HostMode.SmokeTaxi => new TaxiSmoke(options.ImagePath!),
            HostMode.SmokeAtm => new AtmSmoke(options.ImagePath!),
            HostMode.SmokeShops => new ShopSmoke(options.ImagePath!),
            HostMode.SmokeServices => new ServicesSmoke(options.ImagePath!),
            HostMode.SmokeShowcase => new ShowcaseSmoke(options.ImagePath!),
            _ when options.CapturePath is not null => new SceneCapture(options.CaptureSeconds, options.CapturePath),
            _ => null,
        };
        var definition = ResolveScene(world, options.Mode, out var sceneError);
        if (definition is null)
        {
            errorOutput.WriteLine(sceneError);
            return HostOptions.ExitBadOptions;
        }

        ReadWindowSettings(world, scripted: script is not null);
        using var display = OpenWindow(world);
        if (display is null) return ExitFault;
        // The text tables are loaded with the content, so the first atlases hold every character they use.
        world.RunAsCurrent(RegisterTextTables);
        int code;
        using (var pipeline = DesktopPipeline.Install(world))
        {
            code = RunWindow(world, definition, pipeline, script);
        }
        Raylib.CloseWindow();
        RaylibLog.Detach();
        if (script is not null && code == ExitOk) code = script.Finish(output, errors.Errors);
        return code;
    }

    private int RunWindow(World world, SceneDefinition definition, DesktopPipeline pipeline, IHostScript? script)
    {
        if (!pipeline.Shader.IsValid)
        {
            world.Log.Error("The lit shader could not be compiled; see the graphics driver's messages above.");
            if (script is SmokeTest) return ExitFault;
        }
        ApplyScreenMode(world);
        UpdateScreen(world);

        try
        {
            world.RunAsCurrent(() => world.Scenes.StartNow(definition));
        }
        catch (Exception e)
        {
            // The scene manager has logged why the build failed.
            return Fault(world, e, $"Scene '{definition.Name}' could not be started");
        }

        script?.Begin(world, pipeline.Font);
        var clock = Stopwatch.StartNew();
        int targetFps = int.MinValue;
        try
        {
            while (!world.HasShutDown && !Raylib.WindowShouldClose())
            {
                UpdateScreen(world);
                int wanted = Math.Max(0, world.Time.TargetFrameRate);
                if (wanted != targetFps)
                {
                    Raylib.SetTargetFPS(wanted);
                    targetFps = wanted;
                }
                script?.BeforeFrame(world, clock.Elapsed.TotalSeconds);
                world.Frame(Raylib.GetFrameTime());
                ApplyScreenMode(world);
            }
            if (!world.HasShutDown) world.Shutdown();
        }
        catch (Exception e)
        {
            return Fault(world, e, "A frame failed");
        }
        return ExitOk;
    }

    /// <summary>A fault of the host itself: logged, preferences made durable, exit code 1.</summary>
    // As the settings menu stores them, before the first scene reads them.
    private static void StorePreferences(World world, HostOptions options)
    {
        foreach (var bad in options.BadPreferences) world.Log.Warning("Option --pref needs name=integer, got '{0}'.", bad);
        if (options.Preferences.Count == 0) return;
        foreach (var (name, value) in options.Preferences) world.Preferences.SetInt(name, value);
        world.Preferences.Flush();
    }

    // The game reads the machine's memory from the stored "ram" (in MB); a value already there, set by hand or by
    // --pref, is kept.
    private static void StoreMemory(World world)
    {
        if (world.Preferences.HasKey("ram")) return;
        long mb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024L * 1024L);
        world.Preferences.SetInt("ram", (int)Math.Clamp(mb, 0L, int.MaxValue));
        world.Preferences.Flush();
    }

    // The window is made with these: the top quality level's multisampling and the stored screen mode, read as the
    // game reads them. A scripted run keeps the window, since its pictures are checked at the window's size.
    private static void ReadWindowSettings(World world, bool scripted)
    {
        if (App.GUI.QualityLevels.Stored(world.Preferences) == App.GUI.QualityLevels.Count - 1) world.Quality.AntiAliasing = 2;
        if (!scripted) world.Screen.FullScreen = App.GUI.ScreenModeToggle.Stored(world.Preferences);
    }

    // After drawing, so a frame never mixes two sizes. Full screen takes the monitor's size; the window comes back at
    // the size it had before.
    private void ApplyScreenMode(World world)
    {
        bool wanted = world.Screen.FullScreen;
        if (wanted == Raylib.IsWindowFullscreen()) return;
        if (wanted)
        {
            windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int monitor = Raylib.GetCurrentMonitor();
            int width = Raylib.GetMonitorWidth(monitor);
            int height = Raylib.GetMonitorHeight(monitor);
            if (width > 0 && height > 0) Raylib.SetWindowSize(width, height);
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
        }
        bool now = Raylib.IsWindowFullscreen();
        if (!now && windowedSize.Width > 0) Raylib.SetWindowSize(windowedSize.Width, windowedSize.Height);
        if (now == wanted)
        {
            world.Log.Info("Screen mode: {0}.", now ? "full screen" : "window");
            return;
        }
        world.Log.Warning("The platform refused the {0}; the screen stays as it is.", wanted ? "full screen" : "window");
        world.Screen.FullScreen = now;
    }

    private static int Fault(World world, Exception e, string what)
    {
        world.Log.Write(LogLevel.Error, null, e, "{0}: {1}: {2}", what, e.GetType().Name, e.Message);
        try
        {
            world.Preferences.Flush();
        }
        catch (Exception flush)
        {
            world.Log.Write(LogLevel.Error, null, flush, "Stored preferences could not be written after the fault: {0}", flush.Message);
        }
        return ExitFault;
    }

    private static void RegisterTextTables()
    {
        var texts = App.LocalizationManager.Instance;
        // The device language's table before the first scene: the tool scenes and the runs that start in the city skip
        // the loading scene, which would load it, and would otherwise show the default table.
        texts.LoadSystemLanguage();
        foreach (var text in texts.DefaultDatabase.Values) FontCoverage.Register(text);
        foreach (var text in texts.Database.Values) FontCoverage.Register(text);
    }

    // The display connection is held until the window has closed; null when no window could be opened.
    private DisplayConnection? OpenWindow(World world)
    {
        var display = DisplayConnection.TryOpen(out var unreachable);
        if (display is null)
        {
            world.Log.Error("The window could not be opened: {0} (without a display, run under xvfb-run).", unreachable);
            return null;
        }
        var flags = ConfigFlags.ResizableWindow;
        if (world.Quality.AntiAliasing >= 2) flags |= ConfigFlags.Msaa4xHint;
        RaylibLog.Attach(world.Log);
        Raylib.SetConfigFlags(flags);
        // The display's size is known only once a window is open: a window asked larger than the default
        // opens at the default and grows to what the display offers, never to gigabytes of framebuffer.
        var first = WindowSize.Opening(options.Width, options.Height);
        Raylib.InitWindow(first.Width, first.Height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Detach();
            display.Dispose();
            world.Log.Error("The window could not be opened (is there a display? Without one, run under xvfb-run).");
            return null;
        }
        int monitor = Raylib.GetCurrentMonitor();
        var fitted = WindowSize.Fit(options.Width, options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), out var sizeWarning);
        if (sizeWarning is not null) world.Log.Warning("{0}", sizeWarning);
        if (fitted != first) Raylib.SetWindowSize(fitted.Width, fitted.Height);
        windowedSize = fitted;
        // Escape belongs to the game (pause, back), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return display;
    }

    private static void UpdateScreen(World world)
    {
        world.Screen.Width = Raylib.GetScreenWidth();
        world.Screen.Height = Raylib.GetScreenHeight();
        world.Screen.Dpi = RaylibInputSource.MonitorDpi();
    }

    private SceneDefinition? ResolveScene(World world, HostMode mode, out string? error)
    {
        error = null;
        var buildList = world.Scenes.BuildList;
        // The car, progression and crime smoke runs play in the city itself, without the loading scene and the menu; the combat and traffic runs play their own tool scenes.
        string? asked = mode switch
        {
            HostMode.SmokeCar => SmokeCity.Scene,
            _ => HostOptions.OwnScene(mode) ?? options.Scene,
        };
        if (asked is null)
        {
            // The smoke run proves the walking demo, which stays registered when the game's own scenes lead the build list.
            var start = mode == HostMode.SmokeTest ? world.Scenes.FindAny(Content.Demo.DemoScene.Name) : null;
            start ??= buildList.Count > 0 ? buildList[0] : null;
            if (start is null) error = "No scene is registered to start.";
            return start;
        }
        if (int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            if (index < buildList.Count) return buildList[index];
            error = $"Scene index {index} is not in the build list ({buildList.Count} scene(s)). {Known(world)}";
            return null;
        }
        var found = world.Scenes.FindAny(asked);
        if (found is null) error = $"Scene '{asked}' is not registered. {Known(world)}";
        return found;
    }

    private static string Known(World world) =>
        "Build list: " + string.Join(", ", world.Scenes.BuildList.Select((d, i) => $"{i} '{d.Name}'")) + ".";
}

/// <summary>The window's size: what the command line asks, within what the display offers.</summary>
internal static class WindowSize
{
    /// <summary>The size the window opens at, before the display can be asked: the request, at most the default.</summary>
    public static (int Width, int Height) Opening(int width, int height) =>
        (Math.Min(width, HostOptions.DefaultWidth), Math.Min(height, HostOptions.DefaultHeight));

    /// <summary>
    /// The request within the display's <paramref name="monitorWidth"/> by <paramref name="monitorHeight"/>;
    /// <paramref name="warning"/> names the size used when that is not the one asked. A display that reports
    /// no size keeps a request up to the default and cuts a larger one to it.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight, out string? warning)
    {
        bool known = monitorWidth > 0 && monitorHeight > 0;
        var (maxWidth, maxHeight) = known ? (monitorWidth, monitorHeight) : (HostOptions.DefaultWidth, HostOptions.DefaultHeight);
        var used = (Math.Min(width, maxWidth), Math.Min(height, maxHeight));
        string offered = known ? string.Create(CultureInfo.InvariantCulture, $"the display offers {maxWidth}x{maxHeight}") : "the display reports no size";
        warning = used == (width, height)
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"A window of {width}x{height} was asked, and {offered}; the window is {used.Item1}x{used.Item2}.");
        return used;
    }
}
