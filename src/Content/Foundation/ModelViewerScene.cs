/*
 * Builds the viewer scene in one pass: a floor, a model assembled from the Parts table, the
 * components that move it, two side exhibits and the controls. Build keeps the reset, snapper,
 * pinch, lift and sun components in locals, and the buttons and DemoKeys bindings capture them, so
 * a button and its key run the same action on the same component. The order of creation therefore
 * matters: the model comes before the camera and the buttons that refer to it, and the slider
 * before the sun's callback is attached to it.
 */
using System.Numerics;
using App.Util;
using Engine;

namespace Content.Foundation;

/// <summary>
/// The tool scene "ModelViewer": a toy robot on a turntable under the manipulators (drag to turn, wheel to push,
/// Page Up to lift, buttons and arrows to nudge, R to reset), its snapshot group ("Assembled", "Exploded"), a sun on
/// a slider, a drone looping over four way points, a buzzing ball in a glass box, and the screenshot key.
/// </summary>
public static class ModelViewerScene
{
    public const string SceneName = "ModelViewer";
    public const string SnapsPath = "Settings/ModelViewerSnaps";
    /// <summary>
    /// Turns wheel notches into the amount handed to ApplyPinch: one notch gives 20, two notches
    /// back give -40. The pinch's own sensitivityZ is set separately in Build.
    /// </summary>
    public const float WheelPixels = 20f;
    public const float SunStart = 0.3f;
    /// <summary>
    /// Serves both as the model's first position and as the reset target, so a reset returns it to
    /// where it began.
    /// </summary>
    public static readonly Vector3 ModelStart = new(0f, 0f, 0f);
    /// <summary>
    /// Plain text, not generated from the bindings: a key changed in Build has to be changed here
    /// by hand too.
    /// </summary>
    public const string Help = "Drag turn  Wheel push  PgUp lift  Arrows move  Q/E turn  R reset  1 Assembled  2 Exploded  [ ] sun  G screenshot";

    /// <summary>The robot's parts with their built local poses (the snapshot asset's item 0 of each).</summary>
    public static readonly (string Name, Vector3 Size, Vector3 At, Color Color)[] Parts =
    {
        ("Torso", new Vector3(1f, 1.2f, 0.6f), new Vector3(0f, 1.3f, 0f), new Color(0.85f, 0.3f, 0.2f)),
        ("Head", new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 2.25f, 0f), new Color(0.9f, 0.85f, 0.75f)),
        ("ArmL", new Vector3(0.3f, 1f, 0.3f), new Vector3(-0.75f, 1.35f, 0f), new Color(0.3f, 0.4f, 0.8f)),
        ("ArmR", new Vector3(0.3f, 1f, 0.3f), new Vector3(0.75f, 1.35f, 0f), new Color(0.3f, 0.4f, 0.8f)),
        ("LegL", new Vector3(0.35f, 0.7f, 0.35f), new Vector3(-0.25f, 0.35f, 0f), new Color(0.25f, 0.25f, 0.3f)),
        ("LegR", new Vector3(0.35f, 0.7f, 0.35f), new Vector3(0.25f, 0.35f, 0f), new Color(0.25f, 0.25f, 0.3f)),
    };

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        b.RenderSettings.AmbientColor = new Color(0.35f, 0.35f, 0.38f);
        // Centred at -0.1 with a thickness of 0.2, so its upper face lies at y = 0, where the
        // robot's feet stand.
        var floor = DemoParts.Block(b, "Turntable", new Vector3(16f, 0.2f, 16f), new Vector3(0f, -0.1f, 0f), new Color(0.5f, 0.5f, 0.52f));
        floor.IsStatic = true;
        floor.AddComponent<MaterialType>(m => m.TypeOfMaterial = TypeOfMaterial.Concrete);

        var model = b.CreateObject("Model");
        model.Transform.Position = ModelStart;
        var snapped = new List<SnappedObject>();
        // The poses are relative to the model, so moving or turning it carries the whole robot.
        // They stack by height: the legs (0.7 tall, centred at 0.35) span 0 to 0.7, and the torso
        // (1.2 tall, centred at 1.3) starts there and ends at 1.9.
        foreach (var (name, size, at, color) in Parts)
        {
            var part = DemoParts.Block(b, name, size, at, color, model.Transform, collider: false);
            snapped.Add(new SnappedObject { tid = name, sceneObject = part });
        }
        var turn = model.AddComponent<TouchRotate>(t => t.sensitivityY = 0.4f);
        var pinch = model.AddComponent<PinchMove2>(t => t.sensitivityZ = 0.02f);
        var lift = model.AddComponent<PinchVerticalTranslation>();
        model.AddComponent<moveLimit>();
        model.AddComponent<rotateLimit>();
        var reset = model.AddComponent<resetPosition>(r => r.position = ModelStart);
        // Has to follow the loop above: ToArray copies the list as it stands, and a part added
        // later would be missing from the snapper's array.
        var snapper = model.AddComponent<GroupSnapperScript>(s =>
        {
            s.snapData = world.Resources.Load<SnapAsset>(SnapsPath);
            s.snappedObjects = snapped.ToArray();
        });

        var sunObject = b.CreateObject("Sun");
        sunObject.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.95f, 0.85f);
        });
        var sun = sunObject.AddComponent<sunSlider>();

        Drone(b);
        BuzzingBall(b);

        var cameraObject = b.CreateObject("ViewerCamera");
        cameraObject.Tag = App.Tags.MainCamera;
        cameraObject.Transform.Position = new Vector3(0f, 3f, -8f);
        cameraObject.AddComponent<Camera>(c => c.FarClipPlane = 100f);
        cameraObject.AddComponent<View>(v => v.Target = model.Transform);
        cameraObject.AddComponent<takeScreenShot>();

        var canvas = Ui.UiParts.Canvas(b, "ViewerUi");
        var ui = canvas.Transform;
        var right = new Vector2(1f, 0f);
        var moves = new List<moveButton>();
        (string Caption, Vector3 Step, KeyCode Key)[] steps =
        {
            ("Left", new Vector3(-0.5f, 0f, 0f), KeyCode.LeftArrow), ("Right", new Vector3(0.5f, 0f, 0f), KeyCode.RightArrow),
            ("Away", new Vector3(0f, 0f, 0.5f), KeyCode.UpArrow), ("Near", new Vector3(0f, 0f, -0.5f), KeyCode.DownArrow),
        };
        var keys = b.CreateObject("ViewerKeys").AddComponent<DemoKeys>(k => k.help = Help);
        // Each step gets its own moveButton object, a screen button and an arrow key. The button
        // heights run 60, 100, 140, 180 and the fixed buttons continue from 220, so a fifth step
        // would land on "Turn left" unless those move up.
        for (int i = 0; i < steps.Length; i++)
        {
            var (caption, step, key) = steps[i];
            var mb = b.CreateObject("Move" + caption).AddComponent<moveButton>(m => { m.objectTransform = model.Transform; m.translate = step; });
            DemoParts.Button(b, "Move" + caption + "Button", ui, right, new Vector2(-90f, 60f + (40f * i)), new Vector2(150f, 34f), caption, mb.onButton);
            keys.On(key, mb.onButton);
        }
        var turnLeft = b.CreateObject("TurnLeft").AddComponent<rotateButton>(r => { r.objectTransform = model.Transform; r.rotation = new Vector3(0f, -15f, 0f); });
        var turnRight = b.CreateObject("TurnRight").AddComponent<rotateButton>(r => { r.objectTransform = model.Transform; r.rotation = new Vector3(0f, 15f, 0f); });
        DemoParts.Button(b, "TurnLeftButton", ui, right, new Vector2(-90f, 220f), new Vector2(150f, 34f), "Turn left", turnLeft.onButton);
        DemoParts.Button(b, "TurnRightButton", ui, right, new Vector2(-90f, 260f), new Vector2(150f, 34f), "Turn right", turnRight.onButton);
        DemoParts.Button(b, "ResetButton", ui, right, new Vector2(-90f, 300f), new Vector2(150f, 34f), "Reset", reset.resetPos);
        DemoParts.Button(b, "AssembledButton", ui, right, new Vector2(-90f, 340f), new Vector2(150f, 34f), "Assembled", () => snapper.ApplySnap("Assembled", false));
        DemoParts.Button(b, "ExplodedButton", ui, right, new Vector2(-90f, 380f), new Vector2(150f, 34f), "Exploded", () => snapper.ApplySnap("Exploded", false));
        var slider = Ui.UiParts.Slider(b, "SunSlider", ui, right, new Vector2(-120f, 430f), new Vector2(210f, 24f), new Color(1f, 0.8f, 0.3f), interactable: true);
        DemoParts.ScreenText(b, "SunCaption", ui, right, new Vector2(-120f, 460f), new Vector2(210f, 24f), "Sun", 16f);
        // Set before the handler is attached, so this assignment can't run sun.sun() while
        // mainSlider is still unset. The call for the starting value comes later, through
        // keys.start.
        slider.Value = SunStart;
        sun.mainSlider = slider;
        slider.OnValueChanged.Add(_ => sun.sun());

        // The bracket keys write to the slider instead of the sun, so key and pointer changes
        // share the callback above. They move by 0.05 and clamp: from 0.98 the next step up gives
        // 1, and from 0.03 the next step down gives 0.
        keys.On(KeyCode.Q, turnLeft.onButton).On(KeyCode.E, turnRight.onButton).On(KeyCode.R, reset.resetPos)
            .On(KeyCode.Alpha1, () => snapper.ApplySnap("Assembled", false)).On(KeyCode.Alpha2, () => snapper.ApplySnap("Exploded", false))
            .While(KeyCode.PageUp, () => lift.ApplyLift(0f))
            .On(KeyCode.LeftBracket, () => slider.Value = MathF.Max(0f, slider.Value - 0.05f))
            .On(KeyCode.RightBracket, () => slider.Value = MathF.Min(1f, slider.Value + 0.05f));
        keys.wheel = notches => pinch.ApplyPinch(notches * WheelPixels);
        keys.start = sun.sun;
        _ = turn;
    }

    /// <summary>
    /// Hands four posts to autoTarget in the order of the corners, which runs round the square's
    /// edge instead of across it. With the offset (4, 3.5, 4) the first corner (-3, 0, 3) becomes
    /// the post at (1, 3.5, 7).
    /// </summary>
    private static void Drone(SceneBuilder b)
    {
        var posts = new Transform[4];
        var corners = new[] { new Vector3(-3f, 0f, 3f), new Vector3(3f, 0f, 3f), new Vector3(3f, 0f, -3f), new Vector3(-3f, 0f, -3f) };
        for (int i = 0; i < 4; i++)
        {
            var post = DemoParts.Block(b, "DronePoint" + i, new Vector3(0.2f, 0.2f, 0.2f), corners[i] + new Vector3(4f, 3.5f, 4f), Color.White, collider: false);
            post.AddComponent<Waypoint>();
            posts[i] = post.Transform;
        }
        // Starts on the first post, so the loop that places the posts must have run before this.
        var drone = DemoParts.Block(b, "Drone", new Vector3(0.6f, 0.15f, 0.6f), posts[0].Position, new Color(0.2f, 0.2f, 0.22f), collider: false);
        drone.AddComponent<autoTarget>(t => { t.speed = 3f; t.targets = posts; });
    }

    private static void BuzzingBall(SceneBuilder b)
    {
        var centre = new Vector3(-4.5f, 1.5f, 3f);
        var glass = new Color(0.7f, 0.85f, 1f, 0.25f);
        // Walls are centred 1 from the middle and are 0.05 thick, so their inner faces lie at
        // 0.975, and a ball of radius 0.12 can move its centre 0.855 each way. The wall lengths of
        // 2 are written out below and must be changed together with half.
        const float half = 1f, wall = 0.05f;
        (Vector3 Size, Vector3 At)[] walls =
        {
            (new Vector3(2f, wall, 2f), new Vector3(0f, -half, 0f)), (new Vector3(2f, wall, 2f), new Vector3(0f, half, 0f)),
            (new Vector3(wall, 2f, 2f), new Vector3(-half, 0f, 0f)), (new Vector3(wall, 2f, 2f), new Vector3(half, 0f, 0f)),
            (new Vector3(2f, 2f, wall), new Vector3(0f, 0f, -half)), (new Vector3(2f, 2f, wall), new Vector3(0f, 0f, half)),
        };
        for (int i = 0; i < walls.Length; i++)
        {
            var w = DemoParts.Block(b, "Glass" + i, walls[i].Size, centre + walls[i].At, glass);
            w.IsStatic = true;
        }
        var ball = b.CreateObject("BuzzingBall");
        ball.Transform.Position = centre;
        ball.AddComponent<MeshFilter>().SharedMesh = Mesh.Sphere(0.12f, 12, 8);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material("BuzzingBall", new Color(0.95f, 0.85f, 0.1f));
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.12f);
        ball.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 0.1f; });
        ball.AddComponent<moveRandom>(m => m.speed = 2f);
    }
}
