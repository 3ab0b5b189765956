/*
 * Waits for one garage to report a stored vehicle and finishes when that vehicle is the quest's
 * own. The garage event is subscribed on activation and dropped on deactivation or any change to a
 * state that is not active.
 */
using App.Garage;
using App.Prefabs;
using App.Vehicles;

namespace App.Quests;

/// <summary>Put the quest vehicle into a garage: finished when that garage keeps it, failed when the vehicle is killed.</summary>
public class ObjectiveGarage : VehicleGameplayObjective
{
    public GarageManager? garage;

    /// <summary>
    /// Keeps the handler attached at most once, though activation may repeat and two paths lead to
    /// Unsubscribe.
    /// </summary>
    private bool subscribed;

    protected override void OnActivated()
    {
        if (garage is null || subscribed) return;
        garage.VehicleGaraged += OnVehicleGaraged;
        subscribed = true;
    }

    protected override void OnDeactivated() => Unsubscribe();

    protected override void OnStateChanged()
    {
        base.OnStateChanged();
        if (!IsActive) Unsubscribe();
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (data is { IsVehicleKilled: true }) Fail();
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        if (garage is not null) garage.VehicleGaraged -= OnVehicleGaraged;
        subscribed = false;
    }

    private void OnVehicleGaraged(VehicleTemplateId id)
    {
        if (!IsActive || data?.Vehicle is null) return;
        var stored = id.GameObject.GetComponent<VehicleComponents>();
        // The garage may report other vehicles too, so the stored hub is compared with the
        // quest's.
        if (stored is not null && stored == data.Vehicle) Finish();
    }
}
