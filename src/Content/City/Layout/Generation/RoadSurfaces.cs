namespace Content.City;

/// <summary>The ground of the streets: junction boxes, crosswalks, carriageways, sidewalks, and the raised sidewalk platforms.</summary>
internal sealed record RoadSurfaces(IReadOnlyList<SurfacePiece> Surfaces, IReadOnlyList<PlatformLayout> Platforms);
