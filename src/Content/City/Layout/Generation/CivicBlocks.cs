/*
 * Lays out the two civic blocks at fixed offsets from the low corner of the block's interior. Both
 * builders add a lot first, lay its pieces, then attach a building that carries the lot's id, and
 * leave entrances, respawns, helipads and service bays in w.Reserved; the taxi spot step later
 * reads the hospital entrance from there. OpenestPoint finds the helipads by search, because the
 * free yard changes with the size of the block.
 */
using System.Numerics;
using static Content.City.LayoutMath;

namespace Content.City;

/// <summary>The hospital's block, and the block the police station and the fire station share.</summary>
internal static class CivicBlocks
{
    /// <summary>The point of a yard farthest from the given buildings, on a half-metre grid.</summary>
    private static Vector3 OpenestPoint(Rect2 yard, Rect2[] buildings, float y)
    {
        var best = yard.Center(y);
        // Starting below zero lets a point that touches a building (distance 0) still win; the
        // yard's centre is returned just when the loops have nothing to visit.
        float bestDistance = -1;
        for (float x = yard.MinX; x <= yard.MaxX; x += 0.5f)
            for (float z = yard.MinZ; z <= yard.MaxZ; z += 0.5f)
            {
                // The score is the distance to the nearest building, capped at the distance to the
                // nearest yard edge plus 10 m. A point 3 m from the edge and 20 m from a building
                // scores min(20, 13) = 13, so an edge counts only where a building is over 10 m
                // farther off.
                float d = MathF.Min(buildings.Min(b => b.DistanceTo(x, z)), MathF.Min(MathF.Min(x - yard.MinX, yard.MaxX - x) + 10f, MathF.Min(z - yard.MinZ, yard.MaxZ - z) + 10f));
                // The strict comparison keeps the first of equal points, the one with the lowest X
                // and then the lowest Z, so the result is repeatable.
                if (d > bestDistance)
                {
                    bestDistance = d;
                    best = new Vector3(x, y, z);
                }
            }
        return best;
    }

    /// <summary>
    /// The offsets need an interior at least 60 m deep, where the leg ends. The one-metre strip
    /// between the plaza (to z0 + 18) and the main wing (from z0 + 19) is left to the lot's yard
    /// fill.
    /// </summary>
    public static void BuildHospital(BlockInteriorStep w, BlockLayout block, CityRandom rng)
    {
        _ = rng;
        var i = block.Interior;
        float y = w.PlatformTop, x0 = i.MinX, x1 = i.MaxX, z0 = i.MinZ, z1 = i.MaxZ;
        var plan = w.AddLot(block, i, LotKind.Building, SurfaceKind.Yard);
        plan.Pieces.Add((SurfaceKind.Plaza, new Rect2(x0, z0, x1, z0 + 18)));
        var main = new Rect2(x0 + 6, z0 + 19, x1 - 6, z0 + 35);
        var leg = new Rect2(x0 + 6, z0 + 35, x0 + 28, z0 + 60);
        plan.Pieces.Add((SurfaceKind.Footprint, main));
        plan.Pieces.Add((SurfaceKind.Footprint, leg));
        var style = new BuildingStyle(0, 3.5f, 0.55f, false, false);
        // The wings meet at z0 + 35 and share the 24 m height, so they read as one L-shaped
        // building.
        var masses = new[] { new MassBox(main, y, y + 24f), new MassBox(leg, y, y + 24f) };
        plan.Building = w.AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, District.Civic, masses, style,
            [new MassBox(Rect2.FromCenter(main.CenterX, main.CenterZ, 4f, 3f), y + 24f, y + 27f)], BuildingUse.Hospital) { Front = Direction.S });
        w.Reserved.HospitalEntrance = new Vector3(main.CenterX, y, main.MinZ);
        w.Reserved.HospitalRespawn = new Pose(new Vector3(main.CenterX, y, main.MinZ - 4f), 180f);
        // The search covers the corner inside the L, east of the leg and north of the main wing;
        // the 2 m inset keeps the pad off the lot's edge.
        w.Reserved.HospitalHelipad = OpenestPoint(new Rect2(x0 + 28, z0 + 35, x1, z1).Inset(2f), [main, leg], y);
        w.Reserved.ServiceBays.Add((new Pose(new Vector3(x1 - 4, y, z0 + 40), 0f), ServiceKind.Ambulance));
        w.Reserved.ServiceBays.Add((new Pose(new Vector3(x1 - 4, y, z0 + 47), 0f), ServiceKind.Ambulance));
        w.Reserved.QuestSpots.Add(new Pose(new Vector3(x0 + 10, y, z0 + 9), 180f));
    }

    public static void BuildPoliceAndFire(BlockInteriorStep w, BlockLayout block, CityRandom rng)
    {
        _ = rng;
        var i = block.Interior;
        float y = w.PlatformTop, z0 = i.MinZ, z1 = i.MaxZ;
        float xm = Snap(i.CenterX);
        var west = new Rect2(i.MinX, z0, xm - 2, z1);
        var east = new Rect2(xm + 2, z0, i.MaxX, z1);
        // The alley takes the 4 m gap between the two lots. Neither lot's pieces or fill reach it,
        // so it is laid as a surface of the block itself.
        w.Surface(SurfaceKind.Alley, new Rect2(xm - 2, z0, xm + 2, z1), w.PlatformTop, block.Id);

        var police = w.AddLot(block, west, LotKind.Building, SurfaceKind.Yard);
        police.Pieces.Add((SurfaceKind.Plaza, new Rect2(west.MinX, z0, west.MaxX, z0 + 14)));
        var station = new Rect2(west.MinX + 3, z0 + 15, west.MaxX - 3, z0 + 33);
        police.Pieces.Add((SurfaceKind.Footprint, station));
        police.Building = w.AddBuilding(new BuildingLayout(0, block.Id, police.Lot.Id, District.Civic, [new MassBox(station, y, y + 15f)],
            new BuildingStyle(1, 3.5f, 0.5f, false, false), [], BuildingUse.Police) { Front = Direction.S });
        w.Reserved.PoliceRespawn = new Pose(new Vector3(station.CenterX, y, station.MinZ - 4f), 180f);
        // This must match the fire depot's footprint below: the police helipad is searched for
        // before the fire lot is built, yet has to keep its distance from that building.
        var depotRect = new Rect2(east.MinX + 3, z0 + 21, east.MaxX - 3, z0 + 41);
        // The area starts 9 m in from the west edge, which leaves out the column of police bays at
        // 3.5 m, and 1 m behind the station.
        w.Reserved.PoliceHelipad = OpenestPoint(new Rect2(west.MinX + 9, z0 + 34, west.MaxX, z1).Inset(1f), [station, depotRect], y);
        // The bays stand at z0 + 40, 44, 48 and 52.
        for (int k = 0; k < 4; k++) w.Reserved.ServiceBays.Add((new Pose(new Vector3(west.MinX + 3.5f, y, z0 + 40 + (k * 4f)), 90f), ServiceKind.Police));

        var fire = w.AddLot(block, east, LotKind.Building, SurfaceKind.Courtyard);
        fire.Pieces.Add((SurfaceKind.Yard, new Rect2(east.MinX, z0, east.MaxX, z0 + 20)));
        var depot = new Rect2(east.MinX + 3, z0 + 21, east.MaxX - 3, z0 + 41);
        fire.Pieces.Add((SurfaceKind.Footprint, depot));
        fire.Building = w.AddBuilding(new BuildingLayout(0, block.Id, fire.Lot.Id, District.Civic, [new MassBox(depot, y, y + 10f)],
            new BuildingStyle(2, 5f, 0.4f, false, false), [], BuildingUse.FireStation) { Front = Direction.S });
        w.Reserved.ServiceBays.Add((new Pose(new Vector3(east.CenterX - 4, y, z0 + 10), 180f), ServiceKind.FireTruck));
        w.Reserved.ServiceBays.Add((new Pose(new Vector3(east.CenterX + 4, y, z0 + 10), 180f), ServiceKind.FireTruck));
    }
}
