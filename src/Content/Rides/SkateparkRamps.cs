using System.Numerics;
using App.Skatepark;
using Content.City;
using Engine;
using LayoutRampData = Content.City.RampData;
using RampData = App.Skatepark.RampData;

namespace Content.Rides;

/// <summary>
/// Turns the skatepark's vert and corner ramps into <see cref="VertRamp"/>s on the objects whose colliders the
/// board's wheel reports. Every vert ramp shares one <see cref="RampData"/> and both corners another, each made
/// once per city from the layout's records, so nothing of one city is kept for the next.
/// </summary>
public sealed class SkateparkRamps : ICityContributor
{
    public const string ContributorName = "SkateparkRamps";
    public const string GroupPath = "Skatepark";

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var park = context.Layout.Sites.Skatepark;
        var group = context.Group(GroupPath).Transform;
        var shared = new Dictionary<LayoutRampData, RampData>();
        foreach (var ramp in park.Ramps)
        {
            if (ramp.Ramp is not (RampKind.Vert or RampKind.Corner)) continue;
            var go = group.Find($"Ramp_{ramp.Index}")?.GameObject;
            if (go is null)
            {
                context.Log.Error("The skatepark has no object 'Ramp_{0}'; that ramp launches no vert jumps.", ramp.Index);
                continue;
            }
            if (!shared.TryGetValue(ramp.Data, out var data))
            {
                data = ToGame(ramp.Data);
                shared[ramp.Data] = data;
            }
            go.AddComponent<VertRamp>(v => v.rampData = data);
        }
    }

    private static readonly Material RampMaterial = new("SkateRamp", new Color(0.7f, 0.69f, 0.67f));

    /// <summary>
    /// One skatepark element outside the city (tool scenes, test yards): the city's ramp mesh and collider on layer
    /// Ground, the ramp's tag, and for a vert or corner ramp its <see cref="VertRamp"/> with data of its own.
    /// </summary>
    public static GameObject BuildRamp(World world, RampLayout ramp, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(ramp);
        var go = world.CreateObject($"Ramp_{ramp.Index}", parent);
        go.Layer = CityLayers.Ground;
        go.IsStatic = true;
        go.Transform.SetPositionAndRotation(position, rotation);
        if (ramp.Ramp is RampKind.Vert or RampKind.Corner) go.Tag = App.Tags.VertRamp;
        if (ramp.Ramp == RampKind.Loop) go.Tag = App.Tags.LoopRamp;
        var mesh = SceneryMeshes.ToMesh($"Ramp {ramp.Index}", s => SceneryMeshes.Ramp(s, ramp, Matrix4x4.Identity));
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = RampMaterial);
        var plan = new CityColliderPlan();
        if (ramp.Ramp is RampKind.Kicker or RampKind.GrindBox) plan.Hull(go, mesh);
        else plan.TriangleMesh(go, mesh);
        CityPhysics.AddColliders(plan);
        if (ramp.Ramp is RampKind.Vert or RampKind.Corner)
        {
            var data = ToGame(ramp.Data);
            go.AddComponent<VertRamp>(v => v.rampData = data);
        }
        return go;
    }

    /// <summary>The game's ramp data from the layout's record of the same name.</summary>
    public static RampData ToGame(LayoutRampData layout) => new()
    {
        vertNormal = layout.VertNormal,
        copingPosition = layout.CopingPosition,
        minVertY = layout.MinVertY,
        isCorner = layout.IsCorner,
    };
}
