using System.Numerics;
using App;
using App.Camera;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Player;

/// <summary>
/// The main camera as the hero's orbit camera: the scene's camera object is put under a new "CameraRig" object
/// carrying the rig and its six motors, and gets the camera manager, the rig camera, the special cameras (off) and
/// the look-input source. The camera keeps its own settings (culling mask, clear colour, clip planes) and children.
/// </summary>
public static class MainCameraTemplate
{
    public const string RigObjectName = "CameraRig";
    public const string CameraObjectName = "Main Camera";

    public const string FirstPersonMotorName = "1st Person View";
    public const string FixedMotorName = "3rd Person Fixed";
    public const string FollowMotorName = "3rd Person Follow";
    public const string KinematicMotorName = "3rd Person Fixed Kinematic";
    public const string TargetingOutMotorName = "Targeting Out";
    public const string TargetingInMotorName = "Targeting In";

    /// <summary>The rig's motors in their order on the rig.</summary>
    public static readonly string[] MotorNames = { FirstPersonMotorName, FixedMotorName, FollowMotorName, KinematicMotorName, TargetingOutMotorName, TargetingInMotorName };

    public const float Distance = 4f;
    public const float MaxDistance = 6f;
    public const float MinPitch = -40f;
    public const float MaxPitch = 70f;
    /// <summary>
    /// On foot the camera may come all but up to the shoulder, which lies clear of the hero's body: with his back to a car or a
    /// wall the camera then stands in front of it instead of inside it behind his head.
    /// </summary>
    public const float MinCollisionDistance = 0.1f;
    public const float CollisionRadius = 0.2f;
    public const float TransitionDuration = 0.35f;
    public static readonly Vector3 PivotOffset = new(0f, 0.5f, 0f);

    /// <summary>
    /// On foot the line of sight passes this far right of and above the hero's head, in the camera's own axes, so he
    /// stands left of and below the crosshair and the crosshair shows what lies past him. The line passes the top of
    /// his 0.3 m capsule, level with the pivot, at the offset's length less 0.3 m: at least 0.3 m at any pitch.
    /// </summary>
    public static readonly Vector3 ShoulderOffset = new(0.55f, 0.35f, 0f);

    /// <summary>Posts, poles and bollards narrower than this do not pull the camera in, so the view does not jump at each.</summary>
    public const float PassThroughWidth = 0.3f;

    /// <summary>Lifts the scope view from the aiming anchor (0.8 m above the feet) to the eyes.</summary>
    public static readonly Vector3 FirstPersonPivotOffset = new(0f, 0.8f, 0f);

    /// <summary>What pulls the camera in: Default, Impact, Climbable and Ground; never the hero's or the people's layers.</summary>
    public const int CollisionMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Climbable) | (1 << Layers.Ground);

    /// <summary>The skateboard camera's orbit centre above the board, at the rider's chest.</summary>
    public const float SkateboardCameraHeight = 1.1f;

    /// <summary>
    /// The skateboard camera's blend factor per second. At 100 the factor is 1 at any frame rate under 100 fps, which
    /// makes the view rigid; 6 lets it swing behind the board over a few tenths of a second.
    /// </summary>
    public const float SkateboardCameraTurnRate = 6f;

    /// <summary>How far behind and above the hero's feet the camera starts.</summary>
    public const float StartBack = 4f;
    public const float StartUp = 1.5f;

    /// <summary>The point the camera looks at first: where the rig camera anchors the hero on foot.</summary>
    public static readonly Vector3 AnchorOffset = new(0f, 1f, 0f);

    /// <summary>The camera's start position for a hero standing at <paramref name="feet"/> facing <paramref name="facing"/>.</summary>
    public static Vector3 StartPosition(Vector3 feet, Quaternion facing)
    {
        var back = Vector3.Transform(-Vector3.UnitZ, facing);
        back.Y = 0f;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        return feet + (back * StartBack) + new Vector3(0f, StartUp, 0f);
    }

    /// <summary>A camera object as the city makes it, for scenes that have none: tagged "MainCamera", with a "Sounds" child.</summary>
    public static GameObject CreateCamera(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = world.CreateObject(CameraObjectName);
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 150f;
            // The minimap's icons hang over the ground; a hero flown up to them would see them from above.
            c.CullingMask = ~(1 << City.CityLayers.MiniMap);
        });
        world.CreateObject("Sounds", camera.Transform).AddComponent<AudioSource>(s => s.SpatialBlend = 0f);
        return camera;
    }

    /// <summary>
    /// Puts <paramref name="camera"/> under a new rig object at the start pose behind a hero at
    /// <paramref name="feet"/> and adds the camera components; answers the rig object.
    /// </summary>
    public static GameObject Apply(GameObject camera, Vector3 feet, Quaternion facing)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var world = camera.World;
        var rig = world.CreateObject(RigObjectName, camera.Transform.Parent);
        rig.Transform.Position = StartPosition(feet, facing);
        rig.Transform.LookAt(feet + AnchorOffset);
        camera.Transform.SetParent(rig.Transform, keepWorldPose: false);
        camera.Transform.LocalPosition = Vector3.Zero;
        camera.Transform.LocalRotation = Quaternion.Identity;
        var cameraRig = AddRig(rig, camera);
        AddCameraComponents(camera, cameraRig);
        Combat.CombatKit.AddFpsWeapons(camera);
        return rig;
    }

    /// <summary>
    /// The camera object's components: the look input (also the rig's input source), the five special cameras off,
    /// the rig camera on, the manager that switches between them, the climb's turn behind the hero, the screenshot key and the camera's one-shot sound source.
    /// </summary>
    public static void AddCameraComponents(GameObject camera, CameraRig rig)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(rig);
        var look = camera.AddComponent<RigInputSource>();
        rig.InputSource = look;
        camera.AddComponent<GunShopCamera>(c => c.Enabled = false);
        camera.AddComponent<ClothesShopCamera>(c => c.Enabled = false);
        camera.AddComponent<HelicopterCamera>(c => c.Enabled = false);
        camera.AddComponent<SkateboardCamera>(c =>
        {
            c.Enabled = false;
            c.mask = CollisionMask;
            c.yOffset = SkateboardCameraHeight;
            c.rotationSpeed = SkateboardCameraTurnRate;
            c.inputSource = look;
        });
        camera.AddComponent<AirplaneCamera>(c => c.Enabled = false);
        camera.AddComponent<RigCamera>(c => c.cameraController = rig);
        camera.AddComponent<CameraManager>();
        camera.AddComponent<ClimbCameraFix>();
        // The scene's one screenshot key: G, read raw, so it also works in pause.
        if (camera.GetComponent<App.Util.takeScreenShot>() is null) camera.AddComponent<App.Util.takeScreenShot>();
        if (camera.GetComponent<CameraSounds>() is not null) return;
        var sounds = camera.Transform.Find("Sounds")?.GameObject ?? camera.World.CreateObject("Sounds", camera.Transform);
        if (sounds.GetComponent<AudioSource>() is null) sounds.AddComponent<AudioSource>(s => s.SpatialBlend = 0f);
        camera.AddComponent<CameraSounds>();
    }

    /// <summary>The rig with its six motors, the fixed orbit active.</summary>
    public static CameraRig AddRig(GameObject rigObject, GameObject camera)
    {
        ArgumentNullException.ThrowIfNull(rigObject);
        ArgumentNullException.ThrowIfNull(camera);
        var rig = rigObject.AddComponent<CameraRig>(r =>
        {
            r.Camera = camera.GetComponent<Camera>();
            r.MinCollisionDistance = MinCollisionDistance;
            r.CollisionRadius = CollisionRadius;
            r.CollisionMask = CollisionMask;
            r.ObstacleProbe = PhysicsCameraObstacleProbe.Register(rigObject.World);
            if (r.ObstacleProbe is PhysicsCameraObstacleProbe physics) physics.PassThroughWidth = PassThroughWidth;
        });
        rig.AddMotor(new FirstPersonMotor(FirstPersonMotorName) { PivotOffset = FirstPersonPivotOffset });
        var main = rig.AddMotor(new OrbitMotor(FixedMotorName, Distance, MaxDistance, MinPitch, MaxPitch) { PivotOffset = PivotOffset, ShoulderOffset = ShoulderOffset });
        rig.AddMotor(new OrbitMotor(FollowMotorName, Distance, MaxDistance, MinPitch, MaxPitch) { FollowAnchorYaw = true });
        rig.AddMotor(new KinematicMotor(KinematicMotorName));
        rig.AddMotor(new TransitionMotor(TargetingOutMotorName, KinematicMotorName, TransitionDuration));
        rig.AddMotor(new TransitionMotor(TargetingInMotorName, FixedMotorName, TransitionDuration));
        rig.Activate(main);
        return rig;
    }
}
