/*
 * Colours a person's figure by the name of its kind and hangs small boxes on its bones as
 * headgear, badge or chest band. Dress is the entry point: it picks a skin tone, passes the
 * clothing colours to HeroLook.Dress, then calls Accessory for each box the kind wears. Random
 * choices come from the caller's RandomSource, so the number and order of draws decide what later
 * users of that source get. The palettes and box meshes are static and shared by everyone dressed
 * here.
 */
using System.Numerics;
using App.Spawn.Pooling;
using Content.Animation;
using Content.Player;
using Engine;
using Engine.Animation;
using Layers = App.Layers;

namespace Content.People;

/// <summary>The clothes of the people: saturated colours that tell them apart against grey sidewalks from 60 m.</summary>
public static class PersonLooks
{
    public const string CapName = "Cap";
    public const string HeadbandName = "Headband";
    public const string BadgeName = "Badge";
    public const string BandName = "Band";

    /// <summary>
    /// The length bounds the random draw in Dress, so colours can be added or removed without other
    /// edits as long as one remains; a new length changes which colour a given draw picks.
    /// </summary>
    public static readonly Color[] CivilianTops =
    {
        new(0.85f, 0.12f, 0.12f), new(0.15f, 0.35f, 0.85f), new(0.95f, 0.85f, 0.15f), new(0.15f, 0.7f, 0.25f), new(0.95f, 0.95f, 0.95f),
        new(0.08f, 0.08f, 0.09f), new(0.55f, 0.2f, 0.7f), new(0.95f, 0.5f, 0.1f), new(0.5f, 0.5f, 0.52f), new(0.45f, 0.28f, 0.15f),
    };

    public static readonly Color[] CivilianTrousers =
    {
        new(0.2f, 0.3f, 0.55f), new(0.08f, 0.08f, 0.09f), new(0.7f, 0.62f, 0.42f), new(0.45f, 0.45f, 0.48f), new(0.15f, 0.3f, 0.15f), new(0.4f, 0.26f, 0.14f),
    };

    public static readonly Color[] CivilianShoes = { new(0.06f, 0.06f, 0.07f), new(0.93f, 0.93f, 0.93f), new(0.38f, 0.22f, 0.1f) };

    public static readonly Color[] SkinTones =
    {
        new(0.96f, 0.8f, 0.69f), new(0.87f, 0.7f, 0.58f), new(0.76f, 0.57f, 0.42f), new(0.55f, 0.38f, 0.26f), new(0.36f, 0.24f, 0.16f),
    };

    public static readonly Color GangBlack = new(0.07f, 0.07f, 0.08f);
    public static readonly Color GangRed = new(0.5f, 0.05f, 0.07f);
    public static readonly Color Red = new(0.85f, 0.08f, 0.08f);
    public static readonly Color White = new(0.95f, 0.95f, 0.95f);
    public static readonly Color Navy = new(0.08f, 0.12f, 0.32f);
    public static readonly Color DarkGreen = new(0.12f, 0.28f, 0.15f);

    /// <summary>
    /// Each box is built on the first use of its Value and then shared, so altering a mesh in place
    /// would show on every wearer.
    /// </summary>
    private static readonly Lazy<Mesh> CapMesh = new(() => Mesh.Box(new Vector3(0.23f, 0.07f, 0.26f)));
    private static readonly Lazy<Mesh> HeadbandMesh = new(() => Mesh.Box(new Vector3(0.235f, 0.045f, 0.235f)));
    private static readonly Lazy<Mesh> BadgeMesh = new(() => Mesh.Box(new Vector3(0.08f, 0.08f, 0.02f)));
    private static readonly Lazy<Mesh> BandMesh = new(() => Mesh.Box(new Vector3(0.4f, 0.06f, 0.23f)));

    /// <summary>Dresses <paramref name="body"/> for its kind, drawing the civilian's colours from <paramref name="random"/>.</summary>
    public static void Dress(HumanBody body, PersonKind kind, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(random);
        // A body without a figure is left undressed, and returning here takes no draw from the
        // random source.
        if (body.Figure is not { } figure) return;
        // The skin is drawn first for every kind. A policeman or paramedic takes only this draw, a
        // gang member one more, a civilian three more.
        var skin = SkinTones[random.Range(0, SkinTones.Length)];
        var rig = body.Rig;
        switch (kind.Name)
        {
            case PersonTemplates.GangMember:
                HeroLook.Dress(rig, figure, kind.Name, random.Range(0, 2) == 0 ? GangBlack : GangRed, GangBlack, White, skin);
                Accessory(rig, HumanBone.Head, HeadbandName, HeadbandMesh.Value, Red, new Vector3(0f, 0.14f, 0f));
                break;
            case PersonTemplates.Policeman:
                HeroLook.Dress(rig, figure, kind.Name, Navy, Navy, GangBlack, skin);
                Accessory(rig, HumanBone.Head, CapName, CapMesh.Value, Navy, new Vector3(0f, 0.2f, 0.01f));
                // The badge is 0.02 deep and centred at 0.11, so at scale 1 it spans 0.10 to 0.12
                // along the bone's z axis.
                Accessory(rig, HumanBone.Chest, BadgeName, BadgeMesh.Value, White, new Vector3(-0.09f, 0.18f, 0.11f));
                break;
            case PersonTemplates.Paramedic:
                HeroLook.Dress(rig, figure, kind.Name, White, DarkGreen, GangBlack, skin);
                Accessory(rig, HumanBone.Chest, BandName, BandMesh.Value, Red, new Vector3(0f, 0.16f, 0f));
                Accessory(rig, HumanBone.Head, CapName, CapMesh.Value, White, new Vector3(0f, 0.2f, 0.01f));
                break;
            // Any name not matched above also ends here and gets civilian clothes. The arguments
            // are evaluated left to right: top, trousers, shoes.
            default:
                HeroLook.Dress(rig, figure, kind.Name, CivilianTops[random.Range(0, CivilianTops.Length)],
                    CivilianTrousers[random.Range(0, CivilianTrousers.Length)], CivilianShoes[random.Range(0, CivilianShoes.Length)], skin);
                break;
        }
    }

    // A small box under a bone, so it hides and falls with the skeleton.
    private static void Accessory(HumanRig rig, HumanBone boneName, string name, Mesh mesh, Color color, Vector3 offset)
    {
        // A rig lacking the bone simply goes without this accessory.
        if (rig.GetBone(boneName) is not { } bone) return;
        var go = bone.GameObject.World.CreateObject(name, bone);
        go.Layer = Layers.Enemy;
        // Only the offset follows the rig's scale: at 1.1 a cap's 0.2 becomes 0.22, while the mesh
        // keeps its size here.
        go.Transform.LocalPosition = offset * rig.Scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Every accessory gets its own material, so recolouring one leaves the others unchanged.
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, color);
    }
}
