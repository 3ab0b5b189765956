using System.Numerics;
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Player;

/// <summary>
/// How the hero reads from the orbit camera against grey streets: a red jacket over the chest and upper arms,
/// dark blue trousers, black shoes, skin-tone head and hands, and the slate-blue armour vest over the chest.
/// </summary>
public static class HeroLook
{
    /// <summary>The name of the vest object under the chest bone.</summary>
    public const string ArmorMeshName = "ArmorMesh";

    public static readonly Color Jacket = new(0.78f, 0.12f, 0.12f);
    public static readonly Color Trousers = new(0.1f, 0.14f, 0.32f);
    public static readonly Color Shoes = new(0.05f, 0.05f, 0.06f);
    public static readonly Color Vest = new(0.3f, 0.38f, 0.52f);

    private const int JacketSlot = 0;
    private const int TrousersSlot = 1;
    private const int ShoesSlot = 2;
    private const int SkinSlot = 3;

    private static readonly Lazy<Mesh> VestMesh = new(() => Mesh.Box(new Vector3(0.42f, 0.34f, 0.26f)));

    /// <summary>
    /// Gives the body renderer three slots (jacket, trousers, shoes) and moves each of its parts into the slot of
    /// its bone; the skin renderer keeps the skin colour.
    /// </summary>
    public static void Dress(HumanRig rig, HumanFigureRenderers figure) =>
        Dress(rig, figure, "Hero", Jacket, Trousers, Shoes, HumanFigure.DefaultSkinColor);

    /// <summary>The same dressing in other colours; <paramref name="prefix"/> names the materials.</summary>
    public static void Dress(HumanRig rig, HumanFigureRenderers figure, string prefix, Color top, Color trousers, Color shoes, Color skinColor)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(figure);
        var body = figure.Body;
        var parts = body.Parts.ToArray();
        body.ClearParts();
        foreach (var part in parts) body.AddPart(part with { MaterialSlot = SlotOf(rig, part.Bone) });
        var skin = new Material(prefix + "Skin", skinColor);
        body.SharedMaterials = new[]
        {
            new Material(prefix + "Jacket", top),
            new Material(prefix + "Trousers", trousers),
            new Material(prefix + "Shoes", shoes),
            skin,
        };
        figure.Skin.SharedMaterial = skin;
    }

    /// <summary>The vest: a box over the chest, a child of the chest bone, shown by the armour while it is above 0.</summary>
    public static GameObject AddVest(HumanRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var chest = rig.GetBone(HumanBone.Chest) ?? throw new InvalidOperationException("The hero's rig has no chest bone for the armour vest.");
        var vest = chest.GameObject.World.CreateObject(ArmorMeshName, chest);
        vest.Layer = chest.GameObject.Layer;
        vest.Transform.LocalPosition = new Vector3(0f, 0.12f * rig.Scale, 0f);
        vest.AddComponent<MeshFilter>().SharedMesh = VestMesh.Value;
        vest.AddComponent<MeshRenderer>().SharedMaterial = new Material("HeroVest", Vest);
        return vest;
    }

    // The sleeves end at the elbow: the forearms show skin, which keeps the arms readable against the jacket.
    private static int SlotOf(HumanRig rig, Transform bone)
    {
        for (int i = 0; i < HumanBones.Count; i++)
        {
            if (!ReferenceEquals(rig.GetBone((HumanBone)i), bone)) continue;
            return (HumanBone)i switch
            {
                HumanBone.LeftFoot or HumanBone.RightFoot or HumanBone.LeftToes or HumanBone.RightToes => ShoesSlot,
                HumanBone.Hips or HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg or HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => TrousersSlot,
                HumanBone.LeftLowerArm or HumanBone.RightLowerArm => SkinSlot,
                _ => JacketSlot,
            };
        }
        return JacketSlot;
    }
}
