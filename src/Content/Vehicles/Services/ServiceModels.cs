/*
 * Holds the size, driving, camera and paint data of three service vehicles as shared CarProfile
 * instances. Each names in Superstructure the ServiceSuperstructures method that adds its special
 * parts; that method receives the profile and derives some of its geometry from it, so a changed
 * size here moves parts there.
 */
using System.Numerics;
using App.Vehicles.Car;
using App.Vehicles.Car.GarbageTruck;
using Engine;

namespace Content.Vehicles.Services;

/// <summary>The three service vehicles: the ambulance, the fire truck and the garbage truck.</summary>
public static class ServiceModels
{
    /// <summary>
    /// Spring is close to 28 times Mass in all three profiles (78000 / 2800 here, 210000 / 7500 and
    /// 224000 / 8000 below). Change the two together, or the body rides higher or lower.
    /// </summary>
    public static readonly CarProfile Ambulance = new()
    {
        Name = "Ambulance", Wreck = "AmbulanceWreck", Tid = "ambulance", Length = 5.8f, Width = 2.1f, Height = 2.7f, BeltLine = 1.1f, CushionTop = 0.95f, SeatZ = 1.9f,
        BodyShape = BodyShape.Van, CabLength = 1.7f,
        Mass = 2800f, CentreOfMass = new(0f, 0.7f, 0.3f), WheelRadius = 0.38f, WheelMass = 25f, Wheelbase = 3.6f, Track = 1.78f,
        SuspensionDistance = 0.22f, Spring = 78000f, Damper = 10000f,
        Drive = CarDriveType.RearWheelDrive, FullTorque = 3700f, ReverseTorque = 900f, BrakeTorque = 2870f,
        SteerAngle = 30f, SteerHelper = 0.6f, TractionControl = 0.8f, TopSpeed = 80f,
        CameraDistance = 7.5f, CameraHeight = 2f, PitchMultiplier = 0.85f,
        Paint = new Color(0.95f, 0.95f, 0.95f), Livery = CarLivery.Ambulance,
        Superstructure = ServiceSuperstructures.Ambulance,
    };

    /// <summary>
    /// The tank, ladder and reels follow Length, CabLength and DeckHeight, but the turret stands at
    /// the constant TowerPosition, which has to be moved by hand when the cab changes.
    /// </summary>
    public static readonly CarProfile FireTruck = new()
    {
        Name = "FireTruck", Wreck = "FireTruckWreck", Tid = "firetruck", Length = 8.6f, Width = 2.5f, Height = 3.1f, BeltLine = 1.2f, CushionTop = 1.45f, SeatZ = 3.0f,
        BodyShape = BodyShape.Truck, CabLength = 2.4f, DeckHeight = 1.1f,
        Mass = 7500f, CentreOfMass = new(0f, 0.8f, 0.4f), WheelRadius = 0.5f, WheelMass = 40f, Wheelbase = 4.6f, Track = 2.05f,
        SuspensionDistance = 0.25f, Spring = 210000f, Damper = 27000f,
        Drive = CarDriveType.RearWheelDrive, FullTorque = 9400f, ReverseTorque = 2400f, BrakeTorque = 10100f,
        SteerAngle = 32f, SteerHelper = 0.6f, TractionControl = 0.8f, TopSpeed = 65f,
        CameraDistance = 10f, CameraHeight = 6.5f, PitchMultiplier = 0.7f,
        Paint = new Color(0.78f, 0.06f, 0.05f), Livery = CarLivery.FireTruck,
        Superstructure = ServiceSuperstructures.FireTruck,
    };

    /// <summary>
    /// SoundsType must stay GarbageAudioController, because the superstructure casts the car's
    /// sounds to it. The cargo body and the arms are placed with literal numbers that match this
    /// Length, Height and DeckHeight.
    /// </summary>
    public static readonly CarProfile GarbageTruck = new()
    {
        Name = "GarbageTruck", Wreck = "GarbageTruckWreck", Tid = "garbagetruck", Length = 9.0f, Width = 2.5f, Height = 3.6f, BeltLine = 1.2f, CushionTop = 1.45f, SeatZ = 3.2f,
        BodyShape = BodyShape.Truck, CabLength = 2.3f, DeckHeight = 1.1f, CabHeight = 3.1f,
        Mass = 8000f, CentreOfMass = new(0f, 0.85f, 0.2f), WheelRadius = 0.5f, WheelMass = 40f, Wheelbase = 4.8f, Track = 2.05f,
        SuspensionDistance = 0.25f, Spring = 224000f, Damper = 29000f,
        Drive = CarDriveType.RearWheelDrive, FullTorque = 10000f, ReverseTorque = 2500f, BrakeTorque = 10800f,
        SteerAngle = 32f, SteerHelper = 0.6f, TractionControl = 0.8f, TopSpeed = 55f,
        CameraDistance = 11f, CameraHeight = 3f, PitchMultiplier = 0.65f,
        // The cab's paint; the body behind it is green.
        Paint = new Color(0.93f, 0.93f, 0.9f),
        SoundsType = typeof(GarbageAudioController), ManualAi = true,
        Superstructure = ServiceSuperstructures.GarbageTruck,
    };

    /// <summary>
    /// Must stay below the three profiles: static fields initialise from top to bottom, so a list
    /// placed above them would hold nulls.
    /// </summary>
    public static readonly IReadOnlyList<CarProfile> All = [Ambulance, FireTruck, GarbageTruck];
}
