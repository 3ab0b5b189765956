using App.Vehicles.Car.Navigation;
using Engine;

namespace Content.Traffic;

/// <summary>The traffic's templates.</summary>
public static class TrafficTemplates
{
    public const string Tester = "TrafficTester";

    /// <summary>The spawn tester: a root with <see cref="TrafficTester"/>, which makes its boxes on creation.</summary>
    public static void BuildTester(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<TrafficTester>();
    }
}
