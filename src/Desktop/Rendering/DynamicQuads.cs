using System.Numerics;
using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Desktop.Rendering;

/// <summary>One vertex of the effect buffers: render-space position, texture coordinate and RGBA8 colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct EffectVertex
{
    public const int Stride = 24;

    public Vector3 Position;
    public Vector2 Uv;
    public uint Color;
}

/// <summary>
/// A GPU vertex array of quads refilled every frame: one dynamic vertex buffer and a fixed index buffer of two
/// triangles per quad. It grows when a frame needs more quads, up to what 16-bit indices reach; the caller
/// draws ranges of quads with their own texture.
/// </summary>
internal sealed unsafe class DynamicQuads : IDisposable
{
    /// <summary>The most quads one buffer holds: 16-bit indices reach 65 535 vertices.</summary>
    public const int MaxQuads = 16_383;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private uint vao;
    private uint vbo;
    private uint ebo;
    private int capacity;

    public int Capacity => capacity;

    /// <summary>Makes sure the buffers hold <paramref name="quads"/> quads (at most <see cref="MaxQuads"/>).</summary>
    public void Reserve(int quads)
    {
        quads = Math.Min(quads, MaxQuads);
        if (quads <= capacity) return;
        int size = Math.Min(MaxQuads, Math.Max(quads, Math.Max(256, capacity * 2)));
        Release();
        var indices = new ushort[size * 6];
        for (int q = 0; q < size; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, size * 4 * EffectVertex.Stride, true);
        // The locations raylib binds its default attribute names to: position 0, texcoord 1, colour 3.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, EffectVertex.Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, EffectVertex.Stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, EffectVertex.Stride, 20);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        capacity = size;
    }

    /// <summary>Uploads <paramref name="quads"/> quads of vertices (four each) to the start of the buffer.</summary>
    public void Upload(EffectVertex[] vertices, int quads)
    {
        if (quads <= 0) return;
        Reserve(quads);
        quads = Math.Min(quads, capacity);
        fixed (EffectVertex* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, quads * 4 * EffectVertex.Stride, 0);
    }

    /// <summary>Draws quads [first, first + count) with whatever shader and texture are bound.</summary>
    public void Draw(int first, int count)
    {
        if (count <= 0 || vao == 0) return;
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(first * 6, count * 6, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
        capacity = 0;
    }
}
