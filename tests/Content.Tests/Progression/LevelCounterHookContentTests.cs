using App.Levels;
using App.Vehicles;
using Engine;

namespace Content.Tests.Progression;

/// <summary>The level counters hear of every vehicle the game registers, whichever module builds it.</summary>
public class LevelCounterHookContentTests
{
    [Fact]
    public void Every_registered_vehicle_with_health_carries_the_level_counter_hook()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(_ => { });
        var kinds = new HashSet<VehicleType>();
        var missing = new List<string>();
        foreach (var template in runner.World.Templates.All.ToList())
        {
            var hub = runner.World.Templates.Prototype(template)?.GetComponent<VehicleComponents>();
            if (hub?.health is null) continue;
            kinds.Add(hub.type);
            if (hub.GetComponent<LevelCounterHook>() is null) missing.Add(template.Name);
        }
        Assert.True(missing.Count == 0, "Without the hook: " + string.Join(", ", missing));
        // Every kind the game has is among them, so a module left out of the lists would show here.
        Assert.Equal(Enum.GetValues<VehicleType>().Order(), kinds.Order());
    }
}
