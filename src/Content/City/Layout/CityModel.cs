using System.Numerics;

namespace Content.City;

public enum RoadClass
{
    Avenue,
    Street,
}

public enum RoadKind
{
    /// <summary>Between two junctions, along one road line.</summary>
    Piece,

    /// <summary>Inside a junction, from one approach lane to one exit lane.</summary>
    Movement,
}

public enum JunctionKind
{
    Cross,
    Tee,
    Corner,
}

public enum LanePolarity
{
    Positive,
    Opposite,
}

public enum LaneMovement
{
    None,
    Straight,
    Right,
    Left,
}

public enum ConnectorKind
{
    Split,
    Merge,
}

/// <summary>One arm of a junction: the road piece on it and the lanes that arrive and leave there.</summary>
public sealed record JunctionArm(Direction Direction, int PieceId, int[] ApproachLaneIds, int[] ExitLaneIds);

public sealed record JunctionLayout(int Id, int Column, int Row, Vector3 Center, JunctionKind Kind, JunctionArm[] Arms, RoadClass ColumnClass, RoadClass RowClass)
{
    public JunctionArm? Arm(Direction d) => Array.Find(Arms, a => a.Direction == d);
}

public sealed record RoadLayout(int Id, RoadKind Kind, RoadClass Class, int JunctionId, int[] Segments, int[] Lanes)
{
    /// <summary>For pieces: the road line's axis ("Column" lines run north–south) and index.</summary>
    public bool AlongColumn { get; init; }

    public int Line { get; init; }

    /// <summary>For pieces: the junctions at the start and the end.</summary>
    public int StartJunctionId { get; init; } = -1;

    public int EndJunctionId { get; init; } = -1;
}

public sealed record SegmentLayout(int Id, int RoadId, Vector3 Start, Vector3 End, float MaxSpeed)
{
    public float BeginTangent => 0f;

    public float EndTangent => 0f;

    public float Length => Vector3.Distance(Start, End);

    public Vector3 Direction => Vector3.Normalize(End - Start);
}

public sealed record LaneLayout(int Id, int RoadId, LanePolarity Polarity, float Offset, bool SharpCurved, int Index, LaneMovement Movement)
{
    public int BeginConnectorId { get; internal set; } = -1;

    public int EndConnectorId { get; internal set; } = -1;

    public int[] MustBeEmpty { get; internal set; } = [];

    public int[] NoWaiter { get; internal set; } = [];

    /// <summary>For a turn through a junction: the kerb corner it bends round, on the ground, which the vehicles' inner rear wheels must clear.</summary>
    public Vector3? KerbCorner { get; internal set; }
}

public sealed record ConnectorLayout(int Id, ConnectorKind Kind, int MotherLaneId, int[] ChildLaneIds, Vector3 Position);

public enum SurfaceKind
{
    Carriageway,
    ParkingLane,
    Median,
    JunctionBox,
    Crosswalk,
    Sidewalk,
    Alley,
    Plaza,
    Lawn,
    Path,
    Courtyard,
    Yard,
    CarPark,
    Driveway,
    SkateparkFloor,
    ShopFloor,
    GarageFloor,
    Apron,
    Runway,
    LandfillYard,
    Field,

    /// <summary>Ground under something solid (a building, a ramp, the fountain basin): drawn by that thing, never walked.</summary>
    Footprint,
}

/// <summary>One rectangle of the ground tiling: its kind, its top height, and the block it lies in (−1 outside blocks).</summary>
public sealed record SurfaceRect(int Id, SurfaceKind Kind, Rect2 Rect, float Height, int BlockId);

/// <summary>A raised platform with a 45° kerb on the sides that have one.</summary>
public sealed record PlatformLayout(int Id, Rect2 Rect, float Height, bool BevelWest, bool BevelSouth, bool BevelEast, bool BevelNorth, int BlockId);

/// <summary>A convex walkable polygon of the navigation source.</summary>
public sealed record WalkArea(int Id, int Area, Vector3[] Points, string Source);

/// <summary>A convex obstruction of the navigation source.</summary>
public sealed record WalkBlocker(int Id, Vector3[] Footprint, float Bottom, float Top, string Source);

public enum District
{
    Downtown,
    Plaza,
    Civic,
    Park,
    Industrial,
    Residential,
    Midtown,
    Outskirts,
}

public enum LotKind
{
    Building,
    Courtyard,
    CarPark,
    Yard,
    Open,
}

public sealed record BlockLayout(int Id, int Column, int Row, Rect2 Rect, Rect2 Interior, District District, int ColumnSpan, int RowSpan)
{
    public string CivicRole { get; init; } = string.Empty;
}

public sealed record LotLayout(int Id, int BlockId, Rect2 Rect, LotKind Kind);

public enum BuildingUse
{
    Generic,
    Hospital,
    Police,
    FireStation,
    Shop,
    Garage,
    Hangar,
    Kiosk,
}

public enum ShopKind
{
    None,
    Guns,
    Skateboards,
    Clothes,
}

/// <summary>A box of a building: a footprint between a base and a top height.</summary>
public readonly record struct MassBox(Rect2 Footprint, float Base, float Top)
{
    public float Height => Top - Base;
}

public sealed record BuildingStyle(int Palette, float FloorHeight, float BandRatio, bool Storefront, bool CurtainWall);

/// <summary>
/// The open ground floor of a shop or a garage: outer walls of <see cref="Wall"/> thickness around a floor,
/// up to <see cref="Height"/>, with a doorway in the wall on <see cref="DoorSide"/>.
/// </summary>
public sealed record ShellLayout(Rect2 Outer, float Base, float Height, float Wall, Direction DoorSide, float DoorWidth, float DoorHeight)
{
    public Rect2 Inner => Outer.Inset(Wall);
}

public sealed record BuildingLayout(int Id, int BlockId, int LotId, District District, MassBox[] Masses, BuildingStyle Style, MassBox[] RoofDetails, BuildingUse Use)
{
    public ShopKind Shop { get; init; } = ShopKind.None;

    /// <summary>The side that faces the street, whose wall stands on the building line.</summary>
    public Direction Front { get; init; }

    public ShellLayout? Shell { get; init; }

    public float Height => Masses.Max(m => m.Top);

    /// <summary>The rectangle around every mass's footprint.</summary>
    public Rect2 Footprint
    {
        get
        {
            var r = Masses[0].Footprint;
            foreach (var m in Masses) r = r.Union(m.Footprint);
            if (Shell is not null) r = r.Union(Shell.Outer);
            return r;
        }
    }
}

public enum StructureKind
{
    Shelter,
    Fence,
    Wall,
    Fountain,
    Kiosk,
}

/// <summary>A box of street furniture or enclosure that is part of the static scenery.</summary>
public sealed record StructureLayout(int Id, StructureKind Kind, BoxVolume Box);

public sealed record TreeLayout(int Id, Vector3 Position, float Scale, int Variant, bool Street);
