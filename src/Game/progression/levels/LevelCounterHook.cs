using App.AI;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Levels;

/// <summary>
/// On a vehicle's hub: when the vehicle is destroyed and the last damage was the hero's (or it died while he drove
/// it), counts it on the level counters as a car, a bike or another vehicle. Boards count nothing.
/// </summary>
public sealed class LevelCounterHook : Behaviour
{
    private VehicleComponents? hub;
    private Health? health;
    private GameObject? lastAgressor;
    private int lastDamageType = -1;

    protected override void Awake()
    {
        hub = GetComponent<VehicleComponents>();
        health = hub?.health;
        if (health is null) return;
        health.OnDamage += OnDamage;
        health.OnDie += OnDie;
    }

    protected override void OnDestroy()
    {
        if (health is null) return;
        health.OnDamage -= OnDamage;
        health.OnDie -= OnDie;
    }

    // Only remembered here: the hero is looked up at the death, so a hit never takes the scene's player model
    // before the scene has its hero.
    private void OnDamage(float damage, int damageType, GameObject? agressor)
    {
        lastAgressor = agressor;
        lastDamageType = damageType;
    }

    private void OnDie()
    {
        if (hub is null) return;
        var model = ServiceLocator.GetPlayerModel();
        var hero = model?.Transform;
        bool drivenByHero = hero is not null && hub.driver is not null && ReferenceEquals(hub.driver, hero);
        bool byHero = drivenByHero || (lastDamageType >= 0 && AggressionRules.IsHeroAggression(lastDamageType, lastAgressor, model));
        lastAgressor = null;
        lastDamageType = -1;
        if (!byHero) return;
        var levels = ServiceLocator.Get<QuestsManager>(false);
        if (!levels.Alive()) return;
        switch (hub.type)
        {
            case VehicleType.Car: levels!.pridateCar(); break;
            case VehicleType.Bike or VehicleType.Bicycle: levels!.pridateBike(); break;
            case VehicleType.Helicopter or VehicleType.Tank or VehicleType.Mech or VehicleType.Airplane: levels!.pridateVehicle(); break;
        }
    }

    /// <summary>The content step that puts the hook on a vehicle template's hub; a hub without health gets none.</summary>
    public static void AddTo(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var hub = root.GetComponent<VehicleComponents>();
        if (hub is null) return;
        if (hub.health is null)
        {
            root.World.Log.Warning("Vehicle '{0}' has no health; it gets no level counter hook.", root.GetFullPath());
            return;
        }
        if (root.GetComponent<LevelCounterHook>() is null) root.AddComponent<LevelCounterHook>();
    }
}
