using System.Numerics;

namespace Content.City;

/// <summary>
/// The flat land around the ring: the airfield to the west with its hangars, two fenced landfill yards to the
/// north and east, the driveways and paths that reach them (each path's end by the yard), and the fields.
/// </summary>
internal sealed record Outskirts(
    Rect2 Runway,
    Rect2 Apron,
    float AirfieldZ,
    Rect2 NorthYard,
    Rect2 EastYard,
    Vector3 AirfieldPathEnd,
    Vector3 NorthPathEnd,
    Vector3 EastPathEnd,
    IReadOnlyList<BuildingLayout> Hangars,
    IReadOnlyList<StructureLayout> Fences,
    IReadOnlyList<SurfacePiece> Surfaces)
{
    public int[] HangarIds => Hangars.Select(h => h.Id).ToArray();
}
