using App.Player.SkeletonEffect;
using App.Spawn.Pooling;
using App.Util;
using Content.Animation;
using Content.Effects;
using Engine;
using Engine.Animation;
using Tags = App.Tags;

namespace Content.Powers;

/// <summary>
/// The skeletons a killed human turns into (plain for the laser, burned, green for acid, electrified) and the burn
/// effects that smoulder on them. Each is a pooled human of 1.8 m in the skeleton style that falls as a ragdoll
/// from the pose it is given, on layer 2 so that no aim, ground or camera ray stops on it.
/// </summary>
public static class PowersSkeletons
{
    public const string Plain = "Skeleton.Plain";
    public const string Burned = "Skeleton.Burned";
    public const string Green = "Skeleton.Green";
    public const string Electrified = "Skeleton.Electrified";
    public const string Fire = "SkeletonFire";
    public const string GreenFire = "SkeletonFire.Green";
    public const float Height = 1.8f;
    public const float SkeletonLife = 45f;
    public const float FireLife = 12f;
    public const int Layer = 2;

    public static readonly Color BoneWhite = new(0.92f, 0.9f, 0.84f);
    public static readonly Color Charcoal = new(0.12f, 0.1f, 0.09f);
    public static readonly Color Ember = new(0.9f, 0.3f, 0.05f);
    public static readonly Color AcidGreen = new(0.35f, 0.85f, 0.2f);
    public static readonly Color PaleBlue = new(0.8f, 0.88f, 1f);

    public static IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        yield return (Plain, root => BuildSkeleton(root, new Material("SkeletonBone", BoneWhite), null));
        yield return (Burned, root => BuildSkeleton(root, new Material("SkeletonCharred", Charcoal) { EmissionColor = Ember }, AddBurn));
        yield return (Green, root => BuildSkeleton(root, new Material("SkeletonAcid", AcidGreen) { EmissionColor = new Color(0.1f, 0.45f, 0.05f) }, AddAcid));
        yield return (Electrified, root => BuildSkeleton(root, new Material("SkeletonElectrified", PaleBlue) { EmissionColor = new Color(0.15f, 0.25f, 0.5f) }, AddArcs));
        yield return (Fire, root => BuildFire(root, acid: false));
        yield return (GreenFire, root => BuildFire(root, acid: true));
    }

    /// <summary>One mapping item per bone of the human rig, hips first; body and skeleton share the rig.</summary>
    public static SkeletonMappingAsset Mapping(World world) => new()
    {
        skeletonTemplate = world.Templates.Get(Plain),
        burnedSkeletonTemplate = world.Templates.Get(Burned),
        greenSkeletonTemplate = world.Templates.Get(Green),
        electrifiedSkeletonTemplate = world.Templates.Get(Electrified),
        skeletonFireTemplate = world.Templates.Get(Fire),
        greenSkeletonFireTemplate = world.Templates.Get(GreenFire),
        items = HumanRig.ReferenceLayout.Select(l => new SkeletonMappingItem(l.Bone, System.Numerics.Quaternion.Identity)).ToArray(),
    };

    private static void BuildSkeleton(GameObject root, Material material, Action<GameObject, HumanBody>? extra)
    {
        root.Tag = Tags.Skeleton;
        var holder = root.World.CreateObject("Body", root.Transform);
        var body = HumanBodyBuilder.Build(root, Height, style: HumanFigureStyle.Skeleton, figureHolder: holder);
        if (body.Figure is { } figure)
        {
            figure.Body.SharedMaterial = material;
            figure.Skin.SharedMaterial = material;
        }
        RagdollBinding.Add(body);
        root.AddComponent<SkeletonRagdoll>();
        root.AddComponent<Skeleton>(s => s.fireParent = body.Rig.GetBone(HumanBone.Chest));
        root.AddComponent<Poolable>(p => p.autoPushTime = SkeletonLife);
        extra?.Invoke(holder, body);
        SetLayer(root.Transform);
    }

    // The charred bones burn on: the fire shrinks and quietens over 10 s, then the ember glow goes out.
    private static void AddBurn(GameObject holder, HumanBody body)
    {
        var root = body.Root;
        var effect = root.World.CreateObject("BurnEffect", root.Transform);
        var fit = effect.AddComponent<MeshEffect>();
        var flames = EffectPresets.Fire(effect);
        var embers = EffectPresets.Sparks(root.World.CreateObject("Embers", effect.Transform));
        var audio = root.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.Clip = Sounds.SoundLibrary.Get("molotov_fire");
            s.Loop = true;
            s.PlayOnAwake = true;
        });
        root.AddComponent<RedSkeletonEffect>(r =>
        {
            r.meshUpdater = fit;
            r.EffectMesh = holder;
            r.Fire = new[] { flames, embers };
            r.Audio = audio;
        });
    }

    private static void AddAcid(GameObject holder, HumanBody body) =>
        body.Root.AddComponent<RedSkeletonEffect>(r =>
        {
            r.IsAcid = true;
            r.EffectMesh = holder;
        });

    private static void AddArcs(GameObject holder, HumanBody body)
    {
        var root = body.Root;
        var effect = root.World.CreateObject("Arcs", root.Transform);
        var fit = effect.AddComponent<MeshEffect>();
        EffectPresets.ElectricArcs(effect);
        root.AddComponent<ElectrifiedSkeletonEffect>(e =>
        {
            e.effectMesh = holder;
            e.meshUpdater = fit;
        });
    }

    private static void BuildFire(GameObject root, bool acid)
    {
        var flames = acid ? StatusEffectsKit.AcidFlames(root) : EffectPresets.Fire(root);
        flames.Shape.Type = ParticleShapeType.Sphere;
        flames.Shape.Radius = 0.35f;
        if (!acid) EffectPresets.Smoke(root.World.CreateObject("Smoke", root.Transform));
        root.AddComponent<Poolable>(p => p.autoPushTime = FireLife);
        SetLayer(root.Transform);
    }

    private static void SetLayer(Transform t)
    {
        t.GameObject.Layer = Layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i));
    }
}

/// <summary>Turns a skeleton's ragdoll on each time it is taken from the pool, so it falls from the pose it is given.</summary>
public sealed class SkeletonRagdoll : Behaviour
{
    protected override void OnEnable() => GetComponent<RagdollBinding>()?.SetRagdoll(true);
}
