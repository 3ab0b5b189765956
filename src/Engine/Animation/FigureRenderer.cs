using System.Numerics;

namespace Engine;

/// <summary>One part of a figure: a shared mesh drawn at a bone's world matrix times a local offset, with one material slot.</summary>
/// <param name="Mesh">The mesh drawn (submesh 0).</param>
/// <param name="Bone">The transform the part follows.</param>
/// <param name="Offset">The part's matrix relative to the bone (row-vector layout, applied before the bone's).</param>
/// <param name="MaterialSlot">The index into the renderer's materials.</param>
public sealed record FigurePart(Mesh Mesh, Transform Bone, Matrix4x4 Offset, int MaterialSlot);

/// <summary>
/// Draws a figure of articulated parts, each following one bone: one renderer, culled and enabled as a whole,
/// whose materials are shared by the parts through their slots, so one material assignment recolours every part
/// of a slot. The host draws each part's mesh with <see cref="GetPartMatrix"/> and the material of its slot.
/// </summary>
public sealed class FigureRenderer : Renderer
{
    private readonly List<FigurePart> parts = new();

    /// <summary>The group this renderer is drawn with in one call, when a figure builder linked it to one.</summary>
    public FigureGroup? Group { get; internal set; }

    /// <summary>The parts in drawing order.</summary>
    public IReadOnlyList<FigurePart> Parts => parts;

    /// <summary>Adds a part.</summary>
    public void AddPart(FigurePart part) => parts.Add(part ?? throw new ArgumentNullException(nameof(part)));

    /// <summary>Removes every part.</summary>
    public void ClearParts() => parts.Clear();

    /// <summary>The world matrix a part is drawn with: its offset, then its bone's local-to-world matrix.</summary>
    public Matrix4x4 GetPartMatrix(int index)
    {
        var p = parts[index];
        return p.Offset * p.Bone.LocalToWorldMatrix;
    }

    /// <summary>The material a part is drawn with: its slot's, or <see cref="Material.Missing"/> when the slot is empty.</summary>
    public Material GetPartMaterial(int index)
    {
        int slot = parts[index].MaterialSlot;
        var slots = Slots;
        return (uint)slot < (uint)slots.Length && slots[slot] is { } m ? m : Material.Missing;
    }

    /// <summary>The box around every part whose bone is alive, in world space.</summary>
    public override Bounds Bounds
    {
        get
        {
            bool any = false;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                if (!p.Bone.IsAlive) continue;
                var b = TransformBounds(p.Mesh.Bounds, p.Offset * p.Bone.LocalToWorldMatrix);
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
                any = true;
            }
            return any ? Bounds.FromMinMax(min, max) : new Bounds(Transform.Position, Vector3.Zero);
        }
    }
}
