namespace Content.Vehicles.Heavy;

/// <summary>One tank model: what its template builder needs to know that differs between models.</summary>
public sealed record TankProfile(string Name);
