using App.ATM;
using App.Spawn;
using Engine;

namespace Content.Progression;

/// <summary>
/// The services the minimap reads beside the HUD: the army's tank and mech spawners (the tank spawner first, since a
/// mech spawner is a tank spawner and the lookup answers the first made) and the cash terminals' list.
/// </summary>
public static class MapServices
{
    public static void ArmySpawners(SceneBuilder b, Transform services)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.CreateObject("TankSpawner", services).AddComponent<TankSpawner>();
        b.CreateObject("MechSpawner", services).AddComponent<MechSpawner>();
    }

    public static void AtmManager(SceneBuilder b, Transform services)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.CreateObject("ATMManager", services).AddComponent<ATMManager>();
    }

    /// <summary>Both, for scenes with the HUD but without the city's modules.</summary>
    public static void Build(SceneBuilder b, Transform services)
    {
        ArmySpawners(b, services);
        AtmManager(b, services);
    }
}
