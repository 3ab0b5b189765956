using System.Numerics;
using App.Vehicles;
using Content.City;
using Content.Sounds;
using Engine;

namespace Content.Rides;

/// <summary>
/// The breakable set-up of the city's street props, run on each prop template after its body. Lamps and bins are
/// static: a trigger round the pole or the bin notices a car before it touches the solid collider, and an inactive
/// "Dynamic" child holds the loose parts that take the prop's place. Benches, hydrants and bollards are dynamic: a
/// kinematic body of their own that a hard enough hit sets free.
/// </summary>
public static class BreakableProps
{
    public const string DynamicName = "Dynamic";

    // The triggers reach about 0.45 m beyond the solid collider: the enter arrives after the step in which the
    // overlap began, so a car up to 25 m/s (0.42 m a step) meets the trigger before the pole or the bin.
    public const float LampTriggerRadius = 0.6f;
    public const float LampTriggerHeight = 2.2f;
    public const float BinTriggerRadius = 0.75f;
    public const float BinTriggerHeight = 1.2f;

    public const float LampMass = 60f;
    public const float BinMass = 30f;
    public const float BenchMass = 40f;
    public const float HydrantMass = 60f;
    public const float BollardMass = 30f;

    public const string LampSound = "glass_break_2";
    public const string PropSound = "prop_break";

    // Shared, immutable meshes: the same for every world.
    private static readonly Lazy<Mesh> LampPole = new(PropMeshes.LampPole);
    private static readonly Lazy<Mesh> LampHead = new(PropMeshes.LampHead);
    private static readonly Lazy<Mesh> BinBody = new(PropMeshes.BinBody);
    private static readonly Lazy<Mesh> BinLid = new(PropMeshes.BinLid);

    /// <summary>Whether the prop swaps in loose parts (a lamp, a bin) rather than flying off whole.</summary>
    public static bool IsStatic(PropKind kind) => kind is PropKind.StreetLamp or PropKind.TrashBin;

    public static float MassOf(PropKind kind) => kind switch
    {
        PropKind.StreetLamp => LampMass,
        PropKind.TrashBin => BinMass,
        PropKind.Bench => BenchMass,
        PropKind.Hydrant => HydrantMass,
        _ => BollardMass,
    };

    public static void AddTo(GameObject root, PropKind kind)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (IsStatic(kind)) AddStatic(root, kind);
        else AddDynamic(root, kind);
    }

    private static void AddDynamic(GameObject root, PropKind kind)
    {
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = MassOf(kind);
            r.IsKinematic = true;
        });
        BreakSound(root, PropSound);
        root.AddComponent<BreakableItem>();
    }

    private static void AddStatic(GameObject root, PropKind kind)
    {
        bool lamp = kind == PropKind.StreetLamp;
        float radius = lamp ? LampTriggerRadius : BinTriggerRadius;
        float height = lamp ? LampTriggerHeight : BinTriggerHeight;
        root.AddComponent<CylinderCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = radius;
            c.Height = height;
            c.Center = new Vector3(0f, height / 2, 0f);
        });

        var loose = root.World.CreateObject(DynamicName, root.Transform);
        loose.Layer = root.Layer;
        var renderer = root.GetComponent<MeshRenderer>();
        if (lamp)
        {
            Part(loose, "Pole", LampPole.Value, renderer).AddComponent<CapsuleCollider>(c =>
            {
                c.Center = new Vector3(0f, 3f, 0f);
                c.Radius = 0.12f;
                c.Height = 6f;
            });
            // Round the arm and the head the arm carries.
            Part(loose, "Head", LampHead.Value, renderer).AddComponent<BoxCollider>(c =>
            {
                c.Center = new Vector3(0f, 5.86f, 0.74f);
                c.Size = new Vector3(0.3f, 0.24f, 1.48f);
            });
        }
        else
        {
            Part(loose, "Body", BinBody.Value, renderer).AddComponent<CylinderCollider>(c =>
            {
                c.Center = new Vector3(0f, 0.45f, 0f);
                c.Radius = 0.3f;
                c.Height = 0.9f;
            });
            Part(loose, "Lid", BinLid.Value, renderer).AddComponent<CylinderCollider>(c =>
            {
                c.Center = new Vector3(0f, 0.94f, 0f);
                c.Radius = 0.32f;
                c.Height = 0.08f;
            });
        }
        loose.AddComponent<Rigidbody>(r =>
        {
            r.Mass = MassOf(kind);
            r.IsKinematic = true;
        });
        BreakSound(loose, lamp ? LampSound : PropSound);
        loose.AddComponent<BreakableItem>();
        loose.SetActive(false);

        root.AddComponent<BreakableItem>(b =>
        {
            b.staticObject = true;
            b.DynamicObject = loose;
        });
    }

    private static GameObject Part(GameObject loose, string name, Mesh mesh, MeshRenderer? like)
    {
        var go = loose.World.CreateObject(name, loose.Transform);
        go.Layer = loose.Layer;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r =>
        {
            if (like is null) return;
            r.SharedMaterial = like.SharedMaterial;
            r.DrawDistance = like.DrawDistance;
        });
        return go;
    }

    private static void BreakSound(GameObject go, string clip)
    {
        var sound = SoundLibrary.Get(clip);
        if (sound is null) go.World.Log.Error("The sound library has no clip '{0}' for the street props.", clip);
        go.AddComponent<AudioSource>(s =>
        {
            s.Clip = sound;
            s.SpatialBlend = 1f;
            s.MinDistance = 4f;
            s.MaxDistance = 60f;
            // Idle sources cost the audio system a walk every frame; breaking enables it.
            s.Enabled = false;
        });
    }
}
