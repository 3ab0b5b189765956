using App.Player;
using App.Spawn;
using Content.City;
using Content.Foundation;
using Content.Sounds;

namespace Content.People;

/// <summary>
/// The wanted level and the respawn under "Services": the crime record with its thresholds and alarm, the respawner,
/// and the spawners of the extra forces and of the army's vehicles.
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
        b.CreateObject("CrimeManager", services).AddComponent<CrimeManager>(c =>
        {
            c.criminalityTresholds = (float[])Thresholds.Clone();
            c.Alarm = SoundLibrary.Get("wanted_alarm");
        });
        b.CreateObject("PlayerRespawner", services).AddComponent<PlayerRespawner>();
        b.CreateObject("AIMechSpawner", services).AddComponent<AIMechSpawner>();
        b.CreateObject("AITankSpawner", services).AddComponent<AITankSpawner>();
        Progression.MapServices.ArmySpawners(b, services);
    }
}
