using System.Numerics;
using Content.City;
using Content.Vehicles;
using Engine;

namespace Content.Rides;

/// <summary>
/// The tool scene "RideLab": the hero on a 160 × 160 m plain with the four rides a few metres ahead, two quarter
/// pipes facing each other, a corner pipe, the loop and a kicker built as the city's skatepark builds them, a row of
/// the five street props and a parked sedan to drive into them.
/// </summary>
public static class RideLab
{
    public const string SceneName = "RideLab";
    public const float GroundSize = 160f;
    public const string Caption = "RideLab: F at a ride's left side, W/A/S/D ride, Space jumps the board";

    /// <summary>The rides, each with where it stands: left to right, 4 to 8 m ahead of the hero.</summary>
    public static readonly (string Template, Vector3 Position)[] Rides =
    [
        (MotorbikeModels.Motorbike.Name, new Vector3(-6f, 0f, 6f)),
        ("Bicycle", new Vector3(-2f, 0f, 5f)),
        ("Gyroboard", new Vector3(2f, 0f, 4f)),
        ("Skateboard", new Vector3(5f, 0f, 8f)),
    ];

    /// <summary>The skatepark elements: two quarter pipes with their feet 16 m apart, a corner, the loop and a kicker.</summary>
    public static IReadOnlyList<RampLayout> Ramps { get; } =
    [
        new RampLayout(0, RampKind.Vert, new Pose(new Vector3(0f, 0f, 28f), 0f), 12f, ParkBlock.VertRampData),
        new RampLayout(1, RampKind.Vert, new Pose(new Vector3(0f, 0f, 44f), 180f), 12f, ParkBlock.VertRampData),
        new RampLayout(2, RampKind.Corner, new Pose(new Vector3(24f, 0f, 40f), 180f), 5f, ParkBlock.CornerRampData),
        new RampLayout(3, RampKind.Loop, new Pose(new Vector3(-28f, 0f, 30f), 0f), 4f, default),
        new RampLayout(4, RampKind.Kicker, new Pose(new Vector3(0f, 0f, 16f), 0f), 2f, default),
    ];

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        ToolYard.Ground(b, GroundSize, new Color(0.42f, 0.44f, 0.42f));
        ToolYard.Services(b);
        ToolYard.Hero(b);
        foreach (var (template, at) in Rides)
        {
            if (!world.Templates.Contains(template))
            {
                world.Log.Warning("RideLab: the ride template '{0}' is not registered; its place stays empty.", template);
                continue;
            }
            var ride = world.Instantiate(world.Templates.Get(template)!, at, Quaternion.Identity);
            if (ride?.GetComponent<App.AI.DistanceDespawner>() is { } despawner) despawner.Enabled = false;
            if (ride is not null) PoliceAndTaxi.PoliceVehicleRig.SwitchOff(ride);
        }

        var park = b.CreateObject("Skatepark");
        foreach (var ramp in Ramps) SkateparkRamps.BuildRamp(world, ramp, ramp.Pose.Position, ramp.Pose.Rotation, park.Transform);

        // Two of each prop in a row east of the hero, a sedan parked beside them facing the row.
        var props = new[] { StreetPropTemplates.Lamp, StreetPropTemplates.Bin, StreetPropTemplates.Bench, StreetPropTemplates.Hydrant, StreetPropTemplates.Bollard };
        for (int i = 0; i < props.Length * 2; i++)
        {
            var name = props[i % props.Length];
            if (!world.Templates.Contains(name)) continue;
            world.Instantiate(world.Templates.Get(name)!, new Vector3(20f, 0f, -10f + (i * 3f)), Quaternion.Identity);
        }
        if (world.Templates.Contains(CarModels.Sedan.Name))
        {
            var sedan = world.Instantiate(world.Templates.Get(CarModels.Sedan.Name)!, new Vector3(14f, 0f, -16f), Quaternion.Identity);
            if (sedan?.GetComponent<App.AI.DistanceDespawner>() is { } despawner) despawner.Enabled = false;
        }
        Label(b);
    }

    private static void Label(SceneBuilder b)
    {
        var canvas = Ui.UiParts.Canvas(b, "LabCanvas");
        // Bottom left, clear of the HUD's bars and map at the top.
        var strip = Ui.UiParts.Box(b, "Caption", canvas.Transform, new Vector2(0f, 0f), new Vector2(12f, 12f), new Vector2(640f, 40f));
        Ui.UiParts.Image(strip, new Color(0f, 0f, 0f, 0.45f));
        var label = Ui.UiParts.Box(b, "Text", strip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 40f));
        label.AddComponent<Label>(l =>
        {
            l.Text = Caption;
            l.FontSize = 20f;
            l.Alignment = TextAlignment.MiddleLeft;
        });
    }
}
