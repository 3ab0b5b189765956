namespace Content.Vehicles.Heavy;

/// <summary>What a tank's turret carries.</summary>
public enum TankArmament
{
    /// <summary>The cannon with a rocket launcher at its tip and a coaxial minigun.</summary>
    CannonAndMinigun,

    /// <summary>A short nozzle that sprays acid.</summary>
    AcidJet,
}

/// <summary>One tank model: what its template builder needs to know that differs between models.</summary>
public sealed record TankProfile(string Name)
{
    public TankArmament Armament { get; init; } = TankArmament.CannonAndMinigun;

    /// <summary>Whether the panel shows the first weapon button (the minigun or the acid jet).</summary>
    public bool HasMinigun { get; init; } = true;

    /// <summary>Whether the panel shows the second weapon button.</summary>
    public bool HasRockets { get; init; } = true;

    /// <summary>The hull's paint.</summary>
    public Engine.Color Paint { get; init; } = new(0.33f, 0.37f, 0.2f);
}

/// <summary>The tank models the game ships.</summary>
public static class TankModels
{
    public static readonly TankProfile Tank = new("Tank");

    public static readonly TankProfile AcidTank = new("AcidTank")
    {
        Armament = TankArmament.AcidJet,
        HasRockets = false,
        Paint = new Engine.Color(0.3f, 0.35f, 0.22f),
    };

    public static IReadOnlyList<TankProfile> All { get; } = [Tank, AcidTank];
}
