using App.Spawn;
using Content.City;

namespace Content.Army;

/// <summary>A tank or mech spawn point on each army point's marker, and the four spawners filled with them.</summary>
internal sealed class ArmySpawnersContributor : ICityContributor
{
    public string Name => "ArmySpawners";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var tanks = new List<TankSpawnPoint>();
        var mechs = new List<MechSpawnPoint>();
        foreach (var site in context.Sites.ArmyPoints.OrderBy(s => s.Id))
        {
            if (!context.Sites.Claim(site.Id, Name)) continue;
            if (context.ObjectFor(site.Id) is not { } marker) continue;
            if (site.Army == ArmyKind.Mech) mechs.Add(marker.AddComponent<MechSpawnPoint>());
            else tanks.Add(marker.AddComponent<TankSpawnPoint>());
        }
        ArmyServices.Fill(context.Builder, tanks, mechs);
    }
}
