/*
 * Decides which component drives the main camera's transform by enabling and disabling views that
 * sit beside it. Awake looks the views up and records the starting pose, so it must run before any
 * switch. Methods for a special view that needs a target hand it over first and enable the view
 * afterwards. Player, vehicle and wreck views share the one RigCamera and differ only in what it
 * is told to follow.
 */
using System.Numerics;
using App.Vehicles;
using App.Vehicles.Tanks;
using Engine;

namespace App.Camera;

/// <summary>
/// The one switch between the main camera's six views: the orbit camera and the five special cameras.
/// Switching enables the named view and disables the other five.
/// </summary>
public sealed class CameraManager : Behaviour
{
    public GunShopCamera? gunShopCamera;
    public ClothesShopCamera? clothesShopCamera;
    public HelicopterCamera? helicopterCamera;
    public SkateboardCamera? skateboardCamera;
    public AirplaneCamera? aircraftCamera;
    public RigCamera? rigCamera;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;

    public void SetRigCamera()
    {
        SetEnabled(gunShopCamera, false);
        SetEnabled(clothesShopCamera, false);
        SetEnabled(helicopterCamera, false);
        SetEnabled(skateboardCamera, false);
        SetEnabled(aircraftCamera, false);
        SetEnabled(rigCamera, true);
    }

    public void SetPlayerCamera()
    {
        // The rig may still follow a vehicle from an earlier call, so enabling it is not enough to
        // show the player.
        SetRigCamera();
        rigCamera?.ClearVehicle();
    }

    public void SetVehicleCamera(VehicleComponents vehicleComponents)
    {
        SetRigCamera();
        rigCamera?.SetVehicle(vehicleComponents);
    }

    /// <summary>
    /// Only retargets the orbit camera; whichever view is enabled stays enabled.
    /// </summary>
    public void SetWreckCamera(WreckHelper wreck) => rigCamera?.SetWreck(wreck);

    public bool RunningWreckCamera() => rigCamera is not null && rigCamera.TargetingWreck();

    public void SetMenuCamera()
    {
        SetEnabled(gunShopCamera, false);
        SetEnabled(clothesShopCamera, false);
        SetEnabled(helicopterCamera, false);
        SetEnabled(skateboardCamera, false);
        SetEnabled(aircraftCamera, false);
        SetEnabled(rigCamera, false);
        // Placed once the views are off, so none of them goes on to pull the camera from the pose
        // recorded in Awake.
        Transform.SetPositionAndRotation(initialPosition, initialRotation);
    }

    public void SetGunShopCamera() => SwitchTo(gunShopCamera);

    public void SetClothesShopCamera() => SwitchTo(clothesShopCamera);

    public void SetHelicopterCamera(Transform cameraTarget)
    {
        if (helicopterCamera is not null) helicopterCamera.targetPosition = cameraTarget;
        SwitchTo(helicopterCamera);
    }

    public void SetSkateboardCamera(GameObject skateboard)
    {
        // Connected before the switch, so the view already has its skateboard when it is enabled.
        skateboardCamera?.ConnectSkateboard(skateboard);
        SwitchTo(skateboardCamera);
    }

    public void SetAircraftCamera(Transform cameraTarget)
    {
        if (aircraftCamera is not null) aircraftCamera.Target = cameraTarget;
        SwitchTo(aircraftCamera);
    }

    protected override void Awake()
    {
        gunShopCamera = this.GetComponentSafe<GunShopCamera>();
        clothesShopCamera = this.GetComponentSafe<ClothesShopCamera>();
        helicopterCamera = this.GetComponentSafe<HelicopterCamera>();
        skateboardCamera = this.GetComponentSafe<SkateboardCamera>();
        aircraftCamera = this.GetComponentSafe<AirplaneCamera>();
        rigCamera = this.GetComponentSafe<RigCamera>();
        initialPosition = Transform.Position;
        initialRotation = Transform.Rotation;
    }

    /// <summary>
    /// If the wanted view is missing, the others still go off and none is enabled in its place.
    /// </summary>
    private void SwitchTo(Behaviour? view)
    {
        // Everything else goes off first, so two views never run in the same moment.
        Behaviour?[] views = { gunShopCamera, clothesShopCamera, helicopterCamera, skateboardCamera, aircraftCamera, rigCamera };
        // The wanted view is left out, so one already running is not turned off and on again,
        // which for the gun shop would snap the camera back to its start pose.
        foreach (var other in views)
            if (!ReferenceEquals(other, view)) SetEnabled(other, false);
        SetEnabled(view, true);
    }

    private static void SetEnabled(Behaviour? view, bool enabled)
    {
        // A view can be absent or already destroyed; both are passed over, so callers need no
        // check of their own.
        if (view is not null && view.IsAlive) view.Enabled = enabled;
    }
}
