using System.Numerics;

namespace Engine;

/// <summary>A run of consecutive quads of one buffer that share a texture: one draw call.</summary>
/// <param name="Texture">The picture of the run, or null for plain colour.</param>
/// <param name="FirstQuad">The first quad of the run.</param>
/// <param name="QuadCount">How many quads the run holds.</param>
public readonly record struct EffectRun(Texture? Texture, int FirstQuad, int QuadCount);

/// <summary>
/// Quads of one blend mode for one camera, four vertices each in world space (corner order: start-left,
/// start-right, end-right, end-left), with texture coordinates and colours, in drawing order. It grows as
/// needed and is refilled every frame without allocating.
/// </summary>
public sealed class EffectQuadBuffer
{
    private readonly List<EffectRun> runs = new();
    private Vector3[] positions = new Vector3[256];
    private Vector2[] uvs = new Vector2[256];
    private Color32[] colors = new Color32[256];
    private Texture? runTexture;
    private int runStart;
    private bool runOpen;

    /// <summary>World positions, four per quad; only the first <see cref="QuadCount"/> × 4 are in use.</summary>
    public Vector3[] Positions => positions;

    /// <summary>Texture coordinates, four per quad (origin at the bottom left of the texture).</summary>
    public Vector2[] UVs => uvs;

    /// <summary>Vertex colours, four per quad.</summary>
    public Color32[] Colors => colors;

    /// <summary>The quads filled this frame.</summary>
    public int QuadCount { get; private set; }

    /// <summary>The texture runs in drawing order.</summary>
    public IReadOnlyList<EffectRun> Runs
    {
        get
        {
            CloseRun();
            return runs;
        }
    }

    /// <summary>Empties the buffer (keeping its memory).</summary>
    public void Clear()
    {
        QuadCount = 0;
        runs.Clear();
        runOpen = false;
        runTexture = null;
    }

    /// <summary>Appends one quad.</summary>
    public void AddQuad(Texture? texture, in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD, Color32 colorA, Color32 colorB, Color32 colorC, Color32 colorD)
    {
        if (!runOpen || !ReferenceEquals(texture, runTexture))
        {
            CloseRun();
            runTexture = texture;
            runStart = QuadCount;
            runOpen = true;
        }
        int v = QuadCount * 4;
        if (v + 4 > positions.Length) Grow(v + 4);
        positions[v] = a;
        positions[v + 1] = b;
        positions[v + 2] = c;
        positions[v + 3] = d;
        uvs[v] = uvA;
        uvs[v + 1] = uvB;
        uvs[v + 2] = uvC;
        uvs[v + 3] = uvD;
        colors[v] = colorA;
        colors[v + 1] = colorB;
        colors[v + 2] = colorC;
        colors[v + 3] = colorD;
        QuadCount++;
    }

    private void CloseRun()
    {
        if (!runOpen) return;
        runOpen = false;
        int n = QuadCount - runStart;
        if (n > 0) runs.Add(new EffectRun(runTexture, runStart, n));
    }

    private void Grow(int needed)
    {
        int size = Math.Max(needed, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref uvs, size);
        Array.Resize(ref colors, size);
    }
}

/// <summary>
/// Builds what a camera draws of the effects among its visible renderers: decals (alpha-blended, drawn after
/// opaque geometry), then particles, lines and trails back to front by distance, into one buffer per blend
/// mode. Particles of one system keep their age order. Nothing here touches the GPU.
/// </summary>
public sealed class EffectDrawList
{
    private static readonly Vector2 Uv00 = new(0f, 0f), Uv10 = new(1f, 0f), Uv11 = new(1f, 1f), Uv01 = new(0f, 1f);

    // Farthest first; a cached delegate, since sorting through an interface comparer makes one on every sort.
    private static readonly Comparison<(float Distance, Renderer Renderer)> FarthestFirst = static (x, y) =>
    {
        int c = y.Distance.CompareTo(x.Distance);
        return c != 0 ? c : x.Renderer.InstanceId.CompareTo(y.Renderer.InstanceId);
    };

    private (float Distance, Renderer Renderer)[] order = new (float, Renderer)[64];
    private Vector3 eye, forward, right, up;
    private bool orthographic;

    /// <summary>Decal quads, alpha-blended.</summary>
    public EffectQuadBuffer Decals { get; } = new();

    /// <summary>Alpha-blended particles, lines and trails.</summary>
    public EffectQuadBuffer Alpha { get; } = new();

    /// <summary>Additive particles, lines and trails.</summary>
    public EffectQuadBuffer Additive { get; } = new();

    /// <summary>The quads filled this frame, all buffers together.</summary>
    public int QuadCount => Decals.QuadCount + Alpha.QuadCount + Additive.QuadCount;

    /// <summary>Fills the buffers from the renderers <paramref name="camera"/> sees (its draw list's others).</summary>
    public void Build(Camera camera, IReadOnlyList<Renderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderers);
        var t = camera.Transform;
        Begin(t.Position, t.Rotation, camera.Orthographic);
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is Decal decal)
            {
                AddDecal(decal);
                continue;
            }
            if (r is not (ParticleSystemRenderer or LineRenderer or TrailRenderer)) continue;
            if (n == order.Length) Array.Resize(ref order, n * 2);
            var c = r.Bounds.Center;
            order[n++] = (orthographic ? Vector3.Dot(c - eye, forward) : Vector3.DistanceSquared(c, eye), r);
        }
        order.AsSpan(0, n).Sort(FarthestFirst);
        for (int i = 0; i < n; i++)
        {
            switch (order[i].Renderer)
            {
                case ParticleSystemRenderer p: AddParticles(p); break;
                case LineRenderer l: AddLine(l); break;
                case TrailRenderer tr: AddTrail(tr); break;
            }
            order[i].Renderer = null!;
        }
    }

    /// <summary>Empties every buffer and sets the viewpoint for the quads that follow.</summary>
    public void Begin(Vector3 cameraPosition, Quaternion cameraRotation, bool orthographicCamera)
    {
        Decals.Clear();
        Alpha.Clear();
        Additive.Clear();
        eye = cameraPosition;
        forward = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        orthographic = orthographicCamera;
    }

    /// <summary>Adds the particles of one system, oldest first.</summary>
    public void AddParticles(ParticleSystemRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var system = renderer.System;
        if (system is null || system.ParticleCount == 0) return;
        var buffer = renderer.Blend == EffectBlend.Additive ? Additive : Alpha;
        var texture = renderer.Texture;
        system.GetPose(out var origin, out var rotation);
        bool local = system.SimulationSpace == ParticleSimulationSpace.Local;
        var mode = renderer.Mode;
        for (int i = 0; i < system.ParticleCount; i++)
        {
            system.GetDrawData(i, origin, rotation, local, out var p, out var v, out float size, out var color, out float turn);
            var c32 = color.ToColor32();
            float half = size * 0.5f;
            Vector3 axisX, axisY;
            switch (mode)
            {
                case ParticleRenderMode.StretchedBillboard:
                {
                    var along = v - (Vector3.Dot(v, forward) * forward);
                    float speed = along.Length();
                    if (speed < 1e-4f) goto default;
                    var dir = along / speed;
                    float length = (size * renderer.LengthScale) + (v.Length() * renderer.SpeedScale);
                    axisY = dir * (length * 0.5f);
                    axisX = Vector3.Cross(forward, dir) * half;
                    break;
                }
                case ParticleRenderMode.Horizontal:
                {
                    float rad = turn * Mathx.Deg2Rad;
                    float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                    axisX = new Vector3(cs, 0f, -sn) * half;
                    axisY = new Vector3(sn, 0f, cs) * half;
                    break;
                }
                default:
                {
                    if (turn == 0f)
                    {
                        axisX = right * half;
                        axisY = up * half;
                    }
                    else
                    {
                        float rad = turn * Mathx.Deg2Rad;
                        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                        axisX = ((right * cs) + (up * sn)) * half;
                        axisY = ((up * cs) - (right * sn)) * half;
                    }
                    break;
                }
            }
            buffer.AddQuad(texture, p - axisX - axisY, p + axisX - axisY, p + axisX + axisY, p - axisX + axisY, Uv00, Uv10, Uv11, Uv01, c32, c32, c32, c32);
        }
    }

    /// <summary>Adds a line's segments.</summary>
    public void AddLine(LineRenderer line)
    {
        ArgumentNullException.ThrowIfNull(line);
        int n = line.PositionCount;
        if (n < 2) return;
        var buffer = line.Blend == EffectBlend.Additive ? Additive : Alpha;
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(line.GetPosition(i - 1), line.GetPosition(i));
        float run = 0f;
        var a = line.GetWorldPosition(0);
        for (int i = 1; i < n; i++)
        {
            var b = line.GetWorldPosition(i);
            float segment = Vector3.Distance(line.GetPosition(i - 1), line.GetPosition(i));
            float t0 = total > 0f ? run / total : (i - 1f) / (n - 1f);
            run += segment;
            float t1 = total > 0f ? run / total : i / (n - 1f);
            Ribbon(buffer, line.Texture, line.Alignment, a, b,
                Mathx.Lerp(line.StartWidth, line.EndWidth, t0), Mathx.Lerp(line.StartWidth, line.EndWidth, t1),
                Color.Lerp(line.StartColor, line.EndColor, t0), Color.Lerp(line.StartColor, line.EndColor, t1), t0, t1);
            a = b;
        }
    }

    /// <summary>Adds a trail's segments, newest at the start width and colour, oldest at the end ones, and on to the object where it is now.</summary>
    public void AddTrail(TrailRenderer trail)
    {
        ArgumentNullException.ThrowIfNull(trail);
        int n = trail.PositionCount;
        if (n == 0) return;
        var buffer = trail.Blend == EffectBlend.Additive ? Additive : Alpha;
        double now = trail.World.Time.FrameTime;
        float life = MathF.Max(trail.Time, 1e-4f);
        bool head = trail.Emitting && trail.IsAlive && !trail.GameObject.IsDestroying && trail.GameObject.ActiveInHierarchy
            && Vector3.DistanceSquared(trail.Transform.Position, trail.GetPosition(n - 1)) > 1e-8f;
        int points = n + (head ? 1 : 0);
        if (points < 2) return;
        var a = trail.GetPosition(0);
        float ageA = Age(trail, 0, now, life);
        for (int i = 1; i < points; i++)
        {
            var b = i < n ? trail.GetPosition(i) : trail.Transform.Position;
            float ageB = i < n ? Age(trail, i, now, life) : 0f;
            Ribbon(buffer, trail.Texture, trail.Alignment, a, b,
                Mathx.Lerp(trail.StartWidth, trail.EndWidth, ageA), Mathx.Lerp(trail.StartWidth, trail.EndWidth, ageB),
                Color.Lerp(trail.StartColor, trail.EndColor, ageA), Color.Lerp(trail.StartColor, trail.EndColor, ageB),
                (i - 1f) / (points - 1f), i / (points - 1f));
            a = b;
            ageA = ageB;
        }
    }

    /// <summary>Adds a decal's quad.</summary>
    public void AddDecal(Decal decal)
    {
        ArgumentNullException.ThrowIfNull(decal);
        Span<Vector3> corners = stackalloc Vector3[4];
        decal.GetCorners(corners);
        var c = decal.Color.ToColor32();
        Decals.AddQuad(decal.Texture, corners[0], corners[1], corners[2], corners[3], Uv00, Uv10, Uv11, Uv01, c, c, c, c);
    }

    private static float Age(TrailRenderer trail, int index, double now, float life) => Math.Clamp((float)(now - trail.GetTime(index)) / life, 0f, 1f);

    private void Ribbon(EffectQuadBuffer buffer, Texture? texture, LineAlignment alignment, Vector3 a, Vector3 b,
        float widthA, float widthB, Color colorA, Color colorB, float uA, float uB)
    {
        var dir = b - a;
        float length = dir.Length();
        if (length < 1e-6f) return;
        dir /= length;
        Vector3 side;
        if (alignment == LineAlignment.Flat)
        {
            side = Vector3.Cross(Vector3.UnitY, dir);
        }
        else
        {
            var toEye = orthographic ? -forward : eye - ((a + b) * 0.5f);
            side = Vector3.Cross(toEye, dir);
        }
        float sl = side.Length();
        side = sl > 1e-6f ? side / sl : right;
        var sa = side * (widthA * 0.5f);
        var sb = side * (widthB * 0.5f);
        var ca = colorA.ToColor32();
        var cb = colorB.ToColor32();
        buffer.AddQuad(texture, a - sa, a + sa, b + sb, b - sb, new Vector2(uA, 0f), new Vector2(uA, 1f), new Vector2(uB, 1f), new Vector2(uB, 0f), ca, ca, cb, cb);
    }
}
