using App.Camera;
using App.GUI;
using App.Util;
using Engine;

namespace App.Vehicles.Tanks;

/// <summary>
/// A tank wreck's look-back: it takes the destroyed tank's turret and camera pivot poses, and after the camera has
/// shown the wreck for a moment it gives the player the normal camera and HUD back.
/// </summary>
public sealed class WreckHelper : Behaviour
{
    public const float WreckCameraTime = 1.2f;

    public Transform? cameraTarget;
    public Transform? tankTower;
    public CameraManager? cameraManager;
    public PanelsManager? panelsManager;
    public DurationTimer playerCameraTimer = new();

    private bool lookedUp;

    /// <summary>Gives the wreck the pose of the tank's turret and camera pivot.</summary>
    public void FixTankTower(Transform? cameraTarget, Transform? tankTower)
    {
        if (tankTower.Alive() && this.tankTower.Alive()) this.tankTower!.LocalRotation = tankTower!.LocalRotation;
        else Log.Warning(this, "WreckHelper on '{0}' has no turret to match; the turret keeps its pose.", GameObject.GetFullPath());
        var ownPivot = this.cameraTarget.Alive() ? this.cameraTarget!.Parent : null;
        var tankPivot = cameraTarget.Alive() ? cameraTarget!.Parent : null;
        if (ownPivot is not null && tankPivot is not null) ownPivot.LocalRotation = tankPivot.LocalRotation;
        else Log.Warning(this, "WreckHelper on '{0}' has no camera pivot to match; the pivot keeps its pose.", GameObject.GetFullPath());
    }

    protected override void Update()
    {
        if (!lookedUp)
        {
            // Logless: a wreck in a scene without the hero's camera or HUD (a test, a tool scene) is not an error.
            lookedUp = true;
            cameraManager = ServiceLocator.Get<CameraManager>(false);
            panelsManager = ServiceLocator.Get<PanelsManager>(false);
            if (cameraManager is null)
            {
                Log.Warning(this, "WreckHelper on '{0}' finds no camera manager; it does nothing.", GameObject.GetFullPath());
                Enabled = false;
                return;
            }
            if (panelsManager is null) Log.Warning(this, "WreckHelper on '{0}' finds no panel manager; the HUD is left as it is.", GameObject.GetFullPath());
        }
        if (!cameraManager.Alive() || !cameraManager!.RunningWreckCamera())
        {
            Enabled = false;
            return;
        }
        if (!playerCameraTimer.Running()) playerCameraTimer.Run(WreckCameraTime);
        if (!playerCameraTimer.Done()) return;
        cameraManager.SetPlayerCamera();
        if (panelsManager.Alive() && panelsManager!.CompareActivePanel(PanelType.Tank)) panelsManager.ShowPanel(PanelType.Game);
        Enabled = false;
    }
}
