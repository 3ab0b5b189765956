using System.Numerics;
using App.Vehicles.Car;
using Engine;

namespace Content.Vehicles;

/// <summary>The engine clips of a car, by the sound library's names.</summary>
public sealed record EngineSet(string LowAccel, string LowDecel, string HighAccel, string HighDecel)
{
    public static readonly EngineSet Car = new("engine_low_on", "engine_low_off", "engine_high_on", "engine_high_off");
    public static readonly EngineSet Sports = new("sports_engine_low_on", "sports_engine_low_off", "sports_engine_high_on", "sports_engine_high_off");
}

/// <summary>What marks a service car out: the police light bar with its siren, the taxi sign, the bus's band and sign.</summary>
public enum CarLivery
{
    Plain,
    Sports,
    Police,
    Taxi,
    Ambulance,
    FireTruck,
    Bus,
}

/// <summary>The body's outline: a car's cabin between bonnet and boot, a van's roof running on to the rear, a truck's cab with a deck behind it.</summary>
public enum BodyShape
{
    Car,
    Van,
    Truck,
}

/// <summary>
/// One car model: its size, mass and wheels, its drive and brakes, its camera view, its engine sound and its paint.
/// Lengths in m, torques in N·m, the top speed in miles per hour.
/// </summary>
public sealed record CarProfile
{
    public required string Name { get; init; }
    public required string Tid { get; init; }
    public required float Length { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }

    /// <summary>The top of the lower body, where the windows begin.</summary>
    public float BeltLine { get; init; } = 0.95f;

    /// <summary>The top of the seat cushions.</summary>
    public float CushionTop { get; init; } = 0.45f;

    public required float Mass { get; init; }
    public required Vector3 CentreOfMass { get; init; }
    public required float WheelRadius { get; init; }
    public required float Wheelbase { get; init; }
    public required float Track { get; init; }
    public float SuspensionDistance { get; init; } = 0.2f;
    public float Spring { get; init; } = 35000f;
    public float Damper { get; init; } = 4500f;
    public float TargetPosition { get; init; } = 0.5f;
    public required CarDriveType Drive { get; init; }
    public required float FullTorque { get; init; }
    public required float ReverseTorque { get; init; }
    public required float BrakeTorque { get; init; }
    public required float SteerAngle { get; init; }
    public required float SteerHelper { get; init; }
    public required float TractionControl { get; init; }
    public float SlipLimit { get; init; } = 0.3f;
    public required float TopSpeed { get; init; }
    public float Downforce { get; init; } = 100f;
    public required float CameraDistance { get; init; }
    public required float CameraHeight { get; init; }
    public EngineSet Engine { get; init; } = EngineSet.Car;
    public float PitchMultiplier { get; init; } = 1f;
    public float HighPitchMultiplier { get; init; } = 0.46f;
    public required Color Paint { get; init; }
    public CarLivery Livery { get; init; } = CarLivery.Plain;

    /// <summary>The body's outline; a van and a truck have a cab of <see cref="CabLength"/> at the front.</summary>
    public BodyShape BodyShape { get; init; } = BodyShape.Car;

    /// <summary>The length of a van's or truck's cab, from the front.</summary>
    public float CabLength { get; init; } = 1.7f;

    /// <summary>The top of a truck's chassis deck behind its cab.</summary>
    public float DeckHeight { get; init; } = 1.1f;

    /// <summary>A truck cab's height when it stands lower than the body behind it; the body's height otherwise.</summary>
    public float? CabHeight { get; init; }

    /// <summary>The top of the cab's roof.</summary>
    public float CabTop => BodyShape == BodyShape.Truck ? CabHeight ?? Height : Height;

    /// <summary>Where a truck cab's side windows begin: high above the seats, as in a lorry.</summary>
    public float CabWindowLine => BeltLine + 0.45f;

    /// <summary>The z of a van's or truck's cab's back wall.</summary>
    public float CabBackZ => (Length / 2f) - CabLength;

    /// <summary>What a service vehicle carries on its body (a turret, a tipping body), built after the car's layout and its layer pass.</summary>
    public Action<GameObject, CarProfile>? Superstructure { get; init; }

    /// <summary>The car-sound holder on the root: <see cref="App.Vehicles.Car.CarSounds"/> or a kind of it with more sounds.</summary>
    public Type SoundsType { get; init; } = typeof(App.Vehicles.Car.CarSounds);

    /// <summary>Whether the AI drives it by raw inputs at times (the garbage truck at a dumpster).</summary>
    public bool ManualAi { get; init; }

    /// <summary>The template of the burned wreck that takes the car's place when it explodes.</summary>
    public string? Wreck { get; init; }

    /// <summary>The body's health.</summary>
    public float Health { get; init; } = 1000f;

    /// <summary>Each wheel's mass in kg.</summary>
    public float WheelMass { get; init; } = 20f;

    /// <summary>The wheels' forward grip; the cars share <see cref="ForwardFriction"/>.</summary>
    public WheelFrictionCurve WheelForwardFriction { get; init; } = ForwardFriction;

    /// <summary>The wheels' forward grip: it keeps 0.8 of its peak while sliding and is 1.2 times the default.</summary>
    public static readonly WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.8f, 1.2f);

    public static readonly WheelFrictionCurve SidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The front doors' length along the car, hinge to rear edge.</summary>
    public float DoorLength => 1.1f;

    /// <summary>The front seats' position along the car; the door hinges and the handles follow it.</summary>
    public float SeatZ { get; init; } = -0.1f;

    /// <summary>The door hinge's position along the car.</summary>
    public float DoorHingeZ => SeatZ + 0.6f;

    /// <summary>Where the roof panel's underside lies.</summary>
    public float RoofUnderside => CabTop - 0.08f;

    /// <summary>The height of a wheel object: the hub rests at the radius above the ground.</summary>
    public float WheelObjectHeight => WheelRadius + (SuspensionDistance * (1f - TargetPosition));

    /// <summary>The four wheel positions in index order: front left, front right, rear left, rear right.</summary>
    public Vector3[] WheelPositions()
    {
        float x = Track / 2f;
        float z = Wheelbase / 2f;
        float y = WheelObjectHeight;
        return [new(-x, y, z), new(x, y, z), new(-x, y, -z), new(x, y, -z)];
    }

    /// <summary>The driver's handle on the ground beside the car, behind the door's swing (left when <paramref name="left"/>).</summary>
    public Vector3 HandlePosition(bool left) =>
        new((left ? -1f : 1f) * ((Width / 2f) + 0.45f), 0f, DoorHingeZ - DoorLength - 0.35f);

    /// <summary>The sit point of the driver (left) or the passenger: the seated clip puts the hips just above the cushion.</summary>
    public Vector3 SitPosition(bool left) => new((left ? -1f : 1f) * 0.4f, CushionTop - 0.47f, SeatZ);
}

/// <summary>The four shipped car models.</summary>
public static class CarModels
{
    public static readonly CarProfile Sedan = new()
    {
        Name = "Sedan", Wreck = "SedanWreck", Tid = "sedan", Length = 4.6f, Width = 1.8f, Height = 1.45f, CushionTop = 0.42f,
        Mass = 1250f, CentreOfMass = new(0f, 0.45f, 0.05f), WheelRadius = 0.34f, Wheelbase = 2.70f, Track = 1.56f,
        Drive = CarDriveType.FrontWheelDrive, FullTorque = 2000f, ReverseTorque = 500f, BrakeTorque = 1150f,
        SteerAngle = 30f, SteerHelper = 0.6f, TractionControl = 0.8f, TopSpeed = 75f,
        CameraDistance = 6f, CameraHeight = 1.3f, Paint = new Color(0.92f, 0.92f, 0.9f),
    };

    public static readonly CarProfile SportsCar = new()
    {
        Name = "SportsCar", Wreck = "SportsCarWreck", Tid = "sportscar", Length = 4.4f, Width = 1.9f, Height = 1.2f, BeltLine = 0.8f, CushionTop = 0.3f,
        Mass = 1300f, CentreOfMass = new(0f, 0.38f, -0.05f), WheelRadius = 0.33f, Wheelbase = 2.60f, Track = 1.64f,
        SuspensionDistance = 0.15f, Spring = 45000f, Damper = 5000f,
        Drive = CarDriveType.RearWheelDrive, FullTorque = 3200f, ReverseTorque = 600f, BrakeTorque = 1160f,
        SteerAngle = 26f, SteerHelper = 0.7f, TractionControl = 0.6f, TopSpeed = 110f, Downforce = 150f,
        CameraDistance = 5.5f, CameraHeight = 1.1f, Engine = EngineSet.Sports, HighPitchMultiplier = 0.5f,
        Paint = new Color(0.8f, 0.08f, 0.07f), Livery = CarLivery.Sports,
    };

    public static readonly CarProfile PoliceCar = new()
    {
        Name = "PoliceCar", Wreck = "PoliceCarWreck", Tid = "policecar", Length = 4.8f, Width = 1.85f, Height = 1.5f, CushionTop = 0.44f,
        Mass = 1400f, CentreOfMass = new(0f, 0.47f, 0f), WheelRadius = 0.35f, Wheelbase = 2.80f, Track = 1.58f,
        Spring = 38000f, Damper = 4800f,
        Drive = CarDriveType.FourWheelDrive, FullTorque = 2800f, ReverseTorque = 600f, BrakeTorque = 1320f,
        SteerAngle = 28f, SteerHelper = 0.65f, TractionControl = 0.8f, TopSpeed = 95f,
        CameraDistance = 6.5f, CameraHeight = 1.4f, PitchMultiplier = 0.9f,
        Paint = new Color(0.95f, 0.95f, 0.95f), Livery = CarLivery.Police,
    };

    public static readonly CarProfile Taxi = new()
    {
        Name = "Taxi", Wreck = "TaxiWreck", Tid = "taxi", Length = 4.7f, Width = 1.8f, Height = 1.5f, CushionTop = 0.44f,
        Mass = 1300f, CentreOfMass = new(0f, 0.46f, 0.05f), WheelRadius = 0.34f, Wheelbase = 2.75f, Track = 1.56f,
        Drive = CarDriveType.FrontWheelDrive, FullTorque = 1900f, ReverseTorque = 500f, BrakeTorque = 1190f,
        SteerAngle = 30f, SteerHelper = 0.6f, TractionControl = 0.8f, TopSpeed = 70f,
        CameraDistance = 6f, CameraHeight = 1.4f, PitchMultiplier = 0.95f,
        Paint = new Color(0.98f, 0.8f, 0.1f), Livery = CarLivery.Taxi,
    };

    public static readonly IReadOnlyList<CarProfile> All = [Sedan, SportsCar, PoliceCar, Taxi];

    /// <summary>The sedans' paints, chosen per parked car: white, silver, dark blue, maroon, dark green, graphite.</summary>
    public static readonly IReadOnlyList<(string Name, Color Color)> SedanPalette =
    [
        ("White", new Color(0.92f, 0.92f, 0.9f)), ("Silver", new Color(0.68f, 0.7f, 0.72f)), ("DarkBlue", new Color(0.1f, 0.16f, 0.38f)),
        ("Maroon", new Color(0.42f, 0.07f, 0.1f)), ("DarkGreen", new Color(0.08f, 0.3f, 0.17f)), ("Graphite", new Color(0.22f, 0.23f, 0.25f)),
    ];
}
