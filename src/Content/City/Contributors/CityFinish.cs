using System.Diagnostics;
using Engine;
using Engine.Navigation;

namespace Content.City;

/// <summary>The city's last step: the chunk batches become objects and the sky and sun are set; the navigation mesh, baked from the sealed source, is put in place after it.</summary>
internal sealed class CityFinish : ICityContributor
{
    private static Dictionary<ChunkKey, List<MeshRenderer>> Objects(CityBuildContext context, Transform parent, List<(ChunkKey Key, int Index, Mesh Mesh, System.Numerics.Vector3 Origin)> meshes, Material material)
    {
        var result = new Dictionary<ChunkKey, List<MeshRenderer>>();
        foreach (var (key, index, mesh, origin) in meshes)
        {
            var go = context.Builder.CreateObject($"Chunk_{key.X}_{key.Z}_{index}", parent);
            go.IsStatic = true;
            go.Transform.Position = origin;
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            if (!result.TryGetValue(key, out var list)) result[key] = list = new();
            list.Add(renderer);
        }
        return result;
    }

    public string Name => "CityFinish";

    public CityPhase Phase => CityPhase.Finish;

    public void Build(CityBuildContext context)
    {
        var layout = context.Layout;
        var material = new Material("City", Color.White);
        var batches = context.Group("Batches");
        float size = layout.Parameters.ChunkSize;
        var near = Objects(context, batches.Transform, CityBatches.Merge(context.Batches.Chunks, size, CityBatches.CullCell), material);
        var far = Objects(context, context.Group("Batches/Far").Transform, CityBatches.Merge(context.Batches.FarChunks, size), material);
        var lod = batches.AddComponent<ChunkLod>();
        foreach (var key in far.Keys)
        {
            if (!near.TryGetValue(key, out var nearRenderers)) continue;
            var origin = key.Center(size);
            lod.Add(Rect2.FromCenter(origin.X, origin.Z, size, size), nearRenderers, far[key]);
        }

        CityEnvironment.Apply(context.Builder, context.City.Transform);
    }

    /// <summary>
    /// Seals the navigation source once the last blocker is in (after Markers) and hands its bake aside: it reads only
    /// the sealed walkable areas, so in a load over frames it runs beside the content contributors.
    /// </summary>
    internal static void SealAndBake(CityBuildContext context)
    {
        var source = context.Nav.Source;
        if (source.IsSealed) return;
        source.IsSealed = true;
        if (!context.Options.BuildNavigationMesh) return;
        var areas = source.Areas;
        context.RunAside(
            log =>
            {
                var clock = Stopwatch.StartNew();
                return (Result: NavMeshBuilder.Build(areas, null, log), Ms: clock.Elapsed.TotalMilliseconds);
            },
            baked =>
            {
                source.Report = baked.Result.Report;
                context.Scene.Navigation = baked.Result.Mesh;
                var human = baked.Result.Report.Types.FirstOrDefault();
                context.Log.Info("City navigation: {0} polygons and {1} blockers built into {2} mesh polygons in {3:0} ms.",
                    areas.Polygons.Count, areas.Blockers.Count, human?.Polygons ?? 0, baked.Ms);
            });
    }
}
