using System.Globalization;
using System.Numerics;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The pictures a scripted smoke run takes and their checks: each is captured once the labels it must show have
/// been drawn with text, and afterwards each must exist, not be blank, and show every label's text with glyphs
/// the font really has. The labels are read in the captured frame, while the font that drew them is alive. A run
/// whose checks read the game's state instead may leave the text out of the picture checks.
/// </summary>
internal sealed class SmokePictures
{
    public const int ExitPassed = 0;
    public const int ExitNotWritten = 1;
    public const int ExitBlank = ImageCheck.ExitBlank;
    public const int ExitTextMissing = 4;

    private readonly string runName;
    private readonly (string Name, string[] Labels)[] pictures;
    private readonly Dictionary<string, List<LabelShot>> shots = new();
    private readonly Dictionary<string, Label> required = new();
    private readonly bool readText;
    private UiFont? font;

    /// <param name="folder">Where the pictures are written.</param>
    /// <param name="runName">How the run names itself in its findings ("Start-up smoke run").</param>
    /// <param name="pictures">The pictures in the order they are taken, each with the labels it must show: the first label below each named object.</param>
    /// <param name="readText">Whether <see cref="Check"/> looks for every label's text in the pictures; without it a picture must only not be blank.</param>
    public SmokePictures(string folder, string runName, (string Name, string[] Labels)[] pictures, bool readText = true)
    {
        Folder = Path.GetFullPath(folder);
        this.runName = runName;
        this.pictures = pictures;
        this.readText = readText;
    }

    public string Folder { get; }

    /// <summary>The paths written so far.</summary>
    public List<string> Written { get; } = new();

    public void Begin(UiFont uiFont)
    {
        font = uiFont;
        Directory.CreateDirectory(Folder);
    }

    /// <summary>
    /// Asks for picture <paramref name="picture"/> at the end of this frame; <paramref name="captured"/> runs once it is
    /// written, while the frame it shows is still laid out, to note what else the run checks in it.
    /// </summary>
    public void Capture(World world, int picture, Action? captured = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        string name = pictures[picture].Name;
        world.Screen.CaptureScreenshot(Path.Combine(Folder, name), path =>
        {
            if (path is null) return;
            Written.Add(path);
            shots[name] = font is null || !readText ? new List<LabelShot>() : TextPictureCheck.Collect(world, font, world.Screen.Width, world.Screen.Height);
            captured?.Invoke();
        });
    }

    /// <summary>The labels with text that picture <paramref name="name"/> showed; empty before it was taken.</summary>
    public IReadOnlyList<LabelShot> Shots(string name) => shots.TryGetValue(name, out var list) ? list : [];

    /// <summary>Whether every label picture <paramref name="picture"/> must show was drawn in the last frame with text.</summary>
    public bool Drawn(World world, int picture)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var holder in pictures[picture].Labels)
        {
            var label = world.Find(holder)?.GetComponentInChildren<Label>();
            if (label is null || string.IsNullOrWhiteSpace(label.Text) || label.DrawnFrame < world.Time.FrameCount - 1) return false;
            required[holder] = label;
        }
        return true;
    }

    /// <summary>
    /// Checks every picture, printing one line each: <see cref="ExitNotWritten"/> at the first missing picture,
    /// else <see cref="ExitBlank"/> when one is blank, <see cref="ExitTextMissing"/> when one misses a label's text
    /// (only when the pictures' text is read), else <see cref="ExitPassed"/>.
    /// </summary>
    public int Check(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        int code = ExitPassed;
        foreach (var (name, _) in pictures)
        {
            string path = Path.Combine(Folder, name);
            if (!File.Exists(path))
            {
                output.WriteLine(Text("{0} failed: '{1}' was not written.", runName, path));
                return ExitNotWritten;
            }
            var result = ImageCheck.CheckFile(path, requireMarker: false);
            output.WriteLine(Text("{0}: {1}: {2}", runName, name, result.Message));
            if (!result.Passed)
            {
                code = ExitBlank;
                continue;
            }
            if (!readText) continue;
            var problems = TextProblems(path, name);
            foreach (var problem in problems) output.WriteLine(Text("{0} failed: {1}: {2}.", runName, name, problem));
            if (problems.Count == 0) output.WriteLine(Text("{0}: {1}: {2} label(s) show their text.", runName, name, shots[name].Count));
            else if (code == ExitPassed) code = ExitTextMissing;
        }
        return code;
    }

    private List<string> TextProblems(string path, string name)
    {
        if (!shots.TryGetValue(name, out var labels)) return ["its labels were not read"];
        PixelImage image;
        try
        {
            image = PngReader.Read(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return [Text("it could not be read: {0}", e.Message)];
        }
        var problems = TextPictureCheck.Check(image, labels);
        foreach (var holder in pictures.Single(p => p.Name == name).Labels)
            if (!required.TryGetValue(holder, out var label) || !labels.Any(l => ReferenceEquals(l.Source, label)))
                problems.Add(Text("the label of '{0}' shows no text", holder));
        return problems;
    }

    /// <summary>The screen centre of a laid-out, active widget rectangle, or null.</summary>
    public static Vector2? Centre(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Centre(world.Find(name));
    }

    /// <summary>The screen centre of the widget's laid-out rectangle while it is active, or null.</summary>
    public static Vector2? Centre(GameObject? widget)
    {
        var rect = widget is { ActiveInHierarchy: true } ? widget.GetComponent<UiRect>() : null;
        if (rect is null || rect.LaidOutFrame == 0) return null;
        return rect.ScreenRect.Center;
    }

    public static string Text(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
