/*
 * Pins how HostOptions.TryParse reads the command line of the smoke runs, and the picture and
 * folder helpers such runs depend on. Each theory passes one argument list, compares the return
 * value and the exact error text, and looks at the parsed options when the parse is expected to
 * succeed. The error texts are compared in full, so rewording a message in the parser breaks these
 * cases. The three facts at the end cover whether a run's data folder is temporary, the blank and
 * marker rules of ImageCheck, and the text check of TextPictureCheck. The tests share no state.
 */
namespace Desktop.Tests;

public sealed class StartupSmokeOptionsTests
{
    /// <summary>
    /// A null error column means success, so the second assertion also proves that a good parse
    /// leaves no message behind. A flag at the end of the list has no value to take, and a second
    /// mode flag is refused although both flags have their values.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-startup", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-startup" }, false, "--smoke-startup needs a value.")]
    [InlineData(new[] { "--smoke-startup", "pics", "--check-image", "a.png" }, false, "--smoke-startup and --check-image cannot be combined.")]
    public void The_start_up_run_takes_its_picture_folder(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        // The options are read after a successful parse alone; what a failed parse leaves in them
        // is not pinned here. The picture folder arrives in ImagePath, the same property for all
        // the smoke runs.
        if (ok) Assert.Equal((HostMode.SmokeStartup, "pics"), (o.Mode, o.ImagePath));
    }

    /// <summary>
    /// The conflict message names the two flags in the order they were typed. In the last case
    /// --scene comes before the run's flag and is still refused, so the check can't depend on
    /// --scene being read second.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-combat", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-combat" }, false, "--smoke-combat needs a value.")]
    [InlineData(new[] { "--smoke-combat", "pics", "--smoke-startup", "other" }, false, "--smoke-combat and --smoke-startup cannot be combined.")]
    [InlineData(new[] { "--scene", "Demo", "--smoke-combat", "pics" }, false, "--smoke-combat opens the scene 'CombatRange'; it cannot be combined with --scene.")]
    public void The_combat_run_takes_its_picture_folder_and_its_own_scene(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeCombat, "pics"), (o.Mode, o.ImagePath));
    }

    /// <summary>
    /// In the third case the token after the flag is itself an option, so it counts as a missing
    /// value; taking "--data-dir" as the folder would leave "d" stray. The last case is complete in
    /// itself, but --capture is turned down because a smoke run takes its own pictures.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-progression", "pics", "--data-dir", "d" }, true, null)]
    [InlineData(new[] { "--smoke-progression" }, false, "--smoke-progression needs a value.")]
    [InlineData(new[] { "--smoke-progression", "--data-dir", "d" }, false, "--smoke-progression needs a value.")]
    [InlineData(new[] { "--smoke-car", "a", "--smoke-progression", "pics" }, false, "--smoke-car and --smoke-progression cannot be combined.")]
    [InlineData(new[] { "--smoke-progression", "pics", "--scene", "Demo" }, false, "--smoke-progression opens the scene 'SmallCity (Simple)'; it cannot be combined with --scene.")]
    [InlineData(new[] { "--smoke-progression", "pics", "--capture", "5", "a.png" }, false, "--capture is for --scene runs of the game; the smoke runs take their own pictures.")]
    public void The_progression_run_takes_its_picture_folder_and_plays_the_city(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        // DataDir is compared too, which shows that --data-dir is accepted beside this run and its
        // value "d" doesn't end up in ImagePath.
        if (ok) Assert.Equal((HostMode.SmokeProgression, "pics", "d"), (o.Mode, o.ImagePath, o.DataDir));
    }

    /// <summary>
    /// Crime and progression open the same scene, yet they are separate modes and can't be
    /// combined. The scene name in the message has to match letter for letter, with its space and
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-crime", "pics", "--data-dir", "d" }, true, null)]
    [InlineData(new[] { "--smoke-crime" }, false, "--smoke-crime needs a value.")]
    [InlineData(new[] { "--smoke-crime", "pics", "--smoke-progression", "other" }, false, "--smoke-crime and --smoke-progression cannot be combined.")]
    [InlineData(new[] { "--smoke-crime", "pics", "--scene", "Demo" }, false, "--smoke-crime opens the scene 'SmallCity (Simple)'; it cannot be combined with --scene.")]
    public void The_crime_run_takes_its_picture_folder_and_plays_the_city(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeCrime, "pics", "d"), (o.Mode, o.ImagePath, o.DataDir));
    }

    /// <summary>
    /// The success row names no data folder, and the parse is expected to answer with TemporaryData
    /// set. Turning that default off would let files of one run reach the next.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-traffic", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-traffic" }, false, "--smoke-traffic needs a value.")]
    [InlineData(new[] { "--smoke-traffic", "pics", "--smoke-car", "other" }, false, "--smoke-traffic and --smoke-car cannot be combined.")]
    [InlineData(new[] { "--smoke-traffic", "pics", "--scene", "Demo" }, false, "--smoke-traffic opens the scene 'TrafficShowcase'; it cannot be combined with --scene.")]
    public void The_traffic_run_takes_its_picture_folder_and_its_own_scene(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeTraffic, "pics", true), (o.Mode, o.ImagePath, o.TemporaryData));
    }

    /// <summary>
    /// This run has the same shape as the traffic run, but without --data-dir its TemporaryData
    /// stays false. The default therefore belongs to the mode and doesn't follow from having a
    /// scene of one's own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-traversal", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-traversal" }, false, "--smoke-traversal needs a value.")]
    [InlineData(new[] { "--smoke-traversal", "pics", "--smoke-combat", "other" }, false, "--smoke-traversal and --smoke-combat cannot be combined.")]
    [InlineData(new[] { "--smoke-traversal", "pics", "--scene", "Demo" }, false, "--smoke-traversal opens the scene 'TraversalYard'; it cannot be combined with --scene.")]
    [InlineData(new[] { "--smoke-traversal", "pics", "--capture", "5", "a.png" }, false, "--capture is for --scene runs of the game; the smoke runs take their own pictures.")]
    public void The_traversal_run_takes_its_picture_folder_and_its_own_scene(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeTraversal, "pics", false), (o.Mode, o.ImagePath, o.TemporaryData));
    }

    /// <summary>
    /// The success row names a data folder and expects it back in DataDir. What this run does
    /// without --data-dir is not pinned here.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-ride", "pics", "--data-dir", "d" }, true, null)]
    [InlineData(new[] { "--smoke-ride" }, false, "--smoke-ride needs a value.")]
    [InlineData(new[] { "--smoke-ride", "pics", "--smoke-car", "other" }, false, "--smoke-ride and --smoke-car cannot be combined.")]
    [InlineData(new[] { "--smoke-ride", "pics", "--scene", "Demo" }, false, "--smoke-ride opens the scene 'SmallCity (Simple)'; it cannot be combined with --scene.")]
    public void The_ride_run_takes_its_picture_folder_and_plays_the_city(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeRide, "pics", "d"), (o.Mode, o.ImagePath, o.DataDir));
    }

    /// <summary>
    /// With no --data-dir given, TemporaryData is expected to be false, so a change that makes
    /// temporary folders the general default fails here.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-heavy", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-heavy" }, false, "--smoke-heavy needs a value.")]
    [InlineData(new[] { "--smoke-heavy", "pics", "--smoke-combat", "other" }, false, "--smoke-heavy and --smoke-combat cannot be combined.")]
    [InlineData(new[] { "--smoke-heavy", "pics", "--scene", "Demo" }, false, "--smoke-heavy opens the scene 'HeavyLab'; it cannot be combined with --scene.")]
    public void The_heavy_run_takes_its_picture_folder_and_its_own_scene(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeHeavy, "pics", false), (o.Mode, o.ImagePath, o.TemporaryData));
    }

    /// <summary>
    /// Like the traffic run, this one gets TemporaryData when no folder is named; the fact further
    /// down checks that naming one switches it off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-damage", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-damage" }, false, "--smoke-damage needs a value.")]
    [InlineData(new[] { "--smoke-damage", "pics", "--smoke-heavy", "other" }, false, "--smoke-damage and --smoke-heavy cannot be combined.")]
    [InlineData(new[] { "--smoke-damage", "pics", "--scene", "Demo" }, false, "--smoke-damage opens the scene 'VehicleYard'; it cannot be combined with --scene.")]
    public void The_damage_run_takes_its_picture_folder_its_own_scene_and_a_temporary_data_folder(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeDamage, "pics", true), (o.Mode, o.ImagePath, o.TemporaryData));
    }

    /// <summary>
    /// The refused scene, HeavyLab, is a real one that the heavy run opens. It is still refused,
    /// because the check is about --scene being present and not about whether the scene is known.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-drivers", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-drivers" }, false, "--smoke-drivers needs a value.")]
    [InlineData(new[] { "--smoke-drivers", "pics", "--smoke-heavy", "other" }, false, "--smoke-drivers and --smoke-heavy cannot be combined.")]
    [InlineData(new[] { "--smoke-drivers", "pics", "--scene", "HeavyLab" }, false, "--smoke-drivers opens the scene 'SmallCity (Simple)'; it cannot be combined with --scene.")]
    public void The_drivers_run_takes_its_picture_folder_and_plays_the_city(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeDrivers, "pics", false), (o.Mode, o.ImagePath, o.TemporaryData));
    }

    /// <summary>
    /// The army run has its own scene but no temporary data folder, the same pairing as the
    /// traversal and heavy runs.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-army", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-army" }, false, "--smoke-army needs a value.")]
    [InlineData(new[] { "--smoke-army", "pics", "--smoke-heavy", "other" }, false, "--smoke-army and --smoke-heavy cannot be combined.")]
    [InlineData(new[] { "--smoke-army", "pics", "--scene", "Demo" }, false, "--smoke-army opens the scene 'ArmyYard'; it cannot be combined with --scene.")]
    public void The_army_run_takes_its_picture_folder_and_its_own_scene(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeArmy, "pics", false), (o.Mode, o.ImagePath, o.TemporaryData));
    }

    /// <summary>
    /// The extra column holds the expected TemporaryData: true for the bare run, false once
    /// --data-dir names "mine". In the failing rows it is a filler, since the options are not
    /// looked at there.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-taxi", "pics" }, true, true, null)]
    [InlineData(new[] { "--smoke-taxi", "pics", "--data-dir", "mine" }, true, false, null)]
    [InlineData(new[] { "--smoke-taxi" }, false, false, "--smoke-taxi needs a value.")]
    [InlineData(new[] { "--smoke-taxi", "pics", "--scene", "PoliceDemo" }, false, false, "--smoke-taxi opens the scene 'SmallCity (Simple)'; it cannot be combined with --scene.")]
    public void The_taxi_run_plays_the_city_from_a_fresh_data_folder_unless_one_is_named(string[] args, bool ok, bool temporary, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeTaxi, "pics", temporary), (o.Mode, o.ImagePath, o.TemporaryData));
    }

    /// <summary>
    /// An empty string is a value that was given but can't be used, so it has its own message,
    /// apart from the one for a missing value. The --scene message differs as well, because this
    /// run names no scene to open.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-atm", "pics", "--data-dir", "d" }, true, null)]
    [InlineData(new[] { "--smoke-atm" }, false, "--smoke-atm needs a value.")]
    [InlineData(new[] { "--smoke-atm", "pics", "--smoke-startup", "other" }, false, "--smoke-atm and --smoke-startup cannot be combined.")]
    [InlineData(new[] { "--smoke-atm", "pics", "--scene", "Menu" }, false, "--smoke-atm starts at the first scene; it cannot be combined with --scene.")]
    [InlineData(new[] { "--smoke-atm", "" }, false, "--smoke-atm needs a path, not an empty one.")]
    public void The_atm_run_takes_its_picture_folder_and_starts_at_the_first_scene(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        // The checks below need parsed options, so the failing rows stop here.
        if (!ok) return;
        Assert.Equal((HostMode.SmokeAtm, "pics", "d"), (o.Mode, o.ImagePath, o.DataDir));
        // A null scene is what sets this mode apart: it begins at the first scene, which is why
        // its --scene message speaks of that instead of quoting a name.
        Assert.Null(HostOptions.OwnScene(o.Mode));
        Assert.Contains("--smoke-atm <dir>", HostOptions.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// The shops run counts as having a scene of its own, 'Loading', so --scene is refused with the
    /// quoted name, unlike the atm run with its first scene.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-shops", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-shops" }, false, "--smoke-shops needs a value.")]
    [InlineData(new[] { "--smoke-shops", "pics", "--smoke-startup", "other" }, false, "--smoke-shops and --smoke-startup cannot be combined.")]
    [InlineData(new[] { "--smoke-shops", "pics", "--scene", "ShopRange" }, false, "--smoke-shops opens the scene 'Loading'; it cannot be combined with --scene.")]
    public void The_shops_run_takes_its_picture_folder_and_starts_at_the_loading_screen(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeShops, "pics", false), (o.Mode, o.ImagePath, o.TemporaryData));
    }

    /// <summary>
    /// Two flags share this theory. Each is refused the scene that the other one opens, so swapping
    /// the two scene names in the parser would show up in the messages.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--smoke-services", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-showcase", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-services" }, false, "--smoke-services needs a value.")]
    [InlineData(new[] { "--smoke-services", "pics", "--smoke-showcase", "other" }, false, "--smoke-services and --smoke-showcase cannot be combined.")]
    [InlineData(new[] { "--smoke-services", "pics", "--scene", "ServiceShowcase" }, false, "--smoke-services opens the scene 'SmallCity (Simple)'; it cannot be combined with --scene.")]
    [InlineData(new[] { "--smoke-showcase", "pics", "--scene", "SmallCity (Simple)" }, false, "--smoke-showcase opens the scene 'ServiceShowcase'; it cannot be combined with --scene.")]
    [InlineData(new[] { "--smoke-showcase", "" }, false, "--smoke-showcase needs a path, not an empty one.")]
    public void The_service_runs_take_their_picture_folder_and_their_own_scene(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (!ok) return;
        // The expected mode is chosen from the first argument, so a new success row must put its
        // run flag first. Any first flag other than --smoke-services is taken to mean the showcase
        // run.
        Assert.Equal((args[0] == "--smoke-services" ? HostMode.SmokeServices : HostMode.SmokeShowcase, "pics", false), (o.Mode, o.ImagePath, o.TemporaryData));
        Assert.Contains(args[0] + " <dir>", HostOptions.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Naming a folder must win over the temporary default, or a user's chosen folder would be
    /// ignored. The car run shows the other side: without --data-dir it still keeps TemporaryData
    /// false. The taxi theory above checks both sides for its own run.
    /// </summary>
    [Fact]
    public void Only_the_traffic_and_damage_runs_without_a_named_data_folder_keep_their_files_in_a_temporary_one()
    {
        Assert.True(HostOptions.TryParse(["--smoke-traffic", "pics", "--data-dir", "mine"], out var named, out _));
        Assert.False(named.TemporaryData);
        Assert.True(HostOptions.TryParse(["--smoke-damage", "pics", "--data-dir", "mine"], out var namedDamage, out _));
        Assert.False(namedDamage.TemporaryData);
        Assert.True(HostOptions.TryParse(["--smoke-car", "pics"], out var car, out _));
        Assert.False(car.TemporaryData);

        // Each run starts from an empty folder of its own, so no earlier run's preferences or saves reach it.
        var folder = DataFolder.CreateTemporary(out var problem);
        // Two folders are made while both exist, so a fixed folder name would be caught by the
        // inequality below.
        var second = DataFolder.CreateTemporary(out _);
        // Both must exist before the paths are used; the reason reported by the first call becomes
        // the failure message.
        Assert.True(folder is not null && second is not null, problem);
        Assert.NotEqual(folder, second);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        // A file inside a subfolder makes the first folder non-empty, so TryDelete has to remove
        // the whole tree. The second folder stays empty and covers the plain case.
        Directory.CreateDirectory(Path.Combine(folder, "screenshots"));
        File.WriteAllText(Path.Combine(folder, "screenshots", "a.png"), "x");
        DataFolder.TryDelete(folder);
        DataFolder.TryDelete(second);
        Assert.False(Directory.Exists(second));
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void The_blank_rule_alone_passes_a_picture_without_the_demos_marker()
    {
        // Four bytes per pixel, all zero at first.
        var rgba = new byte[ImageCheck.ExpectedWidth * ImageCheck.ExpectedHeight * 4];
        for (int i = 0; i < rgba.Length / 4; i++)
        {
            // Red runs from 0 to 250 and starts over, so pixel 252 gets 1; green holds the row
            // number modulo 256. Neighbouring pixels differ, which keeps the picture from being
            // blank, while nothing draws the marker.
            rgba[i * 4] = (byte)(i % 251);
            rgba[(i * 4) + 1] = (byte)(i / ImageCheck.ExpectedWidth % 256);
        }
        Assert.True(ImageCheck.Check(ImageCheck.ExpectedWidth, ImageCheck.ExpectedHeight, rgba, requireMarker: false).Passed);
        // The same pixels without the argument fail, which shows that the marker is required by
        // default and that it was the one thing missing.
        Assert.Equal(ImageCheck.ExitMarkerWrong, ImageCheck.Check(ImageCheck.ExpectedWidth, ImageCheck.ExpectedHeight, rgba).ExitCode);
        // Clearing makes all pixels equal, so the blank rule must fail the picture even though the
        // marker is waived.
        Array.Clear(rgba);
        Assert.Equal(ImageCheck.ExitBlank, ImageCheck.Check(ImageCheck.ExpectedWidth, ImageCheck.ExpectedHeight, rgba, requireMarker: false).ExitCode);
    }

    [Fact]
    public void A_label_whose_rectangle_holds_only_its_background_shows_no_text()
    {
        const int w = 200, h = 100;
        var image = new PixelImage(w, h, new byte[w * h * 4]);
        // The right and bottom edges are exclusive, so a rectangle from 20 to 180 covers 160
        // columns. That matches the width and height form of PixelRect below.
        void Paint(int x0, int y0, int x1, int y1, byte r, byte g, byte b)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    // Rows follow one another, four bytes a pixel: (20, 20) starts at (20 * 200 +
                    // 20) * 4 = 16080.
                    int o = ((y * w) + x) * 4;
                    (image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2], image.Rgba[o + 3]) = (r, g, b, 255);
                }
        }
        Paint(0, 0, w, h, 30, 30, 60);
        // A button under the label: its own colour is the label's background, not text.
        Paint(20, 20, 180, 80, 200, 140, 40);
        // The rectangle is exactly the painted button, 160 by 60 from (20, 20), so the label sees
        // one flat colour. Measured against the picture's outer background, the whole button would
        // wrongly count as text.
        var shot = new LabelShot("Caption", "OK", new PixelRect(20, 20, 160, 60), 2, []);

        var problem = Assert.Single(TextPictureCheck.Check(image, [shot]));
        Assert.Equal("label 'Caption' (\"OK\") shows no text: 0 pixels stand out in its rectangle at (20, 20) 160×60, fewer than 8", problem);

        // Two small white strokes are text; a glyph with an empty atlas rectangle fails the label all the same.
        Paint(60, 40, 64, 60, 255, 255, 255);
        // Each stroke is 4 by 20, or 80 pixels, so the two give 160, far above the 8 that the
        // message asks for.
        Paint(90, 40, 94, 60, 255, 255, 255);
        Assert.Empty(TextPictureCheck.Check(image, [shot]));
        // The picture is the one that has just passed; Blank is all that changes, so the failure
        // comes from the glyph list and not from the pixels.
        var blank = Assert.Single(TextPictureCheck.Check(image, [shot with { Blank = ['K'] }]));
        Assert.Equal("label 'Caption' (\"OK\") drew glyphs with nothing in the font's atlas: 'K' U+004B", blank);
    }
}
