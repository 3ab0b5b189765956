namespace Content.Vehicles.Heavy;

/// <summary>One airplane model: what its template builder needs to know that differs between models.</summary>
public sealed record AirplaneProfile(string Name);
