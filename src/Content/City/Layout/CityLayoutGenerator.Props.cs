/*
 * Places the props along each street, then turns everything the build has gathered into the
 * finished layout. BuildStreetProps fills the shared props and trees lists, and Finish reads them
 * with the lots, buildings, structures and site lists, so Finish has to come after every step that
 * adds to those. Finish builds the ground surfaces first, derives walk areas from them, collects
 * blockers, and numbers the sites. Surfaces, walk areas and blockers use their list position as
 * id, while sites share one running number.
 */
using System.Numerics;

namespace Content.City;

internal sealed partial class CityBuild
{
    private void BuildStreetProps()
    {
        float y = PlatformTop;
        foreach (var piece in pieces)
        {
            // Each street piece has its own stream, named by its id, so draws made for one piece
            // do not disturb another. The two sides share it, side 1 first.
            var rng = Stream($"props/{piece.Id}");
            foreach (int side in new[] { 1, -1 })
            {
                var f = new Frontage(piece, side);
                int block = BlockBeside(piece, side);
                // A side without a block counts as outskirts, so it gets no bins and has trees
                // only along an avenue.
                var district = block >= 0 ? blocks[block].District : District.Outskirts;
                float a0 = piece.StartEdge, a1 = piece.EndEdge;
                // One offset serves all props on this side, so the spacing between the different
                // kinds stays as planned.
                float jitter = Snap(rng.Range(-1f, 1f));
                // Keeps a prop at least 1 m past the crosswalk at either end and asks IsClear for
                // the margin on both sides of it.
                bool Free(float a, float margin) => a > a0 + p.CrosswalkWidth + 1f && a < a1 - p.CrosswalkWidth - 1f && IsClear(f, a - margin, a + margin);

                // Lamps every 30 m, the two sides staggered by 15 m.
                var lampsAt = new List<float>();
                for (float a = a0 + (side > 0 ? 7.5f : 22.5f) + jitter; a < a1; a += 30f)
                {
                    if (!Free(a, 1f)) continue;
                    // Lamps go first and note their positions, because trees, bins and hydrants
                    // give way to them. A lamp without room is skipped, not moved.
                    props.Add(new PropSite(0, PropKind.StreetLamp, new Pose(f.At(a, 0.6f, y), f.YawTowardRoad)));
                    lampsAt.Add(a);
                }

                // Street trees on avenues and beside residential blocks, clear of the stop lines.
                bool treeLine = piece.Class == RoadClass.Avenue || district == District.Residential;
                if (treeLine)
                {
                    // With this start and step a tree comes no nearer than 3.75 m to a planned
                    // lamp: on side 1, trees at 3.75, 18.75 and 33.75 pass lamps at 7.5 and 37.5.
                    // The 2 m check matters once either spacing changes.
                    for (float a = a0 + 3.75f + jitter; a < a1; a += 15f)
                    {
                        if (a < a0 + p.CrosswalkWidth + p.StopGap + 8f || a > a1 - p.CrosswalkWidth - p.StopGap - 8f) continue;
                        if (!Free(a, 2f) || lampsAt.Any(l => MathF.Abs(l - a) < 2f)) continue;
                        AddTree(f.At(a, 1.5f, y), rng, street: true);
                    }
                }

                // Bins every 60 m on downtown and midtown sidewalks, hydrants every 80 m on one side of each street.
                if (district is District.Downtown or District.Midtown)
                {
                    for (float a = a0 + 19.5f + jitter; a < a1; a += 60f)
                        if (Free(a, 1f) && lampsAt.All(l => MathF.Abs(l - a) > 2f)) props.Add(new PropSite(0, PropKind.TrashBin, new Pose(f.At(a, 0.6f, y), f.YawTowardRoad)));
                }
                if (piece.Class == RoadClass.Street && side > 0)
                {
                    for (float a = a0 + 26f + jitter; a < a1; a += 80f)
                        if (Free(a, 1f) && lampsAt.All(l => MathF.Abs(l - a) > 2f)) props.Add(new PropSite(0, PropKind.Hydrant, new Pose(f.At(a, 0.6f, y), f.YawTowardRoad)));
                }
            }
        }
        // Block props such as park benches join here, after the street props, and get their ids in
        // that order.
        foreach (var (_, kind, pose) in blockProps) props.Add(new PropSite(0, kind, pose));
    }

    private void Finish()
    {
        // The ground tiling: the pieces laid so far, then every lot's pieces and what is left of it.
        var surfaces = new List<SurfaceRect>();
        foreach (var s in surfacePieces) surfaces.Add(new SurfaceRect(surfaces.Count, s.Kind, s.Rect, s.Height, s.Block));
        foreach (var plan in lotPlans)
        {
            foreach (var (kind, rect) in plan.Pieces) surfaces.Add(new SurfaceRect(surfaces.Count, kind, rect, PlatformTop, plan.Lot.BlockId));
            // Whatever the plan's pieces leave of the lot takes its fill kind. A lot without
            // pieces becomes one surface of that kind.
            foreach (var rest in RectCut.Subtract(plan.Lot.Rect, plan.Pieces.Select(x => x.Rect).ToList()))
                surfaces.Add(new SurfaceRect(surfaces.Count, plan.Fill, rest, PlatformTop, plan.Lot.BlockId));
        }
        layout.Surfaces = surfaces;
        layout.Platforms = platforms;

        var areas = new List<WalkArea>();
        foreach (var s in surfaces)
        {
            int area = CityLayout.AreaOf(s.Kind);
            // A negative area marks ground that is not walked. Skipped surfaces make walk area ids
            // drift from surface ids, so the label carries the surface's own id.
            if (area < 0) continue;
            var r = s.Rect;
            // The corners run from (MinX, MinZ) by way of MaxX, the same turning sense as Octagon.
            var pts = new[] { new Vector3(r.MinX, s.Height, r.MinZ), new Vector3(r.MaxX, s.Height, r.MinZ), new Vector3(r.MaxX, s.Height, r.MaxZ), new Vector3(r.MinX, s.Height, r.MaxZ) };
            areas.Add(new WalkArea(areas.Count, area, pts, $"{s.Kind} {s.Id}"));
        }
        layout.WalkAreas = areas;

        var blockers = new List<WalkBlocker>();
        foreach (var t in trees) blockers.Add(new WalkBlocker(blockers.Count, Octagon(t.Position, 0.35f * t.Scale), t.Position.Y, t.Position.Y + 3f, $"Tree {t.Id}"));
        foreach (var s in structures) blockers.Add(new WalkBlocker(blockers.Count, s.Box.Corners(s.Box.Bottom), s.Box.Bottom, s.Box.Top, $"{s.Kind} {s.Id}"));
        // Among buildings, only kiosks become blockers.
        foreach (var b in buildings.Where(b => b.Use == BuildingUse.Kiosk))
            blockers.Add(new WalkBlocker(blockers.Count, BoxVolume.FromRect(b.Footprint, b.Masses[0].Base, b.Height).Corners(b.Masses[0].Base), b.Masses[0].Base, b.Height, $"Kiosk {b.Id}"));

        // Sites take the ids after the buildings, kind by kind.
        int next = buildings.Count;
        // Each call hands out the next number, so the order of the assignments below fixes the
        // ids. With 100 buildings the player start gets 100, the two respawns 101 and 102, and the
        // first taxi spot 103. A kind added in the middle shifts all ids after it.
        int Id() => next++;
        sites.PlayerInit = sites.PlayerInit with { Id = Id() };
        sites.HospitalRespawn = sites.HospitalRespawn with { Id = Id() };
        sites.PoliceRespawn = sites.PoliceRespawn with { Id = Id() };
        // ToList runs the numbering at once and only once. Left lazy, the Select would call Id
        // again on each enumeration and hand out new numbers every time.
        sites.TaxiSpots = taxiSpots.Select(s => s with { Id = Id() }).ToList();
        sites.Dumpsters = dumpsters.Select(s => s with { Id = Id() }).ToList();
        sites.Landfills = sites.Landfills.Select(s => s with { Id = Id() }).ToList();
        sites.Garages = sites.Garages.Select(s => s with { Id = Id() }).ToList();
        sites.Shops = shops.Select(s => s with { Id = Id() }).ToList();
        sites.Atms = atms.Select(s => s with { Id = Id() }).ToList();
        sites.QuestGivers = sites.QuestGivers.Select(s => s with { Id = Id() }).ToList();
        sites.ParkingBays = parkingBays.Select(s => s with { Id = Id() }).ToList();
        sites.ServiceBays = serviceBays.Select(s => s with { Id = Id() }).ToList();
        sites.StreetVehicleSpots = sites.StreetVehicleSpots.Select(s => s with { Id = Id() }).ToList();
        sites.ArmyPoints = sites.ArmyPoints.Select(s => s with { Id = Id() }).ToList();
        sites.Helipads = sites.Helipads.Select(s => s with { Id = Id() }).ToList();
        sites.Airfield = sites.Airfield with { Id = Id() };
        sites.AirCircuits = sites.AirCircuits.Select(s => s with { Id = Id() }).ToList();
        sites.Coins = sites.Coins.Select(s => s with { Id = Id() }).ToList();
        sites.Landmarks = sites.Landmarks.Select(s => s with { Id = Id() }).ToList();
        sites.Props = props.Select(s => s with { Id = Id() }).ToList();
        sites.Skatepark = sites.Skatepark with { Id = Id() };
        sites.NoClimbZones = noClimb.Select(s => s with { Id = Id() }).ToList();

        // The ATM blockers wait until here because their labels use the ids just given. The box is
        // centred 0.9 m up and is 1.8 m high, so it stands on the ground.
        foreach (var atm in sites.Atms)
        {
            var box = new BoxVolume(atm.Pose.Position + new Vector3(0, 0.9f, 0), new Vector3(0.9f, 1.8f, 0.7f), atm.Pose.Yaw);
            blockers.Add(new WalkBlocker(blockers.Count, box.Corners(box.Bottom), box.Bottom, box.Top, $"Atm {atm.Id}"));
        }
        layout.Blockers = blockers;
        layout.Lots = lots;
        layout.Buildings = buildings;
        layout.Structures = structures;
        layout.Trees = trees;
        layout.Sites = sites;
    }

    /// <summary>A circle as an octagon, counter-clockwise seen from above.</summary>
    internal static Vector3[] Octagon(Vector3 centre, float radius)
    {
        var pts = new Vector3[8];
        for (int k = 0; k < 8; k++)
        {
            double a = 2 * Math.PI * k / 8;
            // The points lie on the circle, so the flat sides cut slightly inside it, to about
            // 0.92 of the radius. A trunk radius of 0.35 m blocks about 0.32 m at the middle of a
            // side.
            pts[k] = new Vector3(centre.X + (radius * (float)Math.Cos(a)), centre.Y, centre.Z + (radius * (float)Math.Sin(a)));
        }
        return pts;
    }
}
