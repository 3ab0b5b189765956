/*
 * Adds the zero-height surfaces that belong to no block and overlap the city rectangle: as near
 * ground with markings cut in, as plain far ground, and as walkable polygons.
 */
namespace Content.City;

/// <summary>The carriageways, junction boxes and crossings, with their markings cut into them.</summary>
internal sealed class CityRoads : ICityContributor
{
    public string Name => "CityRoads";

    public CityPhase Phase => CityPhase.Roads;

    public void Build(CityBuildContext context)
    {
        var layout = context.Layout;
        // CityGround applies the opposite Overlaps test, so no surface is added by both.
        var roads = layout.Surfaces.Where(s => s.BlockId < 0 && s.Height == 0f && layout.CityRect.Overlaps(s.Rect)).ToList();
        var markings = RoadMarkings.For(layout).Where(m => layout.CityRect.Overlaps(m.Rect)).ToList();
        CityChunks.AddGround(context, GroundMeshes.Tops(layout, roads, markings));
        CityChunks.AddGround(context, GroundMeshes.Tops(layout, roads, []), far: true);
        CityChunks.AddWalkable(context, roads);
    }
}
