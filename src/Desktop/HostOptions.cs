/*
 * Turns the command line into one HostMode and its settings, or into an error message for the
 * user. TryParse reads the arguments once from left to right: TakeValue fetches the value behind
 * an option and moves the index on, and SetMode keeps two different modes from being chosen. Rules
 * that involve several options are checked after the loop, so the order of the options does not
 * matter to them. CheckPaths is a separate, later call on the parsed result, and it is the one
 * that touches the disk. Flag and OwnScene translate a mode into its option text and its fixed
 * scene.
 */
using System.Globalization;

namespace Desktop;

/// <summary>What the program was asked to do.</summary>
internal enum HostMode
{
    /// <summary>
    /// The mode when no option names one; no option selects it explicitly. It is also the one mode
    /// in which --capture is accepted.
    /// </summary>
    Play,
    /// <summary>
    /// The one mode that fills SmokeSeconds, and unlike the scripted runs below its ImagePath is a
    /// picture file, so CheckPaths makes no folder for it.
    /// </summary>
    SmokeTest,
    /// <summary>
    /// From here to SmokeShowcase, each mode takes a folder as its ImagePath, and CheckPaths
    /// creates that folder.
    /// </summary>
    SmokeStartup,
    SmokeCar,
    SmokeCombat,
    SmokeProgression,
    SmokeCrime,
    SmokeTraffic,
    SmokeTraversal,
    SmokeRide,
    SmokePowers,
    SmokeHeavy,
    SmokeDamage,
    SmokeDrivers,
    SmokeArmy,
    SmokeTaxi,
    /// <summary>
    /// Has no entry in OwnScene, since it begins at the game's first scene, and is therefore kept
    /// apart from --scene by a check of its own in TryParse.
    /// </summary>
    SmokeAtm,
    SmokeShops,
    SmokeServices,
    SmokeShowcase,
    /// <summary>
    /// ImagePath is here a picture to read, not a place to write to.
    /// </summary>
    CheckImage,
    /// <summary>
    /// Set directly by TryParse without SetMode, so it replaces a mode chosen earlier on the line
    /// instead of clashing with it.
    /// </summary>
    Help,
}

/// <summary>The command line, parsed. Parsing never touches the disk or a window.</summary>
internal sealed class HostOptions
{
    /// <summary>
    /// Usage repeats this number and the height as plain text, so a change here must be made there
    /// too.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>
    /// Covers failures of both TryParse and CheckPaths, which is why the usage text can promise
    /// that nothing was started.
    /// </summary>
    public const int ExitBadOptions = 2;

    /// <summary>
    /// Written by hand and not built from the switch in TryParse: a new option, default or exit
    /// code shows up in --help only when it is added here as well.
    /// </summary>
    public const string Usage =
        """
        Usage: Desktop [options]
          --data-dir <dir>             keep preferences, screenshots and the log in <dir>
          --scene <name or index>      start this scene (a build-list or tool scene) instead of build index 0
          --pref <name>=<integer>      store one whole-number preference (such as Quality=3) before the first scene
          --width <pixels>             window width (default 1280)
          --height <pixels>            window height (default 720)
          --smoke-test <seconds> <png> run the demo for <seconds>, holding W from 1 s to 3 s, save a screenshot, quit
          --smoke-startup <dir>        run the start-up path (loading, menu, city, pause) by script, hold W for 2 s in the city,
                                       save its pictures in <dir>, quit (exit 1 when a step did not happen within 60 s,
                                       3 when the hero moved less than 5 m, 4 when a label shows no text,
                                       5 when errors were logged, 6 when a picture is blank,
                                       7 when no person near the hero walked)
          --smoke-combat <dir>         open the tool scene CombatRange and by script take the pickups, fire six Pistol shots at
                                       the first partner, go unarmed and attack the second for 3 s, save shoot.png and melee.png
                                       in <dir>, quit (exit 1 when a step did not happen within 60 s, 3 when the first partner's
                                       health did not fall or the second played no reaction, 4 when a label shows no text,
                                       5 when errors were logged, 6 when a picture is blank)
          --smoke-car <dir>            start the city, walk the hero into the nearest parked car, drive it and get out by script,
                                       save entry.png and drive.png in <dir>, quit (exit 1 when an error was logged or a picture
                                       is missing, 3 when he never sat, the car moved less than 10 m or he did not get out,
                                       6 when a picture is blank)
          --smoke-progression <dir>    start the city and by script take a quest, get two stars, be arrested, die and start
                                       a job, save eight pictures in <dir>, quit (exit 1 when a step did not happen within 60 s,
                                       3 when a state check failed, 5 when errors were logged, 6 when a picture is blank)
          --smoke-crime <dir>          start the city and by script walk the hero to the nearest pedestrian and punch him until
                                       the first star lights, wait for a policeman within 20 m, save star.png and police.png
                                       in <dir>, quit (exit 1 when a step did not happen within 60 s, the star within 120 s,
                                       3 when a state check failed, 4 when a label shows no text, 5 when errors were logged,
                                       6 when a picture is blank)
          --smoke-traffic <dir>        run the tool scene TrafficShowcase (with a temporary data folder unless --data-dir names
                                       one), save junction.png, queue.png, around.png and edge.png in <dir> as its stations
                                       show them, quit (exit 1 when an awaited moment did not come within its time or a picture
                                       is missing, 4 when a label shows no text, 5 when errors were logged, 6 when a picture
                                       is blank)
          --smoke-traversal <dir>      open the tool scene TraversalYard and by script rope to the block, climb it, walk off into
                                       a glide, fly up on the wings and land, save rope.png, climb.png and fly.png in <dir>, quit
                                       (exit 1 when a step did not happen within 60 s or a picture is missing, 3 when a state did
                                       not follow, 4 when a label shows no text, 5 when errors were logged, 6 when a picture
                                       is blank)
          --smoke-ride <dir>           start the city and by script ride the bicycle at the rack nearest the start, the skateboard
                                       by the skatepark and the nearest parked motorbike, each for 3 s, save bicycle.png,
                                       skateboard.png and motorbike.png in <dir>, quit (exit 1 when a step did not happen within
                                       its time or a picture is missing, 3 when a ride never seated, moved less than 5 m or the
                                       hero did not get off, 4 when a label shows no text, 5 when errors were logged, 6 when a
                                       picture is blank)
          --smoke-powers <dir>         open the tool scene PowersRange and by script take the pickups, burn the first partner
                                       with the flamethrower for 3 s, go unarmed, place the two portals, fire the laser eyes
                                       at the second partner for 1 s, save flame.png, portal.png and laser.png in <dir>, quit
                                       (exit 1 when a step did not happen within 60 s or a picture is missing, 3 when a state
                                       check failed, 4 when a label shows no text, 5 when errors were logged, 6 when a picture
                                       is blank)
          --smoke-heavy <dir>          open the tool scene HeavyLab and by script drive the tank and fire its minigun, spray the
                                       acid, launch, hover and land the jetpack mech and take off in the airplane, save tank.png,
                                       acid.png, mech.png and airplane.png in <dir>, quit (exit 1 when a step did not happen in
                                       its time or a picture is missing, 3 when a state check failed, 5 when errors were logged,
                                       6 when a picture is blank)
          --smoke-damage <dir>         run the tool scene VehicleYard (with a temporary data folder unless --data-dir names one)
                                       and by script crash a sedan into the wall, set another on fire and destroy it, fly the
                                       helicopter and land it, and open the garage, save crash.png, fire.png, wreck.png,
                                       heli.png and garage.png in <dir>, quit (exit 1 when a step did not happen in its time or
                                       a picture is missing, 3 when a state check failed, 4 when a label shows no text,
                                       5 when errors were logged, 6 when a picture is blank)
          --smoke-drivers <dir>        start the city and by script take the tank, the mech and the airplane at the airfield
                                       with F at each handle, hold W for 2 s, get out with F, save tank.png, tank-out.png,
                                       mech.png, mech-out.png, airplane.png and airplane-out.png in <dir>, quit (exit 1 when a
                                       step did not happen in its time or a picture is missing, 3 when a state check failed,
                                       4 when a label shows no text, 5 when errors were logged, 6 when a picture is blank)
          --smoke-army <dir>           run the army yard by script, write army.png, helicopter.png and wreck.png into <dir>,
                                       quit (exit 1 when a step did not happen within 60 s or a picture is missing, 3 when a
                                       state check failed, 4 when a label shows no text, 5 when errors were logged, 6 when a
                                       picture is blank)
          --smoke-taxi <dir>           start the city with a fresh data folder and by script take the taxi on the bay nearest the
                                       start, press J, bring the taxi to the pick-up and the destination spots, save offer.png,
                                       boarding.png and done.png in <dir>, quit (exit 1 when a step did not happen in its time or a
                                       picture is missing, 3 when a state check failed, 4 when a label shows no text, 5 when
                                       errors were logged, 6 when a picture is blank)
          --smoke-atm <dir>            start at the first scene, accept the welcome, play, and by script use the cash terminal
                                       nearest the start: hack it, double the payout with the video and bank the money, save
                                       atm-offer.png, hacking.png and payout.png in <dir>, quit (exit 1 when a step did not
                                       happen within 60 s or a picture is missing, 3 when a state check failed, 4 when a label
                                       shows no text, 5 when errors were logged, 6 when a picture is blank)
          --smoke-shops <dir>          from the loading screen by script choose the armoured hero in blue in the menu (the unlock
                                       video watched), play, grant money into the run's data folder, open the gun shop with B,
                                       buy the pistol with Enter, leave with Escape, try a cap on in the clothes shop, save
                                       selection.png, gunshop.png and clothes.png in <dir>, quit (exit 1 when a step did not
                                       happen within 60 s or a picture is missing, 3 when a state check failed: the hero or
                                       colour not saved, the money not down by the price, the gun not bought, the hat not
                                       shown; 4 when a label shows no text, 5 when errors were logged, 6 when a picture is blank)
          --smoke-services <dir>       start the city and by script walk to the parked fire truck nearest the start, get in with
                                       F, aim the cannon with the mouse and put out a burning sedan 12 m ahead, get out; walk
                                       to a garbage truck at the finish of the dumpster nearest the start, get in, lower the
                                       fork with Page Down and lift the dumpster with Home; save water.png and lift.png in
                                       <dir>, quit (exit 1 when a step did not happen in its time or a picture is missing, 3
                                       when a state check failed: the hero never sat, the fire was not out, the dumpster was
                                       not emptied; 4 when a label shows no text, 5 when errors were logged, 6 when a picture
                                       is blank)
          --smoke-showcase <dir>       run the tool scene ServiceShowcase and save firetruck-ai.png, ambulance-ai.png and
                                       garbage-ai.png in <dir> as each moment comes, quit (exit 1 when a moment did not come
                                       in its time or a picture is missing, 5 when errors were logged, 6 when a picture is
                                       blank)
          --capture <seconds> <png>    with --scene: save a picture after <seconds> of game time, then quit (exit 6 when blank)
          --check-image <png>          check a smoke-test screenshot without opening a window (exit 4 when the red marker
                                       is not in the right half, 6 when the picture is blank)
          --help                       show this text
        Exit 2: the options or their paths cannot serve (nothing was started).
        """;

    /// <summary>
    /// Stays Play until SetMode or --help changes it. The other settings are read in its light,
    /// above all ImagePath.
    /// </summary>
    public HostMode Mode { get; private set; } = HostMode.Play;
    /// <summary>
    /// Null means the option was not given, which TemporaryData relies on; a blank value is refused
    /// at the end of parsing, so it never passes for "not given".
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Kept as typed, name or index alike; parsing does not look up whether such a scene exists.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Between 1 and 16384 once parsed, as is the height; each can be given without the other,
    /// which then keeps its default.
    /// </summary>
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    /// <summary>
    /// Finite and above zero after a successful --smoke-test, and 0 in runs without that option.
    /// </summary>
    public double SmokeSeconds { get; private set; }
    /// <summary>
    /// Its meaning follows the mode: the screenshot to write for SmokeTest, the picture to check
    /// for CheckImage, a folder for the scripted smoke runs. It stays null in Play, because it is
    /// filled only after SetMode has succeeded.
    /// </summary>
    public string? ImagePath { get; private set; }

    /// <summary>Whether the run keeps its files in a fresh temporary folder, removed afterwards: the traffic, damage and taxi smoke runs without <c>--data-dir</c>.</summary>
    public bool TemporaryData => Mode is HostMode.SmokeTraffic or HostMode.SmokeDamage or HostMode.SmokeTaxi && DataDir is null;

    /// <summary>The preferences to store before the first scene, in command-line order.</summary>
    public List<(string Name, int Value)> Preferences { get; } = new();

    /// <summary>The <c>--pref</c> values that were not name=integer; logged once the log exists, then ignored.</summary>
    public List<string> BadPreferences { get; } = new();
    /// <summary>With <c>--capture</c>: when to take the picture, in seconds of game time.</summary>
    public double CaptureSeconds { get; private set; }

    /// <summary>With <c>--capture</c>: where to save the picture.</summary>
    public string? CapturePath { get; private set; }

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what is wrong and the program exits with <see cref="ExitBadOptions"/>.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Never null, even when parsing fails, but then it holds only what was read before the
        // error and should not be used to start a run.
        options = new HostOptions();
        error = null;
        // Tells "no mode chosen yet" from a chosen one. Mode alone cannot, since it begins as Play
        // and the first smoke option would then look like a clash with it.
        bool modeSet = false;
        // TakeValue moves i as well. With "--width 800 --help", i is 0 at --width, TakeValue
        // leaves it at 1 on "800", and the loop's own step brings it to 2 at --help.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                // Answers at once: what follows is not read and the checks after the loop are
                // skipped, so "--smoke-heavy out --scene X --help" shows the help instead of an
                // error. A mistake before --help is still reported, as the loop meets it first.
                case "--help" or "-h" or "-?":
                    options.Mode = HostMode.Help;
                    return true;
                // Given twice, the later folder wins; the same holds for --scene and the sizes,
                // while each --pref is added to the list.
                case "--data-dir":
                    if (!TakeValue(args, ref i, arg, out var dir, out error)) return false;
                    options.DataDir = dir;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, arg, out var scene, out error)) return false;
                    options.Scene = scene;
                    break;
                case "--pref":
                    if (!TakeValue(args, ref i, arg, out var pref, out error)) return false;
                    // Splits at the first '='. "Quality=3" gives eq = 7, the name "Quality" and
                    // the value 3.
                    int eq = pref.IndexOf('=', StringComparison.Ordinal);
                    // A malformed preference does not stop the start; it is set aside in
                    // BadPreferences. That happens to "Quality" (eq is -1), "=3" (eq is 0, so no
                    // name), "Quality=high", "Quality=1=2" and a number too big for an int, while
                    // "Quality=-1" is accepted because a leading sign is allowed.
                    if (eq > 0 && int.TryParse(pref.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int prefValue))
                        options.Preferences.Add((pref[..eq], prefValue));
                    else
                        options.BadPreferences.Add(pref);
                    break;
                case "--width" or "--height":
                    if (!TakeValue(args, ref i, arg, out var size, out error)) return false;
                    // NumberStyles.None allows digits alone, so "+800", "-5" and "12.5" fail here
                    // just as 0 and 16385 do. A number too long for an int makes TryParse answer
                    // false and gets the same message.
                    if (!int.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out int pixels) || pixels < 1 || pixels > 16384)
                    {
                        error = $"{arg} needs a whole number of pixels from 1 to 16384, not '{size}'.";
                        return false;
                    }
                    // Both options share the reading and the range check; only the target differs.
                    if (arg == "--width") options.Width = pixels;
                    else options.Height = pixels;
                    break;
                case "--smoke-test":
                    // The mode is settled before the values are read, so a clash is reported ahead
                    // of a missing value: "--smoke-car a --smoke-test" says the two cannot be
                    // combined.
                    if (!SetMode(options, HostMode.SmokeTest, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var seconds, out error)) return false;
                    // The invariant culture makes "2.5" mean two and a half on every machine,
                    // whatever its decimal sign. "NaN" and "Infinity" parse as doubles, hence the
                    // separate finite check; NaN would also slip past s <= 0, since comparisons
                    // with it are false.
                    if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0)
                    {
                        error = $"--smoke-test needs a positive number of seconds, not '{seconds}'.";
                        return false;
                    }
                    options.SmokeSeconds = s;
                    // TakeValue's general "needs a value" would be misleading here, as one value
                    // was already given, so its message is replaced by one that names both.
                    if (!TakeValue(args, ref i, arg, out var png, out error))
                    {
                        error = "--smoke-test needs the seconds and then the screenshot path.";
                        return false;
                    }
                    options.ImagePath = png;
                    break;
                // The pattern for the scripted smoke runs: claim the mode, then take the picture
                // folder. A new run needs its case here and also an entry in HostMode, Usage, Flag
                // and the list in CheckPaths, plus OwnScene when it opens a fixed scene. Each case
                // names its variable differently because the sections of a switch share one scope.
                case "--smoke-startup":
                    if (!SetMode(options, HostMode.SmokeStartup, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var pictures, out error)) return false;
                    options.ImagePath = pictures;
                    break;
                case "--smoke-powers":
                    if (!SetMode(options, HostMode.SmokePowers, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var powers, out error)) return false;
                    options.ImagePath = powers;
                    break;
                case "--smoke-combat":
                    if (!SetMode(options, HostMode.SmokeCombat, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var combat, out error)) return false;
                    options.ImagePath = combat;
                    break;
                case "--smoke-car":
                    if (!SetMode(options, HostMode.SmokeCar, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var carPictures, out error)) return false;
                    options.ImagePath = carPictures;
                    break;
                case "--smoke-progression":
                    if (!SetMode(options, HostMode.SmokeProgression, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var progression, out error)) return false;
                    options.ImagePath = progression;
                    break;
                // The folder is handled as for the other runs; what sets this mode apart is its
                // check against --scene after the loop.
                case "--smoke-atm":
                    if (!SetMode(options, HostMode.SmokeAtm, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var atmPictures, out error)) return false;
                    options.ImagePath = atmPictures;
                    break;
                case "--smoke-crime":
                    if (!SetMode(options, HostMode.SmokeCrime, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var crimePictures, out error)) return false;
                    options.ImagePath = crimePictures;
                    break;
                // Without --data-dir this mode makes TemporaryData true. That property is worked
                // out when read, so --data-dir may stand before or after this option.
                case "--smoke-traffic":
                    if (!SetMode(options, HostMode.SmokeTraffic, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var trafficPictures, out error)) return false;
                    options.ImagePath = trafficPictures;
                    break;
                case "--smoke-traversal":
                    if (!SetMode(options, HostMode.SmokeTraversal, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var traversalPictures, out error)) return false;
                    options.ImagePath = traversalPictures;
                    break;
                case "--smoke-ride":
                    if (!SetMode(options, HostMode.SmokeRide, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var ridePictures, out error)) return false;
                    options.ImagePath = ridePictures;
                    break;
                // Shares the temporary data folder rule with the traffic and damage runs, and its
                // scene is the city, so --scene is refused beside it.
                case "--smoke-taxi":
                    if (!SetMode(options, HostMode.SmokeTaxi, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var taxiPictures, out error)) return false;
                    options.ImagePath = taxiPictures;
                    break;
                case "--smoke-shops":
                    if (!SetMode(options, HostMode.SmokeShops, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var shopPictures, out error)) return false;
                    options.ImagePath = shopPictures;
                    break;
                case "--smoke-heavy":
                    if (!SetMode(options, HostMode.SmokeHeavy, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var heavy, out error)) return false;
                    options.ImagePath = heavy;
                    break;
                case "--smoke-damage":
                    if (!SetMode(options, HostMode.SmokeDamage, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var damage, out error)) return false;
                    options.ImagePath = damage;
                    break;
                case "--smoke-drivers":
                    if (!SetMode(options, HostMode.SmokeDrivers, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var drivers, out error)) return false;
                    options.ImagePath = drivers;
                    break;
                case "--smoke-army":
                    if (!SetMode(options, HostMode.SmokeArmy, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var army, out error)) return false;
                    options.ImagePath = army;
                    break;
                case "--smoke-services":
                    if (!SetMode(options, HostMode.SmokeServices, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var services, out error)) return false;
                    options.ImagePath = services;
                    break;
                case "--smoke-showcase":
                    if (!SetMode(options, HostMode.SmokeShowcase, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var showcase, out error)) return false;
                    options.ImagePath = showcase;
                    break;
                // Does not call SetMode: a capture is an addition to a normal run, so Mode stays
                // Play. Whether --scene is there is checked after the loop, because it may come
                // later on the line.
                case "--capture":
                    if (!TakeValue(args, ref i, arg, out var when, out error)) return false;
                    // The same rule as for --smoke-test: finite, above zero and written with a
                    // decimal point.
                    if (!double.TryParse(when, NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at <= 0)
                    {
                        error = $"--capture needs a positive number of seconds, not '{when}'.";
                        return false;
                    }
                    if (!TakeValue(args, ref i, arg, out var picture, out error))
                    {
                        error = "--capture needs the seconds and then the picture's path.";
                        return false;
                    }
                    // Stored only once both values have been read, so CaptureSeconds is above zero
                    // whenever CapturePath is set.
                    options.CaptureSeconds = at;
                    options.CapturePath = picture;
                    break;
                // Goes through SetMode like the smoke runs, so a run and the check of its picture
                // need two separate starts of the program.
                case "--check-image":
                    if (!SetMode(options, HostMode.CheckImage, ref modeSet, out error)) return false;
                    if (!TakeValue(args, ref i, arg, out var image, out error)) return false;
                    options.ImagePath = image;
                    break;
                // Also reached by a leftover value. In "--smoke-car my pictures" without quotes,
                // "my" is taken as the folder and "pictures" ends up here as an unexpected
                // argument.
                default:
                    error = arg.StartsWith('-') ? $"Unknown option '{arg}'." : $"Unexpected argument '{arg}'.";
                    return false;
            }
        }
        // Checked on what was parsed rather than option by option, so that every option that takes a path is covered, the later ones too.
        if (EmptyPathOption(options) is { } emptyPath)
        {
            error = $"{emptyPath} needs a path, not an empty one.";
            return false;
        }
        // Modes for which OwnScene answers null go on with --scene; for the others the request is
        // refused instead of being silently ignored.
        if (OwnScene(options.Mode) is { } own && options.Scene is not null)
        {
            error = $"{Flag(options.Mode)} opens the scene '{own}'; it cannot be combined with --scene.";
            return false;
        }
        // The ATM run needs the loading scene's persistent ads manager, so it starts where the game starts.
        if (options.Mode == HostMode.SmokeAtm && options.Scene is not null)
        {
            error = "--smoke-atm starts at the first scene; it cannot be combined with --scene.";
            return false;
        }
        // Two ways to fail: "--capture 5 a.png" alone has no scene, and with a smoke run,
        // --check-image or the like the mode is not Play. "--scene X --capture 5 a.png" passes in
        // either order.
        if (options.CapturePath is not null && (options.Scene is null || options.Mode != HostMode.Play))
        {
            error = "--capture is for --scene runs of the game; the smoke runs take their own pictures.";
            return false;
        }
        // The error is null here, since each failure has returned already. An empty command line
        // also arrives here, with Play and the default size.
        return true;
    }

    /// <summary>
    /// The checks of the command line that look at the disk, made before any window opens: null when the
    /// paths can serve (the picture folder of a scripted smoke run is made here), else what is wrong (the program exits with <see cref="ExitBadOptions"/>).
    /// </summary>
    public string? CheckPaths(Func<string, bool> fileExists)
    {
        // The test for a file comes in as a delegate, so a caller can decide what counts as
        // existing; making the folder goes straight to the disk.
        ArgumentNullException.ThrowIfNull(fileExists);
        // Lists the modes whose ImagePath is a folder. Play, SmokeTest, CheckImage and Help leave
        // with null, as creating a folder at a picture's path would get in the way of the file
        // itself. A scripted run missing from this list would start without its folder having been
        // made.
        if (Mode is not (HostMode.SmokeStartup or HostMode.SmokeCar or HostMode.SmokeCombat or HostMode.SmokeProgression or HostMode.SmokeCrime or HostMode.SmokeTraffic or HostMode.SmokeTraversal or HostMode.SmokeRide or HostMode.SmokePowers or HostMode.SmokeHeavy or HostMode.SmokeDamage or HostMode.SmokeDrivers or HostMode.SmokeTaxi or HostMode.SmokeAtm or HostMode.SmokeShops or HostMode.SmokeArmy or HostMode.SmokeServices or HostMode.SmokeShowcase) || ImagePath is null) return null;
        // Asked first because CreateDirectory would fail on an existing file with a system
        // message; this one says what was expected.
        if (fileExists(ImagePath))
            return $"{Flag(Mode)} needs a folder for its pictures; '{ImagePath}' is a file.";
        // Made here rather than when the run begins: a folder that cannot be made would only fail once the window is open.
        try
        {
            // Creates missing parent folders too and does nothing when the folder is already
            // there, so a second run into the same folder is accepted.
            Directory.CreateDirectory(ImagePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reports the failure as text so the program can leave with ExitBadOptions. A path
            // that is too long or on a missing drive is covered as well, since those exceptions
            // derive from IOException.
            return $"{Flag(Mode)} cannot make the folder '{ImagePath}' for its pictures: {e.Message}";
        }
        return null;
    }

    /// <summary>The option whose path was given empty (the shell's <c>""</c>), or null.</summary>
    private static string? EmptyPathOption(HostOptions options)
    {
        // Null means not given and is fine; only a value that was given but is blank counts. When
        // several are blank, the first in this order is reported.
        if (options.DataDir is { } dir && string.IsNullOrWhiteSpace(dir)) return "--data-dir";
        // ImagePath is shared by many options, so the mode tells which one to name: --smoke-car ""
        // gives "--smoke-car".
        if (options.ImagePath is { } image && string.IsNullOrWhiteSpace(image)) return Flag(options.Mode);
        if (options.CapturePath is { } capture && string.IsNullOrWhiteSpace(capture)) return "--capture";
        return null;
    }

    /// <summary>
    /// Claims the mode for one option. The caller must return on false, and on that path Mode keeps
    /// the option that came first.
    /// </summary>
    private static bool SetMode(HostOptions options, HostMode mode, ref bool modeSet, out string? error)
    {
        error = null;
        // Naming the same mode twice is allowed, and the later path then replaces the earlier:
        // "--smoke-car a --smoke-car b" writes to b. "--smoke-car a --smoke-heavy b" is refused
        // with both options named.
        if (modeSet && options.Mode != mode)
        {
            error = $"{Flag(options.Mode)} and {Flag(mode)} cannot be combined.";
            return false;
        }
        modeSet = true;
        options.Mode = mode;
        return true;
    }

    /// <summary>
    /// The reverse of the switch in TryParse, used to word errors in the user's own terms. A mode
    /// without an arm is shown by its enum name, as Play and Help would be, so a new option needs
    /// its arm here for readable messages.
    /// </summary>
    private static string Flag(HostMode mode) => mode switch
    {
        HostMode.SmokeTest => "--smoke-test",
        HostMode.SmokeStartup => "--smoke-startup",
        HostMode.SmokeCar => "--smoke-car",
        HostMode.SmokeCombat => "--smoke-combat",
        HostMode.SmokeProgression => "--smoke-progression",
        HostMode.SmokeCrime => "--smoke-crime",
        HostMode.SmokeTraffic => "--smoke-traffic",
        HostMode.SmokeTraversal => "--smoke-traversal",
        HostMode.SmokeRide => "--smoke-ride",
        HostMode.SmokePowers => "--smoke-powers",
        HostMode.SmokeHeavy => "--smoke-heavy",
        HostMode.SmokeDamage => "--smoke-damage",
        HostMode.SmokeDrivers => "--smoke-drivers",
        HostMode.SmokeArmy => "--smoke-army",
        HostMode.SmokeTaxi => "--smoke-taxi",
        HostMode.SmokeAtm => "--smoke-atm",
        HostMode.SmokeShops => "--smoke-shops",
        HostMode.SmokeServices => "--smoke-services",
        HostMode.SmokeShowcase => "--smoke-showcase",
        HostMode.CheckImage => "--check-image",
        _ => mode.ToString(),
    };

    /// <summary>The scene a smoke run opens by itself, so that <c>--scene</c> cannot name another; null for the others.</summary>
    public static string? OwnScene(HostMode mode) => mode switch
    {
        HostMode.SmokeCombat => Content.Combat.CombatRange.SceneName,
        HostMode.SmokeProgression => SmokeCity.Scene,
        HostMode.SmokeCrime => SmokeCity.Scene,
        HostMode.SmokeTraffic => Content.Traffic.Tools.TrafficShowcase.SceneName,
        HostMode.SmokeTraversal => Content.Player.TraversalYard.SceneName,
        HostMode.SmokeRide => SmokeCity.Scene,
        HostMode.SmokePowers => Content.Powers.PowersRange.SceneName,
        HostMode.SmokeHeavy => Content.Vehicles.Heavy.HeavyLab.SceneName,
        HostMode.SmokeDamage => Content.Vehicles.Helicopters.VehicleYard.SceneName,
        HostMode.SmokeDrivers => SmokeCity.Scene,
        HostMode.SmokeArmy => Content.Army.ArmyYard.SceneName,
        HostMode.SmokeTaxi => SmokeCity.Scene,
        HostMode.SmokeShops => Content.Scenes.CoreScenes.Loading,
        HostMode.SmokeServices => SmokeCity.Scene,
        HostMode.SmokeShowcase => Content.Vehicles.Services.ServiceShowcase.SceneName,
        _ => null,
    };

    /// <summary>
    /// Expects i at the option itself. On success i rests on the value, so calling it again reads
    /// the next one, which is how --smoke-test and --capture take two; on failure i is unchanged.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        // Another long option is not swallowed as a value: "--data-dir --scene X" reports that
        // --data-dir needs one. A bare "--", a single dash as in "-5" and an empty string do pass
        // as values, leaving it to the number and path checks to judge them.
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
        {
            value = string.Empty;
            error = $"{option} needs a value.";
            return false;
        }
        // Moves on before reading, so that the loop's own increment then steps past the value and
        // does not take it for an option.
        value = args[++i];
        error = null;
        return true;
    }
}
