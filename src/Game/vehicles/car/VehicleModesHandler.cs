using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// The switch between an empty vehicle, one the hero drives and one the AI drives: it enables the player input,
/// the AI driving and the engine sound to match.
/// </summary>
public sealed class VehicleModesHandler : Behaviour
{
    /// <summary>The current mode; the template's value is applied on creation.</summary>
    public VehicleMode mode = VehicleMode.Empty;

    public IPlayerVehicleController? playerControl;
    public AIVehicleModesHandler? aiModesHandler;
    public CarAudio? carAudio;
    public bool initialized;

    protected override void Awake()
    {
        if (!initialized) Init();
        SetMode(mode);
    }

    public void Init()
    {
        initialized = true;
        playerControl = this.GetComponentSafe<IPlayerVehicleController>();
        aiModesHandler = GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true);
        carAudio = this.GetComponentSafe<CarAudio>();
    }

    public void SetMode(VehicleMode newMode)
    {
        if (!initialized) Init();
        mode = newMode;
        switch (newMode)
        {
            case VehicleMode.Empty:
                if (playerControl is not null) playerControl.Enabled = false;
                if (aiModesHandler.Alive()) aiModesHandler!.Enabled = false;
                if (carAudio.Alive()) carAudio!.Enabled = false;
                break;
            case VehicleMode.Player:
                if (aiModesHandler.Alive()) aiModesHandler!.Enabled = false;
                if (playerControl is not null) playerControl.Enabled = true;
                if (carAudio.Alive()) carAudio!.Enabled = true;
                break;
            case VehicleMode.AI:
                if (playerControl is not null) playerControl.Enabled = false;
                if (aiModesHandler.Alive()) aiModesHandler!.Enabled = true;
                if (carAudio.Alive()) carAudio!.Enabled = true;
                break;
        }
    }
}
