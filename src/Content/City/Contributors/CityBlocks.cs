/*
 * Gives each platform its own static object with a convex hull collider, while the drawn geometry
 * is merged by chunk instead. Kerbs go into the near batches only; the tops of raised surfaces go
 * into the near and far batches and into the navigation source.
 */
using Engine;

namespace Content.City;

/// <summary>The raised blocks: their platforms with the 45° kerb (collider and mesh) and everything on top of them.</summary>
internal sealed class CityBlocks : ICityContributor
{
    public string Name => "CityBlocks";

    public CityPhase Phase => CityPhase.Blocks;

    public void Build(CityBuildContext context)
    {
        var layout = context.Layout;
        float size = layout.Parameters.ChunkSize;
        foreach (var p in layout.Platforms)
        {
            var go = context.Builder.CreateObject(p.BlockId >= 0 ? $"Block_{p.BlockId}" : $"Ring_{p.Id}", context.Group("Blocks").Transform);
            go.Layer = CityLayers.Ground;
            go.IsStatic = true;
            var origin = p.Rect.Center(0f);
            go.Transform.Position = origin;
            // The hull's corners are made relative to origin because the object already stands
            // there; world coordinates would shift the collider twice.
            context.Colliders.Hull(go, CityChunks.PlatformHull(p, origin));
        }
        foreach (var (key, list) in CityChunks.Bucket(layout.Platforms, p => p.Rect.Center(0f), size))
            context.Batches.Add(key, MeshPart.Build(s =>
            {
                foreach (var p in list) GroundMeshes.Kerbs(s, p);
            }));

        var raised = layout.Surfaces.Where(s => s.Height > 0f).ToList();
        var tops = GroundMeshes.Tops(layout, raised, []);
        CityChunks.AddGround(context, tops);
        CityChunks.AddGround(context, tops, far: true);
        CityChunks.AddWalkable(context, raised);
    }
}
