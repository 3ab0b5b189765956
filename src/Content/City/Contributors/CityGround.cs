using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>The ground under everything, the outskirts' surfaces, and the helicopters' floor at 25 m.</summary>
internal sealed class CityGround : ICityContributor
{
    public string Name => "CityGround";

    public CityPhase Phase => CityPhase.Ground;

    public void Build(CityBuildContext context)
    {
        var layout = context.Layout;
        var ground = context.Group("Ground");
        ground.Layer = CityLayers.Ground;
        ground.IsStatic = true;
        float extent = layout.Bounds.Width;
        context.Colliders.Box(ground, new Vector3(0f, -1f, 0f), new Vector3(extent, 2f, extent));

        var outskirts = layout.Surfaces.Where(s => s.BlockId < 0 && !layout.CityRect.Overlaps(s.Rect)).ToList();
        var markings = RoadMarkings.For(layout).Where(m => !layout.CityRect.Overlaps(m.Rect)).ToList();
        var tops = GroundMeshes.Tops(layout, outskirts, markings);
        CityChunks.AddGround(context, tops.Where(t => t.Color.Equals(CityPalette.Field)), coarse: true);
        CityChunks.AddGround(context, tops.Where(t => !t.Color.Equals(CityPalette.Field)));
        // Far away the same ground, without its markings.
        var plain = GroundMeshes.Tops(layout, outskirts, []);
        CityChunks.AddGround(context, plain.Where(t => t.Color.Equals(CityPalette.Field)), coarse: true, far: true);
        CityChunks.AddGround(context, plain.Where(t => !t.Color.Equals(CityPalette.Field)), far: true);
        CityChunks.AddWalkable(context, outskirts);

        // The floor the helicopters rest on: one box on its own layer, active from the start, never drawn.
        var floor = context.Builder.CreateObject("HeliGroundCollider", context.City.Transform);
        floor.Tag = "HeliGroundCollider";
        floor.Layer = CityLayers.HeliFloor;
        floor.IsStatic = true;
        floor.Transform.Position = new Vector3(0f, layout.Parameters.FlightFloorHeight - 0.5f, 0f);
        context.Colliders.Box(floor, Vector3.Zero, new Vector3(extent, 1f, extent));
    }
}
