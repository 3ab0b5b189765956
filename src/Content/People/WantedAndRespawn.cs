using App.Spawn;
using Content.City;
using Content.Foundation;

namespace Content.People;

/// <summary>
/// The respawn under "Services" and the spawners of the extra forces and of the army's vehicles; the crime record,
/// with the thresholds and the alarm kept here, is the people's contributor's.
/// </summary>
internal sealed class WantedAndRespawn : ICityContributor
{
    public static readonly float[] Thresholds = { 20f, 150f, 350f, 650f };

    public string Name => "WantedAndRespawn";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var services = SceneSearch.Root(b, "Services").Transform;
        b.CreateObject("PlayerRespawner", services).AddComponent<PlayerRespawner>();
        b.CreateObject("AIMechSpawner", services).AddComponent<AIMechSpawner>();
        b.CreateObject("AITankSpawner", services).AddComponent<AITankSpawner>();
        Progression.MapServices.ArmySpawners(b, services);
    }
}
