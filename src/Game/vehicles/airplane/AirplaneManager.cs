using Engine;

namespace App.Vehicles.Airplane;

/// <summary>The airplane's entry point for its driver: taking it starts the flight model, leaving it stops it.</summary>
public class AirplaneManager : Behaviour
{
    public AirplaneController? controller;

    /// <summary>The driver's object, or null while nobody flies the airplane.</summary>
    public GameObject? Owner { get; private set; }

    public bool IsActive => Owner is not null;

    protected override void Awake() => controller = this.GetComponentSafe<AirplaneController>();

    public void Activate(GameObject? owner)
    {
        if (owner is null)
        {
            Log.Error(this, "AirplaneManager '{0}': Activate needs a driver object; nothing changes.", GameObject.GetFullPath());
            return;
        }
        controller?.SetIsActive(true);
        Owner = owner;
    }

    public void Deactivate()
    {
        if (Owner is null) return;
        controller?.SetIsActive(false);
        Owner = null;
    }
}
