using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>A sun whose height and brightness follow a slider: dawn at 0, noon at 0.5, dusk at 1.</summary>
public sealed class sunSlider : Behaviour
{
    public Slider? mainSlider;

    private bool warned;

    public static float IntensityFor(float v) => Math.Clamp(v <= 0.5f ? 2f * v : 2f - (2f * v), 0.001f, 3f);

    [CallableByName]
    public void sun()
    {
        var light = GameObject.GetComponent<Light>();
        if (light is null)
        {
            if (!warned) Log.Error(this, "sunSlider on '{0}' has no light.", GameObject.Name);
            warned = true;
            return;
        }
        float v = mainSlider?.Value ?? 0f;
        light.Intensity = IntensityFor(v);
        Transform.EulerAngles = new Vector3((v * 360f) - 90f, -29f, 0f);
    }
}

/// <summary>
/// The screenshot key: each press writes "{product}_ScreenShot-{width}X{height}-{n}.png", n the stored
/// "number" moved past any picture already in the folder, so no picture is ever overwritten.
/// </summary>
public sealed class takeScreenShot : Behaviour
{
    public const string CounterKey = "number";

    public KeyCode key = KeyCode.G;
    public string resolution = string.Empty;

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) Capture();
    }

    /// <summary>The product name with every character a file name cannot hold turned into '_'.</summary>
    public static string SafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "_";
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(chars[i])) chars[i] = '_';
        return new string(chars);
    }

    [CallableByName]
    public void Capture()
    {
        var screen = World.Screen;
        resolution = screen.Width + "X" + screen.Height;
        string prefix = SafeName(World.Application.ProductName) + "_ScreenShot-" + resolution + "-";
        var prefs = World.Preferences;
        int n = Math.Max(0, prefs.GetInt(CounterKey));
        var folder = screen.ScreenshotFolder;
        if (folder is not null)
            while (File.Exists(Path.Combine(folder, prefix + n + ".png"))) n++;
        string fileName = prefix + n + ".png";
        prefs.SetInt(CounterKey, n + 1);
        var log = Log;
        screen.CaptureScreenshot(fileName, path =>
        {
            if (path is not null) log.Info("Screenshot written: {0}", path);
        });
    }
}

/// <summary>A link button: hands its address to the system's opener.</summary>
public sealed class assetUrl : Behaviour
{
    public string link = string.Empty;

    private bool warned;

    [CallableByName]
    public void url()
    {
        if (string.IsNullOrEmpty(link))
        {
            if (!warned) Log.Warning(this, "assetUrl on '{0}' has no link.", GameObject.Name);
            warned = true;
            return;
        }
        World.Application.OpenUrl(link);
    }
}

/// <summary>Asks for a captured, hidden pointer every frame; without the keyboard layer, the one owner of the cursor, it hides it itself.</summary>
public sealed class MouseLock2 : Behaviour
{
    protected override void Update()
    {
        InputUtils.DeactivateCursor();
        if (App.Player.PCKeysController.instance is null) Cursor.Visible = false;
    }
}
