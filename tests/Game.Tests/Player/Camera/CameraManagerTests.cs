/*
 * Drives the camera manager through its switching calls and checks that one view at a time owns
 * the camera. Run maps an operation's name from the theory tables to the manager call, and Views
 * gathers the six view components whose Enabled flags are compared by type name. Further tests
 * cover the state at start, the menu call that switches everything off, and the handover of angles
 * from a special view back to the orbit. Calls go through the runner, and the scene steps a frame
 * before the enabled views are read.
 */
using System.Numerics;
using App.Camera;
using Engine;

namespace Game.Tests.Player.Cameras;

public class CameraManagerTests
{
    /// <summary>
    /// Three operations share the orbit view, so the expected type alone does not tell which call
    /// was made.
    /// </summary>
    public static readonly TheoryData<string, string> Operations = new()
    {
        { "SetRigCamera", nameof(RigCamera) },
        { "SetPlayerCamera", nameof(RigCamera) },
        { "SetVehicleCamera", nameof(RigCamera) },
        { "SetGunShopCamera", nameof(GunShopCamera) },
        { "SetClothesShopCamera", nameof(ClothesShopCamera) },
        { "SetHelicopterCamera", nameof(HelicopterCamera) },
        { "SetSkateboardCamera", nameof(SkateboardCamera) },
        { "SetAircraftCamera", nameof(AirplaneCamera) },
    };

    /// <summary>
    /// The rig itself is no view and is not listed here, so the tests check its Enabled flag
    /// separately.
    /// </summary>
    private static Behaviour[] Views(CameraScene scene) => new Behaviour[]
    {
        scene.CameraObject.GetComponent<GunShopCamera>()!, scene.CameraObject.GetComponent<ClothesShopCamera>()!,
        scene.CameraObject.GetComponent<HelicopterCamera>()!, scene.CameraObject.GetComponent<SkateboardCamera>()!,
        scene.CameraObject.GetComponent<AirplaneCamera>()!, scene.RigCamera,
    };

    private static void Run(CameraScene scene, string operation, Transform target, GameObject board)
    {
        var m = scene.Manager;
        switch (operation)
        {
            case "SetRigCamera": m.SetRigCamera(); break;
            case "SetPlayerCamera": m.SetPlayerCamera(); break;
            case "SetVehicleCamera": m.SetVehicleCamera(scene.Car(new Vector3(0f, 0f, 8f), 0f)); break;
            case "SetGunShopCamera": m.SetGunShopCamera(); break;
            case "SetClothesShopCamera": m.SetClothesShopCamera(); break;
            case "SetHelicopterCamera": m.SetHelicopterCamera(target); break;
            case "SetSkateboardCamera": m.SetSkateboardCamera(board); break;
            case "SetAircraftCamera": m.SetAircraftCamera(target); break;
            // A name without a case fails the test loudly, where falling through would leave the
            // earlier view on.
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_leaves_exactly_its_view_enabled(string operation, string view)
    {
        using var scene = CameraScene.Create();
        scene.Step();
        var target = scene.World.CreateObject("Target").Transform;
        var board = scene.World.CreateObject("Board");
        // Start from another view, so that every operation has something to switch off.
        scene.Runner.Run(() => scene.Manager.SetGunShopCamera());
        // In the SetClothesShopCamera case this makes the tested call a repeat, and a repeat must
        // leave the view on.
        scene.Runner.Run(() => scene.Manager.SetClothesShopCamera());
        scene.Runner.Run(() => Run(scene, operation, target, board));
        scene.Step();

        var enabled = Views(scene).Where(v => v.Enabled).Select(v => v.GetType().Name).ToArray();
        Assert.Equal(new[] { view }, enabled);
        // The rig has to stop with the orbit, or it would go on moving the parent of the camera
        // object.
        Assert.Equal(view == nameof(RigCamera), scene.Rig!.Enabled);
        if (operation == "SetHelicopterCamera") Assert.Same(target, scene.CameraObject.GetComponent<HelicopterCamera>()!.targetPosition);
        if (operation == "SetAircraftCamera") Assert.Same(target, scene.CameraObject.GetComponent<AirplaneCamera>()!.Target);
        if (operation == "SetSkateboardCamera") Assert.Same(board.Transform, scene.CameraObject.GetComponent<SkateboardCamera>()!.target);
    }

    [Fact]
    public void The_special_views_start_off_and_the_orbit_on()
    {
        using var scene = CameraScene.Create();
        scene.Step();
        Assert.Equal(new[] { nameof(RigCamera) }, Views(scene).Where(v => v.Enabled).Select(v => v.GetType().Name));
        Assert.True(scene.Rig!.Enabled);
    }

    [Fact]
    public void The_menu_camera_switches_every_view_off_and_puts_the_camera_back_at_its_start_pose()
    {
        using var scene = CameraScene.Create();
        var startPosition = scene.Manager.initialPosition;
        var startRotation = scene.Manager.initialRotation;
        // The camera sits at local zero under the rig, so its start pose is the rig's: 1.5 m up
        // and 4 m back.
        Near(new Vector3(0f, 1.5f, -4f), startPosition);
        scene.Mouse(200f, 50f);
        // Hero and mouse both move so that the reset has a real displacement to undo; the hero
        // alone goes about 9.9 m.
        scene.Hero.Transform.Position = new Vector3(7f, 0f, 7f);
        scene.Step(10);
        Assert.True(Vector3.Distance(startPosition, scene.CameraObject.Transform.Position) > 1f);

        scene.Runner.Run(() => scene.Manager.SetMenuCamera());
        // Three frames would show a view or rig that was still pulling the camera away.
        scene.Step(3);
        Assert.DoesNotContain(Views(scene), v => v.Enabled);
        Assert.False(scene.Rig!.Enabled);
        Near(startPosition, scene.CameraObject.Transform.Position);
        Assert.True(Quat.Angle(startRotation, scene.CameraObject.Transform.Rotation) < 0.01f);
    }

    public static readonly TheoryData<string, string> SpecialViews = new()
    {
        { "SetGunShopCamera", nameof(GunShopCamera) },
        { "SetClothesShopCamera", nameof(ClothesShopCamera) },
        { "SetHelicopterCamera", nameof(HelicopterCamera) },
        { "SetSkateboardCamera", nameof(SkateboardCamera) },
        { "SetAircraftCamera", nameof(AirplaneCamera) },
    };

    [Theory]
    [MemberData(nameof(SpecialViews))]
    public void Back_from_a_special_view_the_orbit_starts_where_that_view_left_the_camera(string operation, string view)
    {
        using var scene = CameraScene.Create();
        scene.Step();
        var target = scene.World.CreateObject("Target").Transform;
        var board = scene.World.CreateObject("Board");
        scene.Runner.Run(() => Run(scene, operation, target, board));
        scene.Step();
        Assert.Equal(new[] { view }, Views(scene).Where(v => v.Enabled).Select(v => v.GetType().Name).ToArray());
        // A special view moves the camera object itself; a view still to be built leaves it where this puts it.
        scene.CameraObject.Transform.SetPositionAndRotation(new Vector3(20f, 3f, 20f), Mathx.Euler(15f, 135f, 0f));
        scene.Step();
        // The pose is read after the frame, because the view may have moved the camera from where
        // the test put it.
        var left = scene.CameraObject.Transform.EulerAngles;
        // DeltaAngle from 0 gives a signed angle, so 350° is compared as -10°.
        float leftYaw = Mathx.DeltaAngle(0f, left.Y), leftPitch = Mathx.DeltaAngle(0f, left.X);

        scene.Runner.Run(() => scene.Manager.SetPlayerCamera());
        // Checked before any frame: the call itself must put the camera object back to local zero,
        // since from here on the rig carries it.
        Assert.Equal(Vector3.Zero, scene.CameraObject.Transform.LocalPosition);
        scene.Step();
        Assert.Equal(new[] { nameof(RigCamera) }, Views(scene).Where(v => v.Enabled).Select(v => v.GetType().Name).ToArray());
        Near(leftYaw, scene.Yaw, 0.05f);
        Near(leftPitch, scene.Pitch, 0.05f);
        // The view continues the old angles but not the old place: the orbit stands at its own 4 m
        // from the hero's pivot.
        Near(4f, Vector3.Distance(scene.RigTransform.Position, scene.Pivot), 0.01f);
        Near(scene.RigTransform.Position, scene.CameraObject.Transform.Position);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");
}
