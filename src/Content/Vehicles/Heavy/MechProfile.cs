namespace Content.Vehicles.Heavy;

/// <summary>One mech model: what its template builder needs to know that differs between models.</summary>
public sealed record MechProfile(string Name);
