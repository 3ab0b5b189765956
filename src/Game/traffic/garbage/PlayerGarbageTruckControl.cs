using App.Util;
using App.Vehicles.Car.Navigation;
using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// The hero's five buttons of the garbage truck, each acting once per press while he drives it, and the tests the
/// HUD shows them by.
/// </summary>
public class PlayerGarbageTruckControl : Behaviour
{
    public VehicleModesHandler? vehicleModesHandler;
    public GarbageTruckManager? garbageTruckManager;

    private bool lookedUp;

    public virtual bool CanPitchforkUp => Manager()?.CanPitchforkUp() ?? false;

    public virtual bool CanPitchforkDown => Manager()?.CanPitchforkDown() ?? false;

    public virtual bool CanDumpStart => Manager()?.CanDumpStart() ?? false;

    public virtual bool CanDumpEnd => Manager()?.CanDumpEnd() ?? false;

    public virtual bool CanLift => Manager()?.CanLift() ?? false;

    protected override void Awake() => vehicleModesHandler ??= GetComponent<VehicleComponents>()?.vehicleModesHandler ?? GetComponent<VehicleModesHandler>();

    private GarbageTruckManager? Manager()
    {
        if (lookedUp) return garbageTruckManager;
        lookedUp = true;
        garbageTruckManager ??= GetComponent<GarbageTruckManager>();
        if (garbageTruckManager is null) Log.Warning(this, "PlayerGarbageTruckControl on '{0}' has no GarbageTruckManager; the truck's actions are off.", GameObject.GetFullPath());
        return garbageTruckManager;
    }

    // Presses, not held keys: a held key would restart the body's timers every step and lift with the fork up.
    protected override void Update()
    {
        if (vehicleModesHandler is not { mode: VehicleMode.Player } || Manager() is not { } manager) return;
        if (InputUtils.DumpStart.IsDown) manager.StartDump();
        if (InputUtils.DumpEnd.IsDown) manager.EndDump();
        if (InputUtils.PitchforkUp.IsDown) manager.LiftUp();
        if (InputUtils.PitchforkDown.IsDown) manager.LiftDown();
        if (InputUtils.LiftContainer.IsDown) manager.Collect();
    }
}
