using App.AI;
using App.Effects;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Quests;

/// <summary>
/// What the objectives of one owner share: the quest car and the quest person that one objective makes and a later
/// one uses, whether they died, and the arrow and mark drawn above them.
/// </summary>
public sealed class ObjectiveData
{
    private VehicleComponents? vehicle;
    public Health? vehicleHealth;
    private Health? npc;

    public bool IsVehicleKilled { get; set; }
    public bool IsNPCKilled { get; set; }
    public GameplayEffect? VehicleArrow { get; set; }
    public GameplayEffect? NPCMark { get; set; }

    public VehicleComponents? Vehicle
    {
        get => vehicle;
        set => SetVehicle(value);
    }

    public Health? NPC
    {
        get => npc;
        set => SetNPC(value);
    }

    public void SetVehicle(VehicleComponents? newVehicle)
    {
        CleanVehicle(false);
        vehicle = newVehicle;
        if (newVehicle is null) return;
        // A car that died and was then destroyed while held keeps its flag through the clean-up above (there is no
        // car left to clean); the new car has not died, and a retried quest must not fail on its first frame.
        IsVehicleKilled = false;
        vehicleHealth = newVehicle.health.Alive() ? newVehicle.health : newVehicle.Transform.Root.GameObject.GetComponent<Health>();
        if (vehicleHealth is not null) vehicleHealth.OnDie += OnVehicleDie;
        // Held by the quest, the car must not be culled behind the hero's back.
        SetDespawnerEnabled(newVehicle, false);
    }

    /// <summary>Lets the quest car go; with <paramref name="destroy"/> it is destroyed. Nothing changes while no car is held.</summary>
    public void CleanVehicle(bool destroy)
    {
        if (!vehicle.Alive()) return;
        SetDespawnerEnabled(vehicle!, true);
        if (vehicleHealth is not null) vehicleHealth.OnDie -= OnVehicleDie;
        if (VehicleArrow.Alive()) VehicleArrow!.Deactivate();
        if (destroy)
        {
            // The hero must not go down with the car he sits in.
            vehicle!.KickOffCurrentDriver(true, false);
            vehicle.World.Destroy(vehicle.GameObject);
        }
        IsVehicleKilled = false;
        VehicleArrow = null;
        vehicle = null;
        vehicleHealth = null;
    }

    public void SetNPC(Health? person)
    {
        CleanNPC();
        npc = person;
        if (person is not null) person.OnDie += OnNPCDie;
    }

    public void CleanNPC()
    {
        if (npc is not null) npc.OnDie -= OnNPCDie;
        if (NPCMark.Alive()) NPCMark!.Deactivate();
        npc = null;
        NPCMark = null;
        IsNPCKilled = false;
    }

    public void Update(GameplayObjective objective)
    {
        UpdateVehicleArrowEffect(objective);
        UpdateNPCMarkEffect(objective);
    }

    public void UpdateVehicleArrowEffect(GameplayObjective? objective)
    {
        if (objective is null || !vehicle.Alive()) return;
        var hero = objective.Player?.SceneObject;
        bool heroDrives = hero.Alive() && vehicle!.driver.Alive() && ReferenceEquals(vehicle.driver, hero!.Transform);
        if (IsVehicleKilled || heroDrives)
        {
            if (VehicleArrow.Alive()) VehicleArrow!.Deactivate();
            VehicleArrow = null;
            return;
        }
        if (VehicleArrow.Alive()) return;
        VehicleArrow = Show(objective.EffectManager, objective.EffectManager?.arrowEffectTemplate, vehicle!.Transform, 2f);
    }

    public void UpdateNPCMarkEffect(GameplayObjective? objective)
    {
        if (objective is null || !npc.Alive()) return;
        bool seated = vehicle.Alive() && vehicle!.passenger.Alive() && ReferenceEquals(vehicle.passenger, npc!.Transform);
        if (IsNPCKilled || seated)
        {
            if (NPCMark.Alive()) NPCMark!.Deactivate();
            NPCMark = null;
            return;
        }
        if (NPCMark.Alive()) return;
        NPCMark = Show(objective.EffectManager, objective.EffectManager?.npcMarkEffectTemplate, npc!.Transform, 2.25f);
    }

    /// <summary>Releases the car (destroyed) and the person.</summary>
    public void DestroyRelatedObjects()
    {
        CleanVehicle(true);
        CleanNPC();
    }

    /// <summary>Releases the car (kept where it is) and the person.</summary>
    public void OnQuestFinished()
    {
        CleanVehicle(false);
        CleanNPC();
    }

    private static GameplayEffect? Show(EffectsManager? manager, Template? template, Transform over, float height)
    {
        if (!manager.Alive() || template is null) return null;
        var effect = manager!.GetEffect(template);
        if (effect is null) return null;
        effect.Activate(over.Position, over);
        effect.Transform.LocalPosition = new System.Numerics.Vector3(0f, height, 0f);
        return effect;
    }

    private static void SetDespawnerEnabled(VehicleComponents held, bool enabled)
    {
        var despawner = held.GetComponent<DistanceDespawner>();
        if (despawner is not null) despawner.Enabled = enabled;
        // An army quest vehicle far from the hero would otherwise be removed before it dies.
        var army = held.GetComponent<App.Vehicles.Tanks.DistantTankDestroyer>();
        if (army is not null) army.Enabled = enabled;
    }

    private void OnVehicleDie()
    {
        if (vehicleHealth is not null) vehicleHealth.OnDie -= OnVehicleDie;
        IsVehicleKilled = true;
    }

    private void OnNPCDie()
    {
        if (npc is not null) npc.OnDie -= OnNPCDie;
        IsNPCKilled = true;
    }
}
