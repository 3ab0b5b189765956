using App.Interaction;
using Engine;

namespace App.Player;

/// <summary>
/// Questions about the hero for AI, quests and the HUD, and the owner of the hero's interaction sensor.
/// The vehicle answers stay "no" until the hero has drivers to ask.
/// </summary>
public sealed class PlayerMonitor : Behaviour
{
    private readonly InteractiveObjectSensor interactiveObjectSensor = new();

    public InteractiveObjectSensor InteractiveObjectSensor => interactiveObjectSensor;

    protected override void Awake() => interactiveObjectSensor.Initialize();

    protected override void Update() => interactiveObjectSensor.Update(Time.DeltaTime);

    public float GetDistance(System.Numerics.Vector3 positionFrom) => System.Numerics.Vector3.Distance(positionFrom, Transform.Position);

    public bool SittingInVehicle() => false;

    /// <summary>The vehicle the hero sits in (its vehicle hub component); none until the drivers exist.</summary>
    public Component? GetVehicle() => null;

    public bool UsingFiretruck() => false;

    public bool UsingGarbageTruck() => false;

    public bool canPitchforkUp() => false;

    public bool canPitchforkDown() => false;

    public bool canStartDump() => false;

    public bool canEndDump() => false;

    public bool canCollectContainer() => false;
}
