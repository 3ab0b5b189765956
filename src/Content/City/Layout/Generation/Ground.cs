namespace Content.City;

/// <summary>The numbered ground tiling, the raised platforms and the walkable areas made from the tiling.</summary>
internal sealed record Ground(IReadOnlyList<SurfaceRect> Surfaces, IReadOnlyList<PlatformLayout> Platforms, IReadOnlyList<WalkArea> WalkAreas);
