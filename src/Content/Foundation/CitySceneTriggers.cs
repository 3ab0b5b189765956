/*
 * Adds to the city a trigger slab under the whole map, the fountain's spray zone and the radar on
 * the police roof. Build makes the "Zones" group and hands its transform to KillFloor and
 * Fountain, while Radar hangs its objects from the city root instead. Positions and sizes come
 * from the layout's bounds, structures and buildings. Fountain and Radar log a warning and return
 * when the layout lacks what they need, so such a city still builds.
 */
using System.Numerics;
using App.Util;
using Content.City;
using Engine;

namespace Content.Foundation;

/// <summary>
/// The city's scene triggers and the police radar: a kill floor far below the streets, the plaza fountain's zone
/// with its spray, and the turning dish on the police station's roof. The zones stand under "City/Zones/" on the
/// layer rays ignore.
/// </summary>
internal sealed class CitySceneTriggers : ICityContributor
{
    public const float KillFloorHeight = -60f;
    public const float KillFloorMargin = 200f;
    public const float KillFloorThickness = 20f;
    public const float FountainZoneRadius = 25f;

    public string Name => "SceneTriggers";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var zones = context.Group("Zones").Transform;
        KillFloor(context, zones);
        Fountain(context, zones);
        Radar(context);
    }

    private static void KillFloor(CityBuildContext context, Transform zones)
    {
        // Centred on the city in X and Z, and wider than its bounds by the margin on each side: a
        // city 1000 wide gets a slab 1400 wide. With a height of -60 and a thickness of 20, the
        // slab spans -70 to -50.
        var bounds = context.Layout.Bounds;
        var floor = context.Builder.CreateObject("KillFloor", zones);
        floor.Layer = CityLayers.IgnoreRaycast;
        floor.IsStatic = true;
        floor.Transform.Position = new Vector3(bounds.CenterX, KillFloorHeight, bounds.CenterZ);
        var size = new Vector3(bounds.Width + (2f * KillFloorMargin), KillFloorThickness, bounds.Depth + (2f * KillFloorMargin));
        context.Colliders.Box(floor, Vector3.Zero, size, trigger: true);
        floor.AddComponent<DeadTrigger>(d => d.destroy = false);
    }

    private static void Fountain(CityBuildContext context, Transform zones)
    {
        var parts = context.Layout.Structures.Where(s => s.Kind == StructureKind.Fountain).ToList();
        if (parts.Count == 0)
        {
            context.Log.Warning("The city has no fountain; its spray zone is left out.");
            return;
        }
        // The basin is the widest part, the column the narrowest.
        var basin = parts.MaxBy(s => s.Box.Size.X * s.Box.Size.Z)!.Box;
        var column = parts.MinBy(s => s.Box.Size.X * s.Box.Size.Z)!.Box;
        // The spray's origin takes X and Z from the column but its height from the basin's bottom,
        // and top is measured from there. A basin bottom at 2 and a column from 3 to 6 give a top
        // of 4.
        var columnBase = new Vector3(column.Center.X, basin.Bottom, column.Center.Z);
        float top = column.Bottom + column.Size.Y - basin.Bottom;
        SceneEffects.FountainZone(context.Builder, zones, columnBase, top, basin.Size.X * 0.5f, FountainZoneRadius);
    }

    private static void Radar(CityBuildContext context)
    {
        // Only the first police building in layout order gets a dish.
        var police = context.Layout.Buildings.FirstOrDefault(x => x.Use == BuildingUse.Police);
        if (police is null)
        {
            context.Log.Warning("The city has no police station; its radar is left out.");
            return;
        }
        var roof = police.Footprint;
        var b = context.Builder;
        var dish = b.CreateObject("RadarDish", context.City.Transform);
        dish.Transform.Position = new Vector3(roof.CenterX, police.Height + 0.1f, roof.CenterZ);
        var grey = new Material("RadarGrey", new Color(0.6f, 0.62f, 0.65f));
        Part(b, dish.Transform, "Mast", Mesh.Cylinder(0.08f, 1f, 10), new Vector3(0f, 0.5f, 0f), Quaternion.Identity, grey);
        // Dish and feed are children of the head, which carries TowerRadar, so they follow the
        // head's transform while the mast stays with the parent. The head sits at 1, the top of
        // the mast, which is 1 tall and centred at 0.5.
        var head = b.CreateObject("Head", dish.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        head.AddComponent<TowerRadar>();
        Part(b, head.Transform, "Dish", Mesh.Cylinder(1f, 0.12f, 20), new Vector3(0f, 0.35f, 0.2f), Mathx.Euler(-70f, 0f, 0f), grey);
        Part(b, head.Transform, "Feed", Mesh.Box(new Vector3(0.08f, 0.08f, 0.7f)), new Vector3(0f, 0.55f, 0.55f), Mathx.Euler(-20f, 0f, 0f), grey);
    }

    /// <summary>
    /// Position and rotation are local to the parent. The parts borrow the bench's draw distance.
    /// </summary>
    private static void Part(SceneBuilder b, Transform parent, string name, Mesh mesh, Vector3 at, Quaternion turn, Material material)
    {
        var go = b.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = turn;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.DrawDistance = StreetPropTemplates.DrawDistance(PropKind.Bench);
    }
}
