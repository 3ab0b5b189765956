using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>The per-world switch of the traffic overlay; the desktop host flips it on F4, tests set it directly.</summary>
public sealed class TrafficDebugSwitch
{
    public bool Enabled { get; set; }

    public static TrafficDebugSwitch For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Globals.GetOrAdd(() => new TrafficDebugSwitch());
    }
}
