/*
 * Builds the small world that the camera tests run in and wraps it in shortcuts. Create makes the
 * runner, writes any stored sensitivity, starts a scene with config, saves, hero, rig and camera,
 * then locks the cursor and spends one frame. The properties read the live objects, and Step,
 * StepSeconds and Mouse pass through to the runner. Options leave out the rig or one motor, or add
 * a ragdoll or further objects, so that tests can reach the failure paths too. Whoever calls
 * Create owns the scene and must dispose it, which disposes the runner.
 */
using System.Numerics;
using App;
using App.Camera;
using App.GameConfig;
using App.Player;
using App.SaveSystem;
using App.Vehicles;
using Engine;

namespace Game.Tests.Player.Cameras;

/// <summary>
/// A hero-like object (tagged "Player", a pelvis child) and the main camera under a rig object with the six
/// motors, the orbit active, as the city sets them up; headless frames of 1/60 s in keyboard mode.
/// </summary>
internal sealed class CameraScene : IDisposable
{
    public static readonly string[] MotorNames =
    {
        RigCamera.AimingMotorName, RigCamera.MainMotorName, RigCamera.FollowMotorName,
        RigCamera.KinematicMotorName, RigCamera.TargetOutMotorName, RigCamera.TargetInMotorName,
    };

    public const int ObstacleLayer = 0;

    private CameraScene(HeadlessRunner runner) => Runner = runner;

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    /// <summary>
    /// Filled in by the start callback in Create, so it is set before a caller sees the scene.
    /// </summary>
    public GameObject Hero { get; private set; } = null!;

    public Transform Pelvis { get; private set; } = null!;

    /// <summary>
    /// Null unless Create was asked for a ragdoll.
    /// </summary>
    public RagdollHelper? Ragdoll { get; private set; }

    public GameObject CameraObject { get; private set; } = null!;

    /// <summary>
    /// Null when the scene is built without a rig; Main, Follow, RigTransform, Yaw and Pitch then
    /// cannot be used.
    /// </summary>
    public CameraRig? Rig { get; private set; }

    public RigCamera RigCamera { get; private set; } = null!;

    public CameraManager Manager { get; private set; } = null!;

    /// <summary>
    /// Looks the motor up on each call and throws if it was left out.
    /// </summary>
    public OrbitMotor Main => (OrbitMotor)Rig!.Motors.First(m => m.Name == RigCamera.MainMotorName);

    public OrbitMotor Follow => (OrbitMotor)Rig!.Motors.First(m => m.Name == RigCamera.FollowMotorName);

    public CameraAnchor Anchor => RigCamera.anchor!;

    /// <summary>
    /// The point the main motor circles: the same half metre above the anchor as its PivotOffset in
    /// AddMotors.
    /// </summary>
    public Vector3 Pivot => Anchor.Transform.Position + new Vector3(0f, 0.5f, 0f);

    public static CameraScene Create(bool withRig = true, string? withoutMotor = null, bool withRagdoll = false,
        float? storedSensitivity = null, Action<SceneBuilder>? more = null)
    {
        var scene = new CameraScene(GameFixture.Runner());
        var runner = scene.Runner;
        // Preferences must be in place before Start, when the saves and camera components come to
        // life.
        if (storedSensitivity is { } s)
        {
            runner.World.Preferences.SetFloat("SaveRoot>settingsSave|Param:screenSensitivyX", s);
            runner.World.Preferences.SetFloat("SaveRoot>settingsSave|Param:screenSensitivyY", s);
        }
        runner.Start(b =>
        {
            b.Object("Config").AddComponent<ConfigContainer>(c => c.gameConfig = new GameConfigAsset { title = GameTitle.Brackwater });
            b.Object("Saves").AddComponent<SaveEntities>();
            scene.Hero = b.Hero();
            scene.Pelvis = scene.Hero.Transform.Find("Hips")!;
            if (withRagdoll) scene.Ragdoll = scene.Hero.AddComponent<RagdollHelper>();

            var rigObject = b.CreateObject("CameraRig");
            rigObject.Transform.Position = new Vector3(0f, 1.5f, -4f);
            rigObject.Transform.LookAt(new Vector3(0f, 1f, 0f));
            var camera = b.CreateObject("Main Camera", rigObject.Transform);
            camera.Tag = "MainCamera";
            camera.AddComponent<Engine.Camera>();
            scene.CameraObject = camera;
            CameraRig? rig = null;
            if (withRig)
            {
                rig = rigObject.AddComponent<CameraRig>(r =>
                {
                    r.MinCollisionDistance = 0.8f;
                    r.CollisionRadius = 0.2f;
                    // Layer 0 gives the mask 1, so obstacles on that layer alone stop the camera.
                    r.CollisionMask = 1 << ObstacleLayer;
                    r.ObstacleProbe = PhysicsCameraObstacleProbe.Register(runner.World);
                });
                // Motors are added while the rig is still being built, ahead of the RigCamera that
                // works with them by name.
                AddMotors(rig, withoutMotor);
                scene.Rig = rig;
            }
            var input = camera.AddComponent<RigInputSource>();
            if (rig is not null) rig.InputSource = input;
            camera.AddComponent<GunShopCamera>();
            camera.AddComponent<ClothesShopCamera>();
            camera.AddComponent<HelicopterCamera>();
            camera.AddComponent<SkateboardCamera>();
            camera.AddComponent<AirplaneCamera>();
            scene.RigCamera = camera.AddComponent<RigCamera>(c => c.cameraController = rig);
            scene.Manager = camera.AddComponent<CameraManager>();
            // Runs last, so extra objects are created after the hero and the camera.
            more?.Invoke(b);
        });
        // The mouse looks around only while the pointer is held by the window.
        // The frame that applies the lock drops its mouse movement (a re-centred pointer jumps), so that frame
        // is spent here.
        InputSystem.Of(runner.World).CursorLockState = CursorLockMode.Locked;
        runner.Step();
        return scene;
    }

    private static void AddMotors(CameraRig rig, string? without)
    {
        void Add(CameraMotor motor)
        {
            // The motor named by the caller is dropped here, which leaves the rig without it.
            if (motor.Name != without) rig.AddMotor(motor);
        }
        Add(new FirstPersonMotor(RigCamera.AimingMotorName));
        var main = new OrbitMotor(RigCamera.MainMotorName, 4f, 6f, -40f, 70f) { PivotOffset = new Vector3(0f, 0.5f, 0f) };
        Add(main);
        Add(new OrbitMotor(RigCamera.FollowMotorName, 4f, 6f, -40f, 70f) { FollowAnchorYaw = true });
        Add(new KinematicMotor(RigCamera.KinematicMotorName));
        Add(new TransitionMotor(RigCamera.TargetOutMotorName, RigCamera.KinematicMotorName));
        Add(new TransitionMotor(RigCamera.TargetInMotorName, RigCamera.MainMotorName));
        // A main motor that was left out belongs to no rig, and activating it is skipped.
        if (main.Rig is not null) rig.Activate(main);
    }

    /// <summary>A car-like vehicle hub: a root at <paramref name="position"/> turned by <paramref name="yaw"/>.</summary>
    public VehicleComponents Car(Vector3 position, float yaw, float distance = 5f, float height = 1f)
    {
        // Yaw 0 faces +Z and 90 faces +X; distance and height become the orbit radius and the
        // anchor's height above the car.
        var car = World.CreateObject("Car");
        car.Transform.SetPositionAndRotation(position, Mathx.Euler(0f, yaw, 0f));
        var hub = car.AddComponent<VehicleComponents>();
        hub.type = VehicleType.Car;
        hub.cameraViewSetting.distance = distance;
        hub.cameraViewSetting.height = height;
        return hub;
    }

    public Transform RigTransform => Rig!.Transform;

    /// <summary>
    /// Signed, so a heading of 350° reads as -10 and small turns either way stay near zero.
    /// </summary>
    public float Yaw => Mathx.DeltaAngle(0f, RigTransform.EulerAngles.Y);

    public float Pitch => Mathx.DeltaAngle(0f, RigTransform.EulerAngles.X);

    public void Step(int frames = 1) => Runner.Step(frames);

    public void StepSeconds(double seconds) => Runner.StepSeconds(seconds);

    /// <summary>Moves the mouse by some pixels during the next frame.</summary>
    public void Mouse(float dx, float dy) => Runner.Input.MoveMouseBy(new Vector2(dx, dy));

    public void Dispose() => Runner.Dispose();
}
