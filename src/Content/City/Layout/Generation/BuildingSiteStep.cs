/*
 * Picks lots by use, district, street front and distance from the player's start, then rewrites
 * the chosen buildings and the ground pieces of their lots. Shops come first, because the garages
 * must avoid the lots the shops took. Both conversions replace the entry in the shared building
 * list at the same index, edit the lot plan in place, and add a no-climb zone for the interior.
 * Random picks come from one stream for shops and one for garages, so changing the candidates of
 * one does not shift the draws of the other.
 */
using System.Numerics;
using static Content.City.LayoutMath;

namespace Content.City;

/// <summary>
/// Opens buildings for the sites that live inside them (stream "sites/Shop" and "sites/Garage"): the gun and
/// clothes shops take a building's ground floor, the garages replace a building by a unit at its street front.
/// It works on copies of the blocks' buildings (with the hangars after them) and lot plans and answers the
/// changed ones.
/// </summary>
internal sealed class BuildingSiteStep
{
    private const float ShopShellHeight = 4.5f;
    /// <summary>
    /// Shared by the shop and garage shells that are made here.
    /// </summary>
    private const float ShellWall = 0.3f;

    private readonly CityGrid grid;
    private readonly BlockGrid blocks;
    private readonly RoadNetwork network;
    private readonly ReservedSpots reserved;
    private readonly CityStreams streams;
    /// <summary>
    /// Indexed by building id, so entries may be replaced but not removed or reordered.
    /// </summary>
    private readonly List<BuildingLayout> buildings;
    private readonly List<LotPlan> lotPlans;
    private readonly List<ShopSite> shops = new();
    private readonly List<GarageSite> garages = new();
    private readonly List<NoClimbZoneSite> noClimb = new();
    private readonly KerbClearances clearances = new();

    private BuildingSiteStep(CityParameters p, CityGrid grid, BlockGrid blocks, RoadNetwork network, BlockInteriors interiors, Outskirts outskirts, CityStreams streams)
    {
        PlatformTop = p.KerbHeight;
        this.grid = grid;
        this.blocks = blocks;
        this.network = network;
        this.streams = streams;
        reserved = interiors.Reserved;
        // The hangars go after the blocks' buildings, so the indices held by the lot plans stay
        // valid.
        buildings = interiors.Buildings.Concat(outskirts.Hangars).ToList();
        // The conversions change pieces and fill in place, so they work on copies of the plans.
        lotPlans = interiors.LotPlans.Select(l => l.Copy()).ToList();
    }

    private float PlatformTop { get; }

    public static BuildingSites Run(CityParameters p, CityGrid grid, BlockGrid blocks, RoadNetwork network, BlockInteriors interiors, Outskirts outskirts, CityStreams streams)
    {
        var step = new BuildingSiteStep(p, grid, blocks, network, interiors, outskirts, streams);
        step.PlaceShops();
        step.PlaceGarages();
        // Garages were added in the order they were picked; sorting puts slot 0, the one nearest
        // the player's start, first.
        return new BuildingSites(step.buildings, step.lotPlans, step.shops, step.garages.OrderBy(g => g.Slot).ToList(), step.noClimb, step.clearances);
    }

    /// <summary>
    /// A north or south front runs along X, so its length is the lot's width; an east or west front
    /// runs along Z.
    /// </summary>
    private static float FrontWidth(LotPlan plan) => plan.Front is Direction.N or Direction.S ? plan.Lot.Rect.Width : plan.Lot.Rect.Depth;

    private void PlaceShops()
    {
        var rng = streams.Stream("sites/Shop");
        var player = reserved.PlayerInit.Position;
        // The list is fixed before any conversion, so the gun shop's lot stays in it and the
        // clothes search has to exclude it by hand.
        var usable = lotPlans.Where(l => l.Lot.Kind == LotKind.Building && l.Building >= 0 && l.TouchesSidewalk && buildings[l.Building].Use == BuildingUse.Generic).ToList();
        // The gun shop's display row needs 24 m of back wall.
        // Distances are to a lot's farthest corner, so everything in the shop is within them.
        float Far(LotPlan l) => new[] { (l.Lot.Rect.MinX, l.Lot.Rect.MinZ), (l.Lot.Rect.MaxX, l.Lot.Rect.MinZ), (l.Lot.Rect.MinX, l.Lot.Rect.MaxZ), (l.Lot.Rect.MaxX, l.Lot.Rect.MaxZ) }
            .Max(c => Compass.HorizontalDistance(new Vector3(c.Item1, 0f, c.Item2), player));
        var gun = usable.Where(l => buildings[l.Building].District == District.Midtown && FrontWidth(l) >= 28f && Far(l) <= 250f).ToList();
        // With no match, district and range are dropped but the 28 m front is kept, and the
        // nearest such lot is the single candidate.
        if (gun.Count == 0) gun = usable.Where(l => FrontWidth(l) >= 28f).OrderBy(Far).Take(1).ToList();
        var gunLot = rng.Pick(gun);
        shops.Add(ConvertToShop(gunLot, ShopKind.Guns));

        var clothes = usable.Where(l => l != gunLot && buildings[l.Building].District is District.Midtown or District.Downtown && FrontWidth(l) >= 16f
            && Far(l) <= 300f
            && Compass.HorizontalDistance(FrontCentre(l.Lot.Rect, l.Front, 0f), FrontCentre(gunLot.Lot.Rect, gunLot.Front, 0f)) > 40f).ToList();
        // The fallback drops district, range and the 40 m gap between the two shop fronts, but
        // still needs a 16 m front on another lot.
        if (clothes.Count == 0) clothes = usable.Where(l => l != gunLot && FrontWidth(l) >= 16f).OrderBy(Far).Take(1).ToList();
        shops.Add(ConvertToShop(rng.Pick(clothes), ShopKind.Clothes));

        shops.Add(SkateShop());
    }

    /// <summary>Opens a building's ground floor as a shop: a shell with an 8 m glazed front, the rest of the building above it.</summary>
    private ShopSite ConvertToShop(LotPlan plan, ShopKind kind)
    {
        var b = buildings[plan.Building];
        // The first mass is taken as the ground floor; its footprint becomes the shell.
        var first = b.Masses[0];
        float top = first.Base + ShopShellHeight;
        var shell = new ShellLayout(first.Footprint, first.Base, ShopShellHeight, ShellWall, b.Front, 8f, 3.5f);
        var masses = b.Masses.ToArray();
        // The mass above now starts 0.3 m below the shell's top: with a base at 0, the shell ends
        // at 4.5 and the mass begins at 4.2. Masses was copied to a new array first, so the
        // blocks' own building keeps its old one.
        masses[0] = first with { Base = top - 0.3f };
        buildings[plan.Building] = b with { Masses = masses, Use = BuildingUse.Shop, Shop = kind, Shell = shell, Style = b.Style with { Storefront = true } };
        // The old footprint piece has to go before the shell's tiles are added, or the same ground
        // would be covered twice.
        plan.Pieces.RemoveAll(x => x.Kind == SurfaceKind.Footprint && x.Rect == first.Footprint);
        plan.Pieces.AddRange(ShellTiling.Pieces(shell, SurfaceKind.ShopFloor));
        return ShopData(plan.Building, shell, kind);
    }

    private ShopSite SkateShop()
    {
        // This building must already have a shell; unlike the other two shops, it is not converted
        // here and only gets its site data.
        var b = buildings[reserved.SkateBuilding];
        var site = ShopData(b.Id, b.Shell!, ShopKind.Skateboards);
        return site with { BoardSpawns = reserved.BoardSpawns };
    }

    private ShopSite ShopData(int building, ShellLayout shell, ShopKind kind)
    {
        var inner = shell.Inner;
        float y = shell.Base;
        var outward = Compass.Vector(shell.DoorSide);
        var inward = -outward;
        var across = Compass.RightOf(inward);
        // Depth is measured from door to back wall, so the axis depends on the side the door is
        // on.
        float depth = shell.DoorSide is Direction.N or Direction.S ? inner.Depth : inner.Width;
        var frontCentre = FrontCentre(inner, shell.DoorSide, y);
        var backCentre = frontCentre + (inward * depth);
        float yaw = Compass.YawOf(outward);
        // The volume stops 0.3 m below the shell's height: a 4.5 m shell gives a box 4.2 m high,
        // centred 2.1 m above the floor.
        var floor = new BoxVolume(inner.Center(y + ((shell.Height - 0.3f) / 2)), new Vector3(inner.Width, shell.Height - 0.3f, inner.Depth), 0f);
        // The counter stands 4 m before the back wall, so the whole display row is within reach of its zone.
        var counter = new Pose(backCentre - (inward * MathF.Min(4f, depth * 0.5f)), yaw);
        var zoneCentre = counter.Position + (outward * 1.8f);
        var zone = new BoxVolume(zoneCentre + new Vector3(0, 1.5f, 0), new Vector3(4f, 3f, 2.5f), yaw);
        var site = new ShopSite(0, kind, building, floor, zone, counter);
        // Adding the zone here covers all three shops, since each of them goes through this
        // method.
        noClimb.Add(new NoClimbZoneSite(0, floor));
        if (kind is ShopKind.Guns or ShopKind.Skateboards)
        {
            // Sixteen slots 1.6 m apart, 1.2 m up, half a metre off the back wall, centred on it.
            var rowCentre = backCentre + (outward * 0.5f) + new Vector3(0, 1.2f, 0);
            var slots = new Vector3[16];
            // Offsets run from -12 m at slot 0 to +12 m at slot 15, a span of 24 m. Slot 0 is on
            // the left for someone walking in, and the row's pose is set there.
            for (int k = 0; k < 16; k++) slots[k] = rowCentre + (across * ((k - 7.5f) * 1.6f));
            return site with { DisplayRow = new Pose(slots[0], yaw), DisplaySlots = slots, CameraOffset = new Vector3(0f, 0.4f, -2.2f) };
        }
        // The stand is 2.5 m off the back wall and 3 m right of centre as one walks in. Both
        // cameras stand on its door side, so they are turned by 180 degrees to look back at it.
        var stand = new Pose(backCentre + (outward * 2.5f) + (across * 3f), yaw);
        return site with
        {
            DressStand = stand,
            BodyCamera = new Pose(stand.Position + (outward * 3.2f) + new Vector3(0, 1.1f, 0), yaw + 180f),
            HeadCamera = new Pose(stand.Position + (outward * 1.2f) + new Vector3(0, 1.65f, 0), yaw + 180f),
        };
    }

    private void PlaceGarages()
    {
        var rng = streams.Stream("sites/Garage");
        // The skate shop's lot is in this set too, since the set is built from the finished shop
        // list.
        var shopLots = shops.Select(s => buildings[s.BuildingId].LotId).ToHashSet();
        var usable = lotPlans.Where(l => l.Lot.Kind == LotKind.Building && l.Building >= 0 && l.TouchesSidewalk && !shopLots.Contains(l.Lot.Id)
            && buildings[l.Building].Use == BuildingUse.Generic && FrontWidth(l) >= 12f && !grid.SideIsAvenue(blocks.Blocks[l.Lot.BlockId], l.Front)).ToList();
        // One garage is picked per entry, in this order, so reordering the entries changes the
        // random picks.
        var wanted = new[] { District.Residential, District.Residential, District.Industrial, District.Midtown };
        var chosen = new List<LotPlan>();
        foreach (var d in wanted)
        {
            var options = usable.Where(l => buildings[l.Building].District == d && !chosen.Contains(l)
                && chosen.All(c => c.Lot.BlockId != l.Lot.BlockId)).ToList();
            // If no lot is left in the wanted district on an unused block, any unused lot will do,
            // even one in a block that already has a garage.
            if (options.Count == 0) options = usable.Where(l => !chosen.Contains(l)).ToList();
            chosen.Add(rng.Pick(options));
        }
        var player = reserved.PlayerInit.Position;
        // The rank by distance becomes the slot, with the lower lot id winning a tie: a lot picked
        // third but nearest to the player gets slot 0.
        var ordered = chosen.OrderBy(l => Compass.HorizontalDistance(FrontCentre(l.Lot.Rect, l.Front, 0f), player)).ThenBy(l => l.Lot.Id).ToList();
        foreach (var plan in chosen) garages.Add(ConvertToGarage(plan, ordered.IndexOf(plan)));
    }

    /// <summary>Replaces a lot's building by a garage unit at its street front, with a driveway to the sidewalk.</summary>
    private GarageSite ConvertToGarage(LotPlan plan, int slot)
    {
        var old = buildings[plan.Building];
        var lot = plan.Lot.Rect;
        float y = PlatformTop;
        var outward = Compass.Vector(plan.Front);
        var inward = -outward;
        var front = FrontCentre(lot, plan.Front, y);
        // A 7 m wide, 8 m deep unit whose door wall stands 1 m behind the lot's front edge.
        var centre = front + (inward * 5f);
        // The centre lies 5 m in and half the depth is 4 m, which leaves 1 m in front of the door
        // wall. For an east or west front the 8 m depth runs along X, so the sizes swap.
        var shellRect = plan.Front is Direction.N or Direction.S ? Rect2.FromCenter(centre.X, centre.Z, 7f, 8f) : Rect2.FromCenter(centre.X, centre.Z, 8f, 7f);
        var shell = new ShellLayout(shellRect, y, 4f, ShellWall, plan.Front, 4f, 3f);
        // The only mass left is a slab 0.3 m thick at the top of the 4 m shell, so the inside
        // stays open.
        var masses = new[] { new MassBox(shellRect, y + 3.7f, y + 4f) };
        buildings[plan.Building] = old with
        {
            Masses = masses,
            RoofDetails = [],
            Use = BuildingUse.Garage,
            Shell = shell,
            Style = new BuildingStyle(old.Style.Palette, 4f, 0.3f, false, false),
        };
        // All old tiling goes, not just the footprint, because the new unit does not follow the
        // old building's outline.
        plan.Pieces.Clear();
        plan.Pieces.AddRange(ShellTiling.Pieces(shell, SurfaceKind.GarageFloor));
        var doorFront = FrontCentre(shellRect, plan.Front, y);
        // The strip is 4 m wide, like the door, and spans the 1 m from door wall to lot edge. Min
        // and Max keep the rectangle ordered, since the door has the larger coordinate on a south
        // or west front and the smaller one on a north or east front.
        var drive = plan.Front is Direction.N or Direction.S
            ? new Rect2(doorFront.X - 2, MathF.Min(doorFront.Z, front.Z), doorFront.X + 2, MathF.Max(doorFront.Z, front.Z))
            : new Rect2(MathF.Min(doorFront.X, front.X), doorFront.Z - 2, MathF.Max(doorFront.X, front.X), doorFront.Z + 2);
        plan.Pieces.Add((SurfaceKind.Driveway, drive));
        plan.Fill = SurfaceKind.Courtyard;
        var block = blocks.Blocks[plan.Lot.BlockId];
        // Without a frontage at this point, no stretch of sidewalk is kept clear. Otherwise it is
        // 8 m long, 2 m more than the drive on either side.
        if (network.FrontageOf(block, plan.Front, AlongOf(plan.Front, front)) is { } f)
        {
            float a = AlongOf(plan.Front, front);
            clearances.Keep(f, a - 4f, a + 4f);
        }
        var inner = shell.Inner;
        var interior = new BoxVolume(inner.Center(y + 1.85f), new Vector3(inner.Width, 3.7f, inner.Depth), 0f);
        noClimb.Add(new NoClimbZoneSite(0, interior));
        float facing = Compass.YawOf(outward);
        // Centred 3 m out and 6 m deep, the zone starts at the door wall and reaches 6 m into the
        // street side.
        var zone = new BoxVolume(doorFront + (outward * 3f) + new Vector3(0, 1.5f, 0), new Vector3(6f, 3f, 6f), facing);
        // The spawn faces the door from 0.3 m behind the middle of the unit.
        var spawn = new Pose(inner.Center(y) + (inward * 0.3f), facing);
        return new GarageSite(0, slot, plan.Building, shellRect, doorFront + new Vector3(0, 1.5f, 0), new Vector2(4f, 3f), facing, interior, zone, spawn);
    }
}
