using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace CityFps;

/// <summary>
/// <c>--portals</c>: a linked pair of the engine's portals at the plaza, the first 8 m ahead of the start view and
/// facing it, the second 30 m to the right across the plaza facing back; the start view is then measured in slices
/// that alternate between the pair placed and not placed (its objects switched off), at "Sight" 1 and 0.3, so that a
/// change in the machine's load weighs on both alike. Prints both frames, their ratio and the portal views drawn.
/// </summary>
internal static class Portals
{
    public const string Option = "--portals";

    private const double SliceSeconds = 0.5;

    public static bool Requested(string[] args) => args.Contains(Option);

    /// <summary>Places the pair, measures <paramref name="seconds"/> per case and "Sight", and answers the lines to print.</summary>
    public static IReadOnlyList<string> Run(World world, Desktop.Rendering.RaylibRenderer renderer, Camera camera, (Vector3 Eye, Vector3 Target) start, double seconds, string? shots)
    {
        var forward = start.Target - start.Eye;
        forward.Y = 0f;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        float ground = world.FindWithTag("Player")?.Transform.Position.Y ?? 0f;
        var lift = new Vector3(0f, ground + 1.5f, 0f);
        var flatEye = new Vector3(start.Eye.X, 0f, start.Eye.Z);
        var positionA = flatEye + (forward * 8f) + lift;
        var positionB = positionA + (right * 30f);
        var (a, b) = world.RunAsCurrentReturning(() => Content.Effects.EffectsScene.PortalPair(world,
            positionA, Mathx.LookRotation(-forward, Vector3.UnitY), positionB, Mathx.LookRotation(-right, Vector3.UnitY)));
        camera.Transform.Position = start.Eye;
        camera.Transform.Rotation = Mathx.LookRotation(start.Target - start.Eye, Vector3.UnitY);

        void Placed(bool placed) => world.RunAsCurrent(() =>
        {
            a.GameObject.SetActive(placed);
            b.GameObject.SetActive(placed);
        });

        float[] sights = [1f, 0.3f];
        var frames = new List<double>[2, 2];
        var draws = new List<int>[2, 2];
        var views = new int[2, 2];
        for (int p = 0; p < 2; p++)
            for (int k = 0; k < 2; k++)
            {
                frames[p, k] = new List<double>();
                draws[p, k] = new List<int>();
            }
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            camera.FarClipPlane = 500f;
            Placed(true);
            for (int i = 0; i < 3; i++) world.Frame(1.0 / 60.0);
            world.Screen.CaptureScreenshot(Path.Combine(shots, "portals.png"), _ => { });
            world.Frame(1.0 / 60.0);
        }
        int slices = Math.Max(1, (int)Math.Round(seconds / SliceSeconds));
        for (int slice = 0; slice < slices; slice++)
            for (int p = 0; p < 2; p++)
                for (int k = 0; k < 2; k++)
                {
                    Placed(p == 1);
                    camera.FarClipPlane = 500f * sights[k];
                    // The switch and the first frame after it are left out.
                    world.Frame(1.0 / 60.0);
                    var clock = Stopwatch.StartNew();
                    long last = Stopwatch.GetTimestamp();
                    while (clock.Elapsed.TotalSeconds < SliceSeconds)
                    {
                        world.Frame(1.0 / 60.0);
                        long now = Stopwatch.GetTimestamp();
                        frames[p, k].Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                        draws[p, k].Add(renderer.LastDrawCalls);
                        if (world.Globals.Get<PortalSystem>() is { } system) views[p, k] += system.Views.Count;
                        last = now;
                    }
                }
        Placed(false);

        var lines = new List<string>();
        for (int k = 0; k < 2; k++)
        {
            double without = frames[0, k].Average(), with = frames[1, k].Average();
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"Sight {sights[k]:0.0}, start view: without the pair {without:0.00} ms ({1000.0 / without:0.0} fps, {draws[0, k].Average():0} draw calls), " +
                $"with the pair live {with:0.00} ms ({1000.0 / with:0.0} fps, {draws[1, k].Average():0} draw calls, " +
                $"{views[1, k] / (double)frames[1, k].Count:0.00} views a frame): frame time {with / without:0.00}x"));
        }
        return lines;
    }

    private static T RunAsCurrentReturning<T>(this World world, Func<T> action)
    {
        T result = default!;
        world.RunAsCurrent(() => result = action());
        return result;
    }
}
