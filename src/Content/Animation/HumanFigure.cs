using System.Numerics;
using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>How a human figure is drawn.</summary>
public enum HumanFigureStyle
{
    /// <summary>A person of the city: full limbs.</summary>
    Person,
    /// <summary>A skeleton (the burnt swap): the same rig with thin bone-white limbs.</summary>
    Skeleton,
}

/// <summary>The two renderers of a human: the body (torso, hips, arms, legs, feet) and the skin (head with neck and nose, hands).</summary>
/// <param name="Body">Takes the body colour.</param>
/// <param name="Skin">Takes the skin material.</param>
public sealed record HumanFigureRenderers(FigureRenderer Body, FigureRenderer Skin);

/// <summary>
/// Draws a human as articulated primitives on the bones of its rig: two <see cref="FigureRenderer"/>s on the
/// root object, 16 parts in all. The meshes are made once and shared by every human of a style; they are
/// authored at 1.8 m and scaled by the rig through each part's offset.
/// </summary>
public static class HumanFigure
{
    /// <summary>The body colour every new human starts with.</summary>
    public static readonly Color DefaultBodyColor = new(0.25f, 0.35f, 0.6f);

    /// <summary>The skin colour every new human starts with.</summary>
    public static readonly Color DefaultSkinColor = new(0.87f, 0.7f, 0.58f);

    /// <summary>The colour of a skeleton's bones.</summary>
    public static readonly Color BoneWhite = new(0.92f, 0.9f, 0.82f);

    private sealed record PartShape(Mesh Mesh, HumanBone Bone, Vector3 Centre, Quaternion Rotation, bool Skin);

    private static readonly Lazy<PartShape[]> PersonParts = new(() => MakeParts(HumanFigureStyle.Person));
    private static readonly Lazy<PartShape[]> SkeletonParts = new(() => MakeParts(HumanFigureStyle.Skeleton));
    private static readonly Lazy<MergedFigureMesh?> PersonMerged = new(() => Merge(PersonParts.Value, "PersonFigure"));
    private static readonly Lazy<MergedFigureMesh?> SkeletonMerged = new(() => Merge(SkeletonParts.Value, "SkeletonFigure"));

    /// <summary>How many parts a human's two renderers hold together.</summary>
    public static int PartCount => PersonParts.Value.Length;

    /// <summary>
    /// Adds the body and skin renderers to <paramref name="holder"/>, by default the rig's root object; each part is
    /// drawn at its bone's matrix, so a child of the root draws the same.
    /// </summary>
    public static HumanFigureRenderers Build(HumanRig rig, HumanFigureStyle style = HumanFigureStyle.Person, Material? body = null, Material? skin = null,
        GameObject? holder = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var root = holder ?? rig.Root.GameObject;
        bool skeleton = style == HumanFigureStyle.Skeleton;
        body ??= new Material(skeleton ? "Bone" : "Body", skeleton ? BoneWhite : DefaultBodyColor);
        skin ??= new Material(skeleton ? "Bone" : "Skin", skeleton ? BoneWhite : DefaultSkinColor);
        var bodyRenderer = root.AddComponent<FigureRenderer>();
        var skinRenderer = root.AddComponent<FigureRenderer>();
        bodyRenderer.SharedMaterial = body;
        skinRenderer.SharedMaterial = skin;
        var scale = Matrix4x4.CreateScale(rig.Scale);
        HumanBone? missing = null;
        foreach (var part in (skeleton ? SkeletonParts : PersonParts).Value)
        {
            var bone = rig.GetBone(part.Bone);
            if (bone is null)
            {
                missing ??= part.Bone;
                continue;
            }
            var offset = Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Centre) * scale;
            (part.Skin ? skinRenderer : bodyRenderer).AddPart(new FigurePart(part.Mesh, bone, offset, 0));
        }
        LinkForOneDraw(root, style, missing, bodyRenderer, skinRenderer);
        return new HumanFigureRenderers(bodyRenderer, skinRenderer);
    }

    // The whole figure is one draw call when its parts are exactly its style's merged mesh; otherwise each part is
    // drawn on its own, which shows the same figure at sixteen calls' cost.
    private static void LinkForOneDraw(GameObject root, HumanFigureStyle style, HumanBone? missing, FigureRenderer body, FigureRenderer skin)
    {
        if (missing is { } bone)
        {
            root.World.Log.Warning(root, "The figure '{0}' has no {1} bone: it is drawn part by part.", root.GetFullPath(), bone);
            return;
        }
        var merged = (style == HumanFigureStyle.Skeleton ? SkeletonMerged : PersonMerged).Value;
        if (merged is null)
        {
            root.World.Log.Warning(root, "The figure '{0}' has {1} parts, more than the {2} one draw can hold: it is drawn part by part.",
                root.GetFullPath(), body.Parts.Count + skin.Parts.Count, MergedFigureMesh.MaxParts);
            return;
        }
        FigureGroup.TryLink(merged, body, skin);
    }

    // Body parts first, then the skin's, in the order Build adds them to the two renderers.
    private static MergedFigureMesh? Merge(PartShape[] parts, string name) =>
        MergedFigureMesh.TryBuild(name, parts.Where(p => !p.Skin).Concat(parts.Where(p => p.Skin)).Select(p => p.Mesh).ToList());

    private static PartShape[] MakeParts(HumanFigureStyle style)
    {
        bool thin = style == HumanFigureStyle.Skeleton;
        float k = thin ? 0.45f : 1f;
        var alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var parts = new List<PartShape>
        {
            new(Mesh.Box(new Vector3(0.32f * (thin ? 0.7f : 1f), 0.18f, 0.20f * k)), HumanBone.Hips, new Vector3(0f, -0.01f, 0f), Quaternion.Identity, false),
            new(Mesh.Box(new Vector3(0.30f * (thin ? 0.5f : 1f), 0.19f, 0.18f * k)), HumanBone.Spine, new Vector3(0f, 0.09f, 0f), Quaternion.Identity, false),
            new(Mesh.Box(new Vector3(0.38f * (thin ? 0.8f : 1f), 0.26f, 0.21f * k)), HumanBone.Chest, new Vector3(0f, 0.13f, 0f), Quaternion.Identity, false),
        };
        foreach (var side in new[] { -1f, 1f })
        {
            bool left = side < 0f;
            parts.Add(new(Mesh.Capsule(0.05f * k, 0.34f, 12), left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, new Vector3(side * 0.14f, 0f, 0f), alongX, false));
            parts.Add(new(Mesh.Capsule(0.045f * k, 0.31f, 12), left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, new Vector3(side * 0.13f, 0f, 0f), alongX, false));
            parts.Add(new(Mesh.Capsule(0.07f * k, 0.48f, 12), left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, new Vector3(0f, -0.215f, 0f), Quaternion.Identity, false));
            parts.Add(new(Mesh.Capsule(0.06f * k, 0.46f, 12), left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, new Vector3(0f, -0.21f, 0f), Quaternion.Identity, false));
            // Ankle at 0.05 m: the sole meets the ground and the toe end reaches past the toes bone.
            parts.Add(new(Mesh.Box(new Vector3(0.10f, 0.08f, 0.24f)), left ? HumanBone.LeftFoot : HumanBone.RightFoot, new Vector3(0f, -0.01f, 0.06f), Quaternion.Identity, false));
            // The hand runs 0.16 m past the wrist: fingertip to fingertip the T-pose spans 1.78 m.
            parts.Add(new(Mesh.Box(new Vector3(0.18f, 0.04f, 0.09f)), left ? HumanBone.LeftHand : HumanBone.RightHand, new Vector3(side * 0.07f, 0f, 0f), Quaternion.Identity, true));
        }
        parts.Add(new(HeadMesh(thin), HumanBone.Head, Vector3.Zero, Quaternion.Identity, true));
        return parts.ToArray();
    }

    // Head sphere (crown at 1.80 m), the neck below it and a small nose, so the facing reads from afar.
    private static Mesh HeadMesh(bool thin)
    {
        var head = Mesh.Sphere(thin ? 0.1f : 0.11f, 16, 10);
        var neck = Mesh.Capsule(0.05f * (thin ? 0.6f : 1f), 0.16f, 10);
        var nose = Mesh.Box(new Vector3(0.03f, 0.035f, 0.05f));
        return MeshCombine.Combine("Head",
            (head, Matrix4x4.CreateTranslation(0f, 0.11f, 0f)),
            (neck, Matrix4x4.CreateTranslation(0f, -0.04f, 0f)),
            (nose, Matrix4x4.CreateTranslation(0f, 0.10f, thin ? 0.09f : 0.115f)));
    }
}

/// <summary>Joins meshes, each through its own matrix, into one mesh of one submesh.</summary>
public static class MeshCombine
{
    /// <summary>The meshes' vertices moved by their matrices (row-vector layout), in one mesh.</summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Matrix)[] pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (mesh, m) in pieces)
        {
            int first = vertices.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t = mesh.UV;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(Vector3.Transform(v[i], m));
                normals.Add(i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], m)) : Vector3.UnitY);
                uv.Add(i < t.Length ? t[i] : Vector2.Zero);
            }
            foreach (int index in mesh.Triangles) triangles.Add(first + index);
        }
        var result = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = uv.ToArray(),
            Triangles = triangles.ToArray(),
        };
        result.RecalculateBounds();
        return result;
    }
}
