namespace Content.Vehicles.Heavy;

/// <summary>The second way of moving a mech model carries.</summary>
public enum MechTechnologyKind
{
    None,

    /// <summary>Folds its legs onto wheels and rolls.</summary>
    Roller,

    /// <summary>Launches, hovers and flies on two jets.</summary>
    Jetpack,
}

/// <summary>One mech model: what its template builder needs to know that differs between models.</summary>
public sealed record MechProfile(string Name)
{
    public MechTechnologyKind Technology { get; init; } = MechTechnologyKind.None;

    /// <summary>The body's paint.</summary>
    public Engine.Color Paint { get; init; } = new(0.34f, 0.38f, 0.21f);
}

/// <summary>The mech models the game ships.</summary>
public static class MechModels
{
    public static readonly MechProfile Mech = new("Mech");

    public static readonly MechProfile RollerMech = new("RollerMech")
    {
        Technology = MechTechnologyKind.Roller,
        Paint = new Engine.Color(0.4f, 0.4f, 0.36f),
    };

    public static readonly MechProfile JetpackMech = new("JetpackMech")
    {
        Technology = MechTechnologyKind.Jetpack,
        Paint = new Engine.Color(0.3f, 0.33f, 0.24f),
    };

    public static IReadOnlyList<MechProfile> All { get; } = [Mech, RollerMech, JetpackMech];
}
