using Engine;

namespace Content.Rides;

/// <summary>The street rides the builder makes, one specification per kind, each from its own file.</summary>
public static partial class StreetVehicleModels
{
    /// <summary>The grip along the wheel, shared by the street rides' hubs; sideways they keep the engine's curve.</summary>
    public static readonly WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.8f, 1.2f);

    /// <summary>Every street ride's specification.</summary>
    public static IReadOnlyList<StreetVehicleSpec> All
    {
        get
        {
            var all = new List<StreetVehicleSpec> { BicycleModel.Spec, GyroboardModel.Spec };
            AddSkateboard(all);
            return all;
        }
    }

    /// <summary>The skateboard's specification joins from its own file.</summary>
    static partial void AddSkateboard(List<StreetVehicleSpec> all);
}
