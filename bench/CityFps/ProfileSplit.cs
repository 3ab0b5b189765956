using System.Globalization;
using System.Text;
using Desktop.Rendering;
using Engine;

namespace CityFps;

/// <summary>
/// Sums the world's frame profile and the renderer's draw counts over the frames of one bucket ("Sight" value), and
/// prints them as the stage tree (inclusive milliseconds per frame), the behaviours by group over every handler, and
/// the draw calls and vertices by kind.
/// </summary>
internal sealed class ProfileSplit(FrameProfile profile, DrawCounts counts, int buckets)
{
    // Stages below this many milliseconds per frame are left out of the tree.
    private const double Shown = 0.02;

    private readonly double[,] stages = new double[buckets, FrameProfile.MaxStages];
    private readonly double[,] groups = new double[buckets, 64];
    private readonly double[,] calls = new double[buckets, DrawCounts.Kinds];
    private readonly double[,] vertices = new double[buckets, DrawCounts.Kinds];
    private readonly int[] frames = new int[buckets];

    /// <summary>Adds the frame just finished to <paramref name="bucket"/>.</summary>
    public void Add(int bucket)
    {
        if (bucket < 0 || profile.FramesRecorded == 0) return;
        for (int s = 0; s < profile.StageCount; s++) stages[bucket, s] += profile.LastInclusiveMs(s);
        for (int g = 0; g < Math.Min(64, profile.Groups.Count); g++) groups[bucket, g] += profile.LastGroupMs(g);
        for (int k = 0; k < DrawCounts.Kinds; k++)
        {
            calls[bucket, k] += counts.Calls((DrawKind)k);
            vertices[bucket, k] += counts.Vertices((DrawKind)k);
        }
        frames[bucket]++;
    }

    /// <summary>The bucket's mean inclusive milliseconds of a stage per frame.</summary>
    public double Mean(int bucket, int stage) => frames[bucket] == 0 ? 0 : stages[bucket, stage] / frames[bucket];

    public string Describe(int bucket, string indent)
    {
        int n = frames[bucket];
        if (n == 0) return indent + "no profiled frames";
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"{indent}profile, ms per frame over {n} frames (inclusive; children indented):\n");
        WriteTree(text, bucket, FrameProfile.Frame, indent + "  ");

        text.Append(indent).Append("behaviours by group (FixedUpdate, Update and LateUpdate together):");
        var order = Enumerable.Range(0, Math.Min(64, profile.Groups.Count)).OrderByDescending(g => groups[bucket, g]);
        foreach (int g in order)
            if (groups[bucket, g] / n >= 0.005) text.Append(inv, $" {profile.Groups[g]} {groups[bucket, g] / n:0.00},");
        text.Length--;
        text.Append('\n');

        text.Append(indent).Append("by system:");
        foreach (var (name, ms) in BySystem(bucket))
            text.Append(inv, $" {name} {ms:0.00},");
        text.Length--;
        text.Append('\n');

        text.Append(indent).Append("draw calls (vertices) by kind:");
        for (int k = 0; k < DrawCounts.Kinds; k++)
            text.Append(inv, $" {DrawCounts.Names[k]} {calls[bucket, k] / n:0} ({vertices[bucket, k] / n:0}),");
        text.Length--;
        return text.ToString();
    }

    /// <summary>The frame split into the game's systems, milliseconds per frame: what "update", "draw" and "present" are made of.</summary>
    public IEnumerable<(string Name, double Ms)> BySystem(int bucket)
    {
        int n = Math.Max(1, frames[bucket]);
        double Stage(int s) => s < 0 ? 0 : stages[bucket, s] / n;
        yield return ("input", Stage(profile.Input));
        // Queries bring the simulation up to date inside the behaviours that ask: that time is the physics'.
        double querySync = OfAll(bucket, FrameProfile.PhysicsSyncName, profile.Physics);
        yield return ("physics", Stage(profile.Physics) + querySync);
        yield return ("of which query syncs", querySync);
        yield return ("behaviours", Stage(profile.FixedBehaviours) + Stage(profile.Update) + Stage(profile.LateUpdate) - querySync);
        yield return ("coroutines", Stage(profile.Coroutines));
        yield return ("navigation", Stage(profile.AfterUpdate));
        yield return ("animation", Stage(profile.Animation));
        yield return ("before render", Stage(profile.BeforeRender));
        yield return ("render", Stage(profile.Render));
        yield return ("overlay", Stage(profile.Overlay));
        yield return ("present", Stage(profile.AfterRender));
        yield return ("end of frame", Stage(profile.DestroyQueue) + Stage(profile.SceneWork) + Stage(profile.EndOfFrame));
    }

    private double OfAll(int bucket, string name, int outside)
    {
        double sum = 0;
        for (int s = 1; s < profile.StageCount; s++)
        {
            if (profile.NameOf(s) != name || profile.Within(s, outside)) continue;
            bool nested = false;
            for (int p = profile.ParentOf(s); p > 0 && !nested; p = profile.ParentOf(p)) nested = profile.NameOf(p) == name;
            if (!nested) sum += stages[bucket, s];
        }
        return sum / Math.Max(1, frames[bucket]);
    }

    private void WriteTree(StringBuilder text, int bucket, int stage, string indent)
    {
        int n = frames[bucket];
        double ms = stages[bucket, stage] / n;
        text.Append(CultureInfo.InvariantCulture, $"{indent}{profile.NameOf(stage)} {ms:0.00}\n");
        var children = new List<int>();
        for (int s = stage + 1; s < profile.StageCount; s++)
            if (profile.ParentOf(s) == stage && stages[bucket, s] / n >= Shown) children.Add(s);
        foreach (int child in children.OrderByDescending(c => stages[bucket, c])) WriteTree(text, bucket, child, indent + "  ");
    }
}
