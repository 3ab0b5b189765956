using App.AI.Scanner;
using App.Vehicles;
using App.Vehicles.Car.PoliceCar;
using App.Vehicles.Sirene;
using Content.People;
using Engine;

namespace Content.PoliceAndTaxi;

/// <summary>The police part of a police car or motorbike: its AI on the root and a scanner of its own.</summary>
public static class PoliceVehicleRig
{
    public const string ScannerName = "PoliceScanner";

    public static void AddTo(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The car's own scanner, not a search among the children: a seated officer's scanner hangs under the
        // vehicle too. The scanner's default eye lies above the roof, so the vehicle never hides the hero from it.
        var scannerObject = root.World.CreateObject(ScannerName, root.Transform);
        scannerObject.Layer = root.Layer;
        var scanner = scannerObject.AddComponent<AIScanner>(s => s.zones = PeopleAssets.Zones(root.World));
        var sirene = root.GetComponentInChildren<SireneController>(includeInactive: true);
        var ai = root.AddComponent<PoliceCarAI>(p =>
        {
            p.sirene = sirene;
            p.scanner = scanner;
        });
        if (root.GetComponent<VehicleComponents>() is { } components) components.policeCarAI = ai;
    }

    /// <summary>Switches the police part off, as the traffic's spawner does on an ordinary motorbike.</summary>
    public static void SwitchOff(GameObject vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (vehicle.GetComponent<PoliceCarAI>() is { } ai) ai.Enabled = false;
        if (vehicle.Transform.Find(ScannerName)?.GameObject.GetComponent<AIScanner>() is { } scanner) scanner.Enabled = false;
    }
}
