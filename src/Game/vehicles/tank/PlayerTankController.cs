using App.Vehicles.Tanks;
using Engine;

namespace App.Vehicles.Tank;

/// <summary>The player's keys and drive buttons turned into throttle and eased steering for the tracked drive.</summary>
public sealed class PlayerTankController : Behaviour
{
    public TankController? tankController;
    public TankManager? tankManager;

    /// <summary>−1 full left to +1 full right.</summary>
    public float horizontalInput;

    private bool warned;

    protected override void Awake()
    {
        tankManager = this.GetComponentSafe<TankManager>();
        tankController = GetComponent<TankController>();
    }

    protected override void OnEnable() => horizontalInput = 0f;

    protected override void FixedUpdate()
    {
        if (tankManager is null || !tankManager.Active || tankManager.HasTires) return;
        if (!tankController.Alive())
        {
            if (!warned) Log.Warning(this, "PlayerTankController on '{0}' has no tracked drive; it does nothing.", GameObject.GetFullPath());
            warned = true;
            return;
        }
        // The AI marks a tank active without enabling its drive: then the keys are not the player's to give.
        if (!tankController!.Enabled) return;
        horizontalInput = VehicleInputsHelper.GetHorizonatalInput(horizontalInput);
        float throttle = VehicleInputsHelper.GetVerticalInput();
        tankController!.Move(throttle, horizontalInput);
    }
}
