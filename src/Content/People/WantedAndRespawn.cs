using App.Player;
using App.Spawn;
using Content.City;
using Content.Foundation;

namespace Content.People;

/// <summary>
/// The wanted level and the respawn under "Services": the crime record with its thresholds and alarm, the spawners
/// of its extra forces, the respawner, and the army's tank and mech spawners. Nothing goes on the hero: his template
/// carries the resetter the respawn uses.
/// </summary>
internal sealed class WantedAndRespawn : ICityContributor
{
    public static readonly float[] Thresholds = { 20f, 150f, 350f, 650f };

    /// <summary>How long the wanted level holds after each crime before it decays (s).</summary>
    public const float DecayDelay = 10f;

    public string Name => "WantedAndRespawn";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        PeopleServices.BuildWantedLevel<CrimeManager>(b);
        var services = SceneSearch.Root(b, "Services").Transform;
        b.CreateObject("PlayerRespawner", services).AddComponent<PlayerRespawner>();
        Progression.MapServices.ArmySpawners(b, services);
    }
}
