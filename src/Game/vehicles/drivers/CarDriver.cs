using System.Numerics;
using App.GUI;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using Engine;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The driver of cars: the human walks to the door handle, opens the door, pulls a seated driver out when there is
/// one, gets in, closes the door and sits; on the way out he opens the door, steps back to the handle and closes it
/// from outside. Each step is a state of the animator's car machine, which this driver follows once per frame.
/// </summary>
public class CarDriver : AbstractVehicleDriver
{
    public const float WalkSpeed = 3f;
    public const float TurnSpeed = 250f;
    public const float OpeningDoorSpeed = 300f;
    public const float DoorSpeed = 250f;
    public const float SeatTurnSpeed = 500f;

    /// <summary>How near the handle the human must come before he opens the door, in m.</summary>
    public const float HandleReached = 1e-3f;
    public const float OpenYaw = 45f;

    // Flag 0: door closed from inside; 1: closed from outside; 2: opened.
    private readonly AnimatorEventBugFix eventBugFix = new(3);
    private VehicleComponents? warnedNoModes;

    // The seat's door is given back once per entry: the sitting state stays current for a while after a stop,
    // which reserves the door again for the exit.
    private bool seatTaken;

    /// <summary>A passenger asked to stay: the people's brain does not take him out of a damaged car.</summary>
    public bool StayInCar { get; private set; }

    public override VehicleType GetVehicleType() => VehicleType.Car;

    public override AnimatorState? GetSittingState() => animatorHandler?.SittingInCarState;

    public override AnimatorState? GetThrowOutDriverState() => animatorHandler?.ThrowOutDriverState;

    public override bool GetUseVehicleParameter() => animatorHandler?.UseCar ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseCar = useVehicle;
        UpdateDefaultWeapon(useVehicle);
    }

    private void UpdateDefaultWeapon(bool useVehicle)
    {
        if (!shotController.Alive()) return;
        if (useVehicle) shotController!.HideDefaultWeapon();
        else shotController!.ShowDefaultWeapon();
    }

    /// <summary>Takes the passenger seat by the target handle; <paramref name="stayInCar"/> marks him as asked to stay.</summary>
    public void RunPassenger(bool stayInCar)
    {
        Run(false, true, true);
        StayInCar = stayInCar;
    }

    public override void Stop()
    {
        base.Stop();
        StayInCar = false;
    }

    protected override void ClearBeforeRun()
    {
        base.ClearBeforeRun();
        eventBugFix.Clear();
        seatTaken = false;
    }

    protected override void OnResetStates() => StayInCar = false;

    protected override void Update()
    {
        if (!running || !vehicleComponents.Alive() || animatorHandler is null) return;
        var hub = vehicleComponents!;
        float dt = Time.DeltaTime;
        var handle = isPassenger ? hub.passengerHandleTrigger : hub.handleTrigger;
        var doorLeaf = isPassenger ? hub.passengerDoor : hub.door;
        var seat = isPassenger ? hub.passengerSitPoint : hub.sitPoint;
        float openYaw = isPassenger ? -OpenYaw : OpenYaw;
        var t = Transform;

        if (moveTowardVehicleHandle)
        {
            if (!handle.Alive()) return;
            t.Position = Vec3.MoveTowards(t.Position, handle!.Position, WalkSpeed * dt);
            t.Rotation = Quat.RotateTowards(t.Rotation, handle.Rotation, TurnSpeed * dt);
            // Seated under the car, his world position is read back through the car's pose; away from the origin
            // that is a few hundredths of a millimetre off, so an exact match would never come.
            if (Vector3.DistanceSquared(t.Position, handle.Position) < HandleReached * HandleReached && Quat.ApproxEquals(t.Rotation, handle.Rotation))
            {
                moveTowardVehicleHandle = false;
                if (animatorHandler is not null) animatorHandler.UseCar = true;
                UpdateDefaultWeapon(true);
            }
            return;
        }

        var a = animatorHandler;
        float time = animator?.GetCurrentState(0).NormalizedTime ?? 0f;
        if (a.OpenCarDoorState.Running)
        {
            if (time > 0.6f) TurnDoor(doorLeaf, openYaw, OpeningDoorSpeed * dt);
        }
        else if (a.ThrowOutDriverState.Running)
        {
            if (onlyThrowOutDriver) Stop();
        }
        else if (a.GetInCarState.Running)
        {
            if (time > 0.3f) MoveTo(seat, dt);
            else t.LocalRotation = Quat.RotateTowards(t.LocalRotation, Quaternion.Identity, SeatTurnSpeed * dt);
        }
        else if (a.CloseCarDoorFromInsideState.Running)
        {
            if (time > 0.5f) TurnDoor(doorLeaf, 0f, DoorSpeed * dt);
        }
        else if (a.SittingInCarState.Running)
        {
            Sit(hub);
        }
        else if (a.GetOutOffCarState.Running)
        {
            if (time > 0.3f) MoveTo(handle, dt);
            else if (time > 0.1f) TurnDoor(doorLeaf, openYaw, DoorSpeed * dt);
        }
        else if (a.CloseCarDoorState.Running)
        {
            if (time > 0.2f) TurnDoor(doorLeaf, 0f, DoorSpeed * dt);
            if (isPlayer)
            {
                cameraManager?.SetPlayerCamera();
                panelsManager?.ShowPanel(PanelType.Game);
            }
        }
        else if (!a.UseCar)
        {
            SetVehicled(false, null, true);
        }
    }

    private void Sit(VehicleComponents hub)
    {
        bool first = !seatTaken;
        seatTaken = true;
        if (isPassenger)
        {
            hub.passenger = Transform;
            if (first) hub.passengerDoorReservator?.ReleaseReservation(Transform);
            return;
        }
        // Seated, he no longer uses the door, whether or not the car becomes his; a held door would refuse his own exit.
        if (first) hub.doorReservator?.ReleaseReservation(Transform);
        var modes = hub.vehicleModesHandler;
        if (!modes.Alive())
        {
            if (!ReferenceEquals(warnedNoModes, hub))
            {
                warnedNoModes = hub;
                Log.Error(this, "Vehicle '{0}' has no VehicleModesHandler; '{1}' cannot take the driver's seat.", hub.Name, Name);
            }
            return;
        }
        if (modes!.mode is VehicleMode.Player or VehicleMode.AI) return;
        hub.driver = Transform;
        modes.SetMode(isPlayer ? VehicleMode.Player : VehicleMode.AI);
        if (isPlayer)
        {
            cameraManager?.SetVehicleCamera(hub);
            panelsManager?.ShowPanel(PanelType.Vehicle);
            if (hub.playerGarbageTruckControl.Alive())
            {
                var gauge = GarbageCapacity.Instance;
                if (gauge is null) WarnNoGarbageGauge();
                else gauge.Activate();
            }
        }
        if (hub.Name != "stolen") hub.GameObject.Name = "stolen";
    }

    private void MoveTo(Transform? target, float dt)
    {
        if (!target.Alive()) return;
        var t = Transform;
        t.Position = Vec3.MoveTowards(t.Position, target!.Position, WalkSpeed * dt);
        t.Rotation = Quat.RotateTowards(t.Rotation, target.Rotation, TurnSpeed * dt);
    }

    private static void TurnDoor(Transform? doorLeaf, float yaw, float maxDegrees)
    {
        if (!doorLeaf.Alive()) return;
        doorLeaf!.LocalRotation = Quat.RotateTowards(doorLeaf.LocalRotation, Mathx.Euler(0f, yaw, 0f), maxDegrees);
    }

    /// <summary>The animation event of the door opening: its sound once per entry.</summary>
    [CallableByName]
    public void OnOpenDoor()
    {
        if (!running || !vehicleComponents.Alive() || !eventBugFix.SetFiredAndTest(2)) return;
        var sound = vehicleComponents!.carSounds?.openDoor;
        if (sound.Alive()) sound!.Play();
    }

    /// <summary>The animation event of the door closing, from inside or outside: its sound once, and from outside the door snaps shut.</summary>
    [CallableByName]
    public void OnCloseDoor()
    {
        if (!running || !vehicleComponents.Alive() || animatorHandler is null) return;
        bool outside = animatorHandler.CloseCarDoorState.Running;
        if (!eventBugFix.SetFiredAndTest(outside ? 1 : 0)) return;
        var hub = vehicleComponents!;
        var sound = hub.carSounds?.closeDoor;
        if (sound.Alive()) sound!.Play();
        if (outside)
        {
            var doorLeaf = isPassenger ? hub.passengerDoor : hub.door;
            if (doorLeaf.Alive()) doorLeaf!.LocalRotation = Quaternion.Identity;
        }
    }
}
