using System.Globalization;
using System.Numerics;
using System.Text;
using Desktop.Rendering;
using Engine;

namespace Desktop;

/// <summary>
/// The frame profile at the bottom left of the window, shown and hidden with F2: the frame rate, the frame time's
/// median and 95th percentile over the last second, where the frame goes by system, and the draw calls by kind.
/// It switches the world's profile on while shown (and off again, unless someone else switched it on), and writes
/// its text four times a second from the last second's averages, so the figures can be read and the text costs
/// little. It draws after the UI canvases, through the overlay's font.
/// </summary>
internal sealed class ProfileOverlay(DrawCounts counts) : IFrameSystem
{
    private const float TextSize = 15f;
    private const float Margin = 10f;
    private const float Padding = 6f;
    private const double RefreshSeconds = 0.25;

    private readonly StringBuilder text = new();
    private string shown = "";
    private double nextRefresh;
    private bool profileWasOn;

    /// <summary>Whether the overlay is shown.</summary>
    public bool Visible { get; set; }

    public void Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Input.Raw.GetKeyDown(KeyCode.F2)) Toggle(world);
        if (!Visible || world.Overlay is not { } overlay) return;
        var profile = world.Profile;
        if (!profile.Enabled)
        {
            // Someone switched the profile off behind the overlay's back.
            profile.Enabled = true;
            profileWasOn = false;
        }
        if (world.Time.RealtimeSinceStartup >= nextRefresh || shown.Length == 0)
        {
            nextRefresh = world.Time.RealtimeSinceStartup + RefreshSeconds;
            shown = Describe(profile);
        }

        var size = overlay.MeasureText(shown, TextSize);
        float height = world.Screen.Height;
        var box = new Rect(Margin, height - Margin - size.Y - (2 * Padding), size.X + (2 * Padding), size.Y + (2 * Padding));
        overlay.DrawRect(box, new Color(0f, 0f, 0f, 0.72f));
        overlay.DrawText(shown, new Vector2(box.X + Padding, box.Y + Padding), TextSize, new Color(0.92f, 0.95f, 0.88f, 1f));
    }

    /// <summary>Shows or hides the overlay.</summary>
    public void Toggle(World world)
    {
        Visible = !Visible;
        if (Visible)
        {
            profileWasOn = world.Profile.Enabled;
            world.Profile.Enabled = true;
            shown = "";
        }
        else if (!profileWasOn)
        {
            world.Profile.Enabled = false;
        }
    }

    private string Describe(FrameProfile p)
    {
        var inv = CultureInfo.InvariantCulture;
        text.Clear();
        var (median, p95, mean, _) = p.LastSecondFrameMs();
        double fps = mean > 0 ? 1000.0 / mean : 0;
        text.Append(inv, $"{fps:0} fps   frame {median:0.0} ms median, {p95:0.0} ms 95th pct\n");

        double logic = p.SecondAverageMs(p.Input) + p.SecondAverageMs(p.FixedSteps) + p.SecondAverageMs(p.Update)
            + p.SecondAverageMs(p.Coroutines) + p.SecondAverageMs(p.AfterUpdate) + p.SecondAverageMs(p.Animation) + p.SecondAverageMs(p.LateUpdate);
        // A query's sync of the simulation is charged under the behaviour that asked; here it counts as physics.
        double querySync = p.SecondAverageMsOfAll(FrameProfile.PhysicsSyncName, p.Physics);
        text.Append(inv, $"update {logic:0.00} ms: physics {p.SecondAverageMs(p.Physics) + querySync:0.00} ({querySync:0.00} in queries),\n");
        text.Append(inv, $"  navigation {p.SecondAverageMs(p.AfterUpdate):0.00}, animation {p.SecondAverageMs(p.Animation):0.00}");
        double routines = p.SecondAverageMs(p.Coroutines);
        if (routines >= 0.05) text.Append(inv, $", coroutines {routines:0.00}");
        text.Append("\n  behaviours:");
        int listed = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // The larger groups first, then the rest, without sorting (and allocating) every refresh.
            for (int g = 0; g < p.Groups.Count; g++)
            {
                double ms = p.SecondAverageGroupMs(g);
                if ((pass == 0) != (ms >= 0.1) || ms < 0.01) continue;
                if (listed > 0 && listed % 3 == 0) text.Append("\n   ");
                text.Append(inv, $" {p.Groups[g]} {ms:0.00}");
                listed++;
            }
        }
        text.Append('\n');

        double draw = p.SecondAverageMs(p.BeforeRender) + p.SecondAverageMs(p.Render);
        text.Append(inv, $"draw {draw:0.00} ms: lists {p.SecondAverageMsOfAll("list build"):0.00}, meshes {p.SecondAverageMsOfAll("scene meshes"):0.00}, batches {p.SecondAverageMsOfAll("static batches"):0.00},\n");
        text.Append(inv, $"  figures {p.SecondAverageMsOfAll("figures"):0.00}, effects {p.SecondAverageMsOfAll("effects"):0.00}, portals {p.SecondAverageMsOfAll("portal views"):0.00}, UI {p.SecondAverageMsOfAll("CanvasDrawer"):0.00}\n");
        text.Append(inv, $"present {p.SecondAverageMs(p.AfterRender):0.00} ms, overlay {p.SecondAverageMs(p.Overlay):0.00} ms\n");

        int calls = 0;
        for (int k = 0; k < (int)DrawKind.Ui; k++) calls += counts.LastCalls((DrawKind)k);
        text.Append(inv, $"draw calls {calls}:");
        for (int k = 0; k < (int)DrawKind.Ui; k++)
        {
            if (k == (int)DrawKind.Figures) text.Append("\n ");
            text.Append(inv, $" {DrawCounts.Names[k]} {counts.LastCalls((DrawKind)k)}{(k < (int)DrawKind.Ui - 1 ? "," : ";")}");
        }
        text.Append(inv, $" UI quads {counts.LastCalls(DrawKind.Ui)}");
        return text.ToString();
    }
}
