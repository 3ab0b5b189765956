using Engine;

namespace Content.Rides;

/// <summary>The street rides the builder makes, one design per kind, each from its own file.</summary>
public static partial class StreetVehicleModels
{
    /// <summary>The grip along the wheel, shared by the street rides' hubs; sideways they keep the engine's curve.</summary>
    public static readonly WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.8f, 1.2f);

    /// <summary>Every street ride's design.</summary>
    public static IReadOnlyList<StreetVehicleDesign> All
    {
        get
        {
            var all = new List<StreetVehicleDesign> { BicycleModel.Design, GyroboardModel.Design };
            AddSkateboard(all);
            return all;
        }
    }

    /// <summary>The skateboard's design joins from its own file.</summary>
    static partial void AddSkateboard(List<StreetVehicleDesign> all);
}
