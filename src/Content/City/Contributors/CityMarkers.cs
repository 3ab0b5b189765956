/*
 * Places the objects that other code finds by tag, by name or through the site id each one is
 * registered under, then adds the map plane. The three spawn points come first, then a loop over
 * all sites makes plain markers and skips the kinds that are handled elsewhere, and the no-climb
 * zones follow as trigger boxes. The map plane is a single mesh drawn from the layout's surfaces
 * and building masses, on a layer of its own.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Content.City;

/// <summary>
/// The tagged spawn markers, a marker object for every site that has no component of its own yet, the no-climb
/// trigger zones, the dumpster obstacles, and the map plane far below the city.
/// </summary>
internal sealed class CityMarkers : ICityContributor
{
    public string Name => "CityMarkers";

    public CityPhase Phase => CityPhase.Markers;

    public void Build(CityBuildContext context)
    {
        var sites = context.Layout.Sites;
        Tagged(context, "PlayerInitPosition", sites.PlayerInit);
        Tagged(context, "HospitalSpawnPosition", sites.HospitalRespawn);
        Tagged(context, "PoliceSpawnPosition", sites.PoliceRespawn);

        foreach (var site in sites.All)
        {
            // These kinds get their object elsewhere: props in CityProps, the skatepark in
            // CityDistricts, spawn points above and zones below. Without the skip they would be
            // registered a second time under the same id. A new site kind gets a plain marker
            // unless it is added here.
            if (site.Kind is SiteKind.Prop or SiteKind.Skatepark or SiteKind.NoClimbZone or SiteKind.PlayerInit or SiteKind.HospitalRespawn or SiteKind.PoliceRespawn) continue;
            // The name is the bare site id, formatted with the invariant culture so that it does
            // not depend on the machine's locale.
            var go = context.Builder.CreateObject(site.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), context.Group("Sites/" + GroupName(site.Kind)).Transform);
            go.Transform.Position = site.MarkerPose.Position;
            go.Transform.Rotation = site.MarkerPose.Rotation;
            context.SetObjectFor(site.Id, go);
            if (site is DumpsterSite)
            {
                // Dumpsters are lifted and moved by their trucks, so they carve rather than block.
                go.AddComponent<NavObstacle>(o =>
                {
                    o.Shape = NavObstacleShape.Box;
                    // The centre is half of the 1.4 height, so the box stands on the marker's
                    // origin instead of sinking halfway into the ground.
                    o.Center = new Vector3(0, 0.7f, 0);
                    o.Size = new Vector3(1.2f, 1.4f, 2f);
                    o.Carving = true;
                });
            }
        }

        foreach (var zone in sites.NoClimbZones)
        {
            var go = context.Builder.CreateObject($"NoClimb_{zone.Id}", context.Group("Zones").Transform);
            go.Tag = "notClimb";
            go.Layer = CityLayers.IgnoreRaycast;
            go.IsStatic = true;
            go.Transform.Position = zone.Box.Center;
            // The position comes from the zone's box but the rotation from its marker pose, so the
            // two must agree for the trigger to cover the intended space.
            go.Transform.Rotation = zone.MarkerPose.Rotation;
            context.Colliders.Box(go, Vector3.Zero, zone.Box.Size, trigger: true);
            context.SetObjectFor(zone.Id, go);
        }

        var map = context.Builder.CreateObject("MapPlane", context.City.Transform);
        map.Layer = CityLayers.MiniMap;
        // Only the height is offset: the mesh is built in the layout's own X and Z, so a point on
        // the map lies straight below its place in the city.
        map.Transform.Position = new Vector3(0f, context.Layout.Parameters.MapPlaneHeight, 0f);
        map.AddComponent<MeshFilter>().SharedMesh = MapPlane(context.Layout);
        map.AddComponent<MeshRenderer>().SharedMaterial = new Material("MapPlane", Color.White);
    }

    /// <summary>The group of a site kind; the dumpsters' is plural because "Dumpster" is the name of the dumpster object itself.</summary>
    public static string GroupName(SiteKind kind) => kind == SiteKind.Dumpster ? "Dumpsters" : kind.ToString();

    private static void Tagged(CityBuildContext context, string tag, PoseSite site)
    {
        var go = context.Builder.CreateObject(tag, context.Group("Sites").Transform);
        go.Tag = tag;
        go.Transform.Position = site.Pose.Position;
        go.Transform.Rotation = site.Pose.Rotation;
        context.SetObjectFor(site.Id, go);
    }

    /// <summary>The layout drawn flat at world scale: roads light grey, blocks beige, parks green, buildings darker by height.</summary>
    internal static Mesh MapPlane(CityLayout layout)
    {
        // Kinds not listed fall through to beige, so a new surface kind shows up as block ground
        // until it is given a colour.
        static Color32 Of(SurfaceKind k) => k switch
        {
            SurfaceKind.Carriageway or SurfaceKind.ParkingLane or SurfaceKind.Median or SurfaceKind.JunctionBox or SurfaceKind.Crosswalk
                or SurfaceKind.Driveway or SurfaceKind.Runway or SurfaceKind.Apron => new Color32(205, 205, 205, 255),
            SurfaceKind.Lawn or SurfaceKind.Path or SurfaceKind.SkateparkFloor => new Color32(120, 172, 92, 255),
            SurfaceKind.Field => new Color32(150, 180, 120, 255),
            SurfaceKind.LandfillYard => new Color32(170, 150, 110, 255),
            _ => new Color32(226, 212, 182, 255),
        };
        return SceneryMeshes.ToMesh("MapPlane", s =>
        {
            foreach (var surface in layout.Surfaces) GroundMeshes.Quad(s, surface.Rect, 0f, Of(surface.Kind));
            foreach (var b in layout.Buildings)
            {
                // Taller means darker: a height of 50 gives 130, and from about 108 upwards the
                // shade stays at 60. That lower limit also keeps shade - 20 at 40 or more, so the
                // byte casts below cannot wrap round.
                byte shade = (byte)Math.Clamp(190 - (b.Height * 1.2f), 60f, 190f);
                var c = b.Use switch
                {
                    BuildingUse.Hospital => new Color32(220, 60, 60, 255),
                    BuildingUse.Police => new Color32(60, 90, 200, 255),
                    BuildingUse.Shop => new Color32(240, 170, 40, 255),
                    BuildingUse.Garage => new Color32(130, 90, 170, 255),
                    _ => new Color32(shade, (byte)(shade - 10), (byte)(shade - 20), 255),
                };
                // Masses lie just above the surfaces at 0, and a higher top lies higher still, so
                // a tower covers the lower mass it overlaps: a top of 50 is drawn at 0.1, one of
                // 10 at 0.06.
                foreach (var m in b.Masses) GroundMeshes.Quad(s, m.Footprint, 0.05f + (m.Top * 0.001f), c);
            }
        });
    }
}
