/*
 * Describes the bus as a single car profile, which PoliceAndTaxiContent gives to a
 * CarTemplateBuilder and whose Tid is the one PoliceAndTaxiParts.AddToCar matches for the bus job.
 */
using App.Vehicles.Car;
using Content.Vehicles;
using Engine;

namespace Content.PoliceAndTaxi;

/// <summary>The city bus: a long, heavy, slow car with its seats and front doors at the very front.</summary>
public static class BusModel
{
    /// <summary>
    /// ParkedBusContributor finds the template by this name and places no bus without it.
    /// </summary>
    public const string Name = "Bus";

    /// <summary>
    /// Mass and Spring need changing together: four wheels sharing 9500 kg evenly would each press
    /// a 200,000 N/m spring about 0.12 m.
    /// </summary>
    public static readonly CarProfile Bus = new()
    {
        Name = Name, Wreck = "BusWreck", Tid = PoliceAndTaxiParts.BusTid, Length = 11.0f, Width = 2.5f, Height = 3.1f, BeltLine = 1.25f, CushionTop = 0.8f,
        Mass = 9500f, CentreOfMass = new(0f, 1.0f, 0.3f), WheelRadius = 0.5f, Wheelbase = 5.6f, Track = 2.1f,
        SuspensionDistance = 0.25f, Spring = 200000f, Damper = 14000f, TargetPosition = 0.5f, WheelMass = 60f,
        Drive = CarDriveType.RearWheelDrive, FullTorque = 9000f, ReverseTorque = 3000f, BrakeTorque = 13500f,
        SteerAngle = 35f, SteerHelper = 0.5f, TractionControl = 0.6f, SlipLimit = 0.3f, TopSpeed = 45f, Downforce = 200f,
        CameraDistance = 12f, CameraHeight = 2.8f, PitchMultiplier = 0.7f,
        Paint = new Color(0.12f, 0.32f, 0.78f), Livery = CarLivery.Bus, Health = 3000f, SeatZ = 4.3f,
    };
}
