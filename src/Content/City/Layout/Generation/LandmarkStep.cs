/*
 * Collects the named landmarks, each with a point to walk to and a point to drive to. Block and
 * Skatepark go through At, which finds a frontage beside a block, while Outside pairs a given path
 * end with the closest road piece. The plaza, park, hospital, police and fire, and downtown blocks
 * must exist, since First throws without them; quadrants, industry and shops are skipped when
 * nothing matches. The order of the calls sets the order of the list, which Names repeats by hand.
 */
using System.Numerics;

namespace Content.City;

/// <summary>
/// The named places a map or a mission points at: for each one a spot on the sidewalk to walk to and a spot in
/// the kerb lane to drive to; blocks by their district or role, the shops, and the outskirts by the ring road.
/// </summary>
internal static class LandmarkStep
{
    public static List<LandmarkSite> Run(CityParameters p, CityGrid grid, BlockGrid blocks, RoadNetwork network, Outskirts outskirts, BuildingSites buildingSites, Rect2 skateFloor)
    {
        float platformTop = p.KerbHeight;
        var buildings = buildingSites.Buildings;
        var list = new List<LandmarkSite>();
        void At(string name, BlockLayout b, Direction side, float along, Direction? fallback)
        {
            // The fallback side is tried only when the wanted side has no frontage; if both fail,
            // the landmark is left out without an error.
            var found = network.NearestFrontage(b, side, along) ?? (fallback is { } other ? network.NearestFrontage(b, other, along) : null);
            if (found is not var (fr, at)) return;
            // Keeps 10 m from both ends of the piece, which must therefore be at least 20 m long
            // for Clamp to accept the range.
            float a = Math.Clamp(at, fr.Piece.StartEdge + 10f, fr.Piece.EndEdge - 10f);
            // Frontage.At adds HalfWidth to the distance from the kerb, so this negative value
            // cancels it and leaves the lane's own offset from the centre line: half width 8 and
            // offset 5 give -3, then 5.
            list.Add(new LandmarkSite(0, name, fr.At(a, 2f, platformTop), fr.At(a, -(fr.Piece.HalfWidth - RoadStep.LaneOffset(p, fr.Piece.Class, 0)), 0f)));
        }
        void Block(string name, BlockLayout b) => At(name, b, Direction.S, b.Rect.CenterX, Direction.N);
        // The skatepark is named at the street beside its floor, not at the middle of the park's long frontage.
        void Skatepark(BlockLayout b)
        {
            var floor = skateFloor.Center(0f);
            var side = NearestSide(b.Rect, floor);
            // West and east sides run along Z and the others along X, so the matching coordinate
            // of the floor's centre is passed. There is no fallback, as another side would not be
            // beside the floor.
            At("Skatepark", b, side, side is Direction.W or Direction.E ? floor.Z : floor.X, null);
        }
        void Outside(string name, Vector3 walk, Vector3 nearRing)
        {
            var piece = network.Pieces.OrderBy(pc => Compass.HorizontalDistance((pc.Start + pc.End) / 2, nearRing)).First();
            var lane = network.LanePoints(piece.Positive[0]);
            var drive = lane.OrderBy(v => Compass.HorizontalDistance(v, nearRing)).First();
            var mid = (lane[0] + lane[^1]) / 2;
            // The lane's points may lie far apart, so the midpoint between its ends is also tried
            // and wins when it is closer to the target.
            list.Add(new LandmarkSite(0, name, walk, Compass.HorizontalDistance(mid, nearRing) < Compass.HorizontalDistance(drive, nearRing) ? mid : drive));
        }
        Block("Plaza", blocks.Blocks.First(b => b.District == District.Plaza));
        Block("Park", blocks.Blocks.First(b => b.District == District.Park));
        Skatepark(blocks.Blocks.First(b => b.District == District.Park));
        Block("Hospital", blocks.Blocks.First(b => b.CivicRole == "Hospital"));
        Block("PoliceStation", blocks.Blocks.First(b => b.CivicRole == "PoliceFire"));
        Block("FireStation", blocks.Blocks.First(b => b.CivicRole == "PoliceFire"));
        Block("Downtown", blocks.Blocks.First(b => b.District == District.Downtown));
        foreach (var s in buildingSites.Shops)
        {
            // The building id serves as an index into Buildings, and the block id as an index into
            // Blocks, so both lists must stay in id order. A negative block id means the shop has
            // no block to name.
            var b = buildings[s.BuildingId];
            if (b.BlockId >= 0) Block(s.Shop switch { ShopKind.Guns => "GunShop", ShopKind.Clothes => "ClothesShop", _ => "SkateShop" }, blocks.Blocks[b.BlockId]);
        }
        string[] quadrant = ["SouthWest", "SouthEast", "NorthEast", "NorthWest"];
        for (int qd = 0; qd < 4; qd++)
        {
            // Gives the signs (-1, -1), (1, -1), (1, 1) and (-1, 1), in step with the quadrant
            // names. A block centred on an axis has sign 0 and belongs to no quadrant.
            int sx = qd is 0 or 3 ? -1 : 1, sz = qd < 2 ? -1 : 1;
            // The lowest id is taken, so the choice does not hang on the order of the list.
            var mid = blocks.Blocks.Where(b => b.District == District.Midtown && MathF.Sign(b.Rect.CenterX) == sx && MathF.Sign(b.Rect.CenterZ) == sz).OrderBy(b => b.Id).FirstOrDefault();
            if (mid is not null) Block("Midtown" + quadrant[qd], mid);
            var res = blocks.Blocks.Where(b => b.District == District.Residential && MathF.Sign(b.Rect.CenterX) == sx && MathF.Sign(b.Rect.CenterZ) == sz).OrderBy(b => b.Id).FirstOrDefault();
            if (res is not null) Block("Residential" + quadrant[qd], res);
        }
        var ind = blocks.Blocks.Where(b => b.District == District.Industrial).OrderBy(b => b.Id).FirstOrDefault();
        if (ind is not null) Block("Industrial", ind);
        var c = grid.CityRect;
        // The target is the city's west edge level with the airfield, so the drive point lands on
        // the road there while the walk point stays out at the path's end.
        Outside("AirfieldApron", outskirts.AirfieldPathEnd, new Vector3(c.MinX, 0, outskirts.AirfieldZ));
        Outside("NorthLandfill", outskirts.NorthPathEnd, new Vector3(outskirts.NorthPathEnd.X, 0, c.MaxZ));
        Outside("EastLandfill", outskirts.EastPathEnd, new Vector3(c.MaxX, 0, outskirts.EastPathEnd.Z));
        return list;
    }

    /// <summary>Every name <see cref="Run"/> gives a landmark, in its order (the north-east ring is industrial, so it has no residential one).</summary>
    public static readonly string[] Names =
    [
        "Plaza", "Park", "Skatepark", "Hospital", "PoliceStation", "FireStation", "Downtown", "GunShop", "ClothesShop", "SkateShop",
        "MidtownSouthWest", "ResidentialSouthWest", "MidtownSouthEast", "ResidentialSouthEast", "MidtownNorthEast", "MidtownNorthWest", "ResidentialNorthWest", "Industrial", "AirfieldApron", "NorthLandfill", "EastLandfill",
    ];

    private static Direction NearestSide(Rect2 r, Vector3 p)
    {
        // For a rectangle from 0 to 100 both ways and a point at X 90, Z 40, the gaps are S 40, N
        // 60, W 90 and E 10, so east wins. Equal gaps go to the earlier entry.
        var gaps = new[] { (Direction.S, p.Z - r.MinZ), (Direction.N, r.MaxZ - p.Z), (Direction.W, p.X - r.MinX), (Direction.E, r.MaxX - p.X) };
        return gaps.MinBy(g => g.Item2).Item1;
    }
}
