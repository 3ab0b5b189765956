/*
 * Checks the hero's climbing parts and the traversal yard against the registered game content, run
 * without a window. Each test builds its own runner through Registered, starts a scene, brings in
 * the hero or the camera and compares the live components with expected numbers, so tests share no
 * state. Registered leaves the start to the caller because most tests start an empty scene while
 * the yard test starts a named one. Instantiating comes after the start, and a step comes before
 * reading whatever components work out at run time.
 */
using System.Numerics;
using App.Camera;
using App.Player;
using App.Player.Climbing;
using Content.Player;
using Engine;
using Layers = App.Layers;

namespace Content.Tests.Player;

/// <summary>The hero's climbing kit as the template lays it out, and the traversal yard.</summary>
public class ClimbContentTests
{
    /// <summary>
    /// The content folder is taken from beside the test binaries, so it has to be copied to the
    /// output. The caller owns the runner and disposes it.
    /// </summary>
    private static HeadlessRunner Registered()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        return runner;
    }

    /// <summary>
    /// Walks the path one name at a time, so "ClimbRays/HeadRay" finds ClimbRays under the hero and
    /// then HeadRay under that. A missing step throws with the whole path instead of returning
    /// null.
    /// </summary>
    private static Transform Child(GameObject hero, string path) =>
        path.Split('/').Aggregate(hero.Transform, (t, name) => t.Find(name) ?? throw new InvalidOperationException($"No '{path}' on the hero."));

    // The final layout, pinned: the climbing scenarios pass with these values.
    [Theory]
    [InlineData("BodyCenter", 0f, 1f, 0f)]
    [InlineData("ClimbFrontPivot", 0f, 1.2f, 0.3f)]
    [InlineData("ClimbBackPivot", 0f, 0.9f, 0f)]
    [InlineData("ClimbStandUpPivot", 0f, 0.7f, -0.4f)]
    [InlineData("ClimbRays/HeadRay", 0f, 1.65f, 0.1f)]
    [InlineData("ClimbRays/TopRay", 0f, 1.25f, 0.1f)]
    [InlineData("ClimbRays/BottomRay", 0f, 0.45f, 0.1f)]
    [InlineData("ClimbRays/TopEdgeRay", 0f, 1.9f, 0.35f)]
    public void The_climbs_pivots_and_rays_sit_where_the_layout_puts_them(string path, float x, float y, float z)
    {
        using var runner = Registered();
        runner.Start(b => { });
        var hero = runner.World.Instantiate(HeroTemplate.Name)!;
        var t = Child(hero, path);
        // Local positions are relative to the parent, so the ray rows are measured from ClimbRays
        // and the pivot rows from the hero. The tolerance is a tenth of a millimetre.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), t.LocalPosition) < 1e-4f, $"{path} at {t.LocalPosition}");
        Assert.Equal(Layers.Player, t.GameObject.Layer);
    }

    [Fact]
    public void The_climb_is_configured_once_with_its_rays_looking_at_the_wall()
    {
        using var runner = Registered();
        runner.Start(b => { });
        var hero = runner.World.Instantiate(HeroTemplate.Name)!;
        // One step runs before the climb's references are read, so that work done in the first
        // frame is included.
        runner.Step();
        var climb = Assert.Single(hero.GetComponents<ClimbController>());
        Assert.Equal(1f, climb.moveSpeed);
        Assert.Equal(TraversalKit.ClimbForwardForce, climb.forwardForce);
        Assert.InRange(climb.rotationSpeed, 180f, 360f);
        Assert.Same(Child(hero, "BodyCenter"), climb.bodyCenter);
        Assert.Same(Child(hero, "ClimbFrontPivot"), climb.frontRotationPoint);
        Assert.Same(Child(hero, "ClimbBackPivot"), climb.backRotationPoint);
        Assert.Same(Child(hero, "ClimbStandUpPivot"), climb.standUpRotationPoint);
        Assert.Single(hero.GetComponentsInChildren<ClimbRaycasts>());

        var rays = climb.Raycasts!;
        Assert.Equal(1f, rays.distance);
        // The comparison is exact: layers 0, 10, 12, 13 and 20 and no other. Letting the climb
        // touch a further layer means changing this line too.
        Assert.Equal((1 << 0) | (1 << 10) | (1 << 12) | (1 << 13) | (1 << 20), rays.fullMask);
        Assert.All(rays.All(), r =>
        {
            Assert.Equal(rays.fullMask, r.mask);
            Assert.Equal(rays.distance, r.distance);
            Assert.Equal(0f, r.delay);
            // The hero's own layer must stay out of the mask, or a ray could report his body as a
            // wall.
            Assert.Equal(0, rays.fullMask & (1 << Layers.Player));
        });
        // The angle has no sign, so 30 degrees fits a ray tilted up or down; the check on Y below
        // settles that it looks up. World axes can be used because the hero is instantiated
        // without a turn.
        Assert.Equal(30f, Vec3.Angle(Vector3.UnitZ, rays.headRaycast.transform!.Forward), 1);
        Assert.True(rays.headRaycast.transform!.Forward.Y > 0f);
        Assert.Equal(Vector3.UnitZ, Round(rays.topRaycast.transform!.Forward));
        Assert.Equal(Vector3.UnitZ, Round(rays.bottomRaycast.transform!.Forward));
        Assert.Equal(-Vector3.UnitY, Round(rays.topEdgeRaycast.transform!.Forward));
        Assert.Equal(ColliderResizerState.Default, climb.Resizer!.state);
        Assert.Equal(1.8f, climb.Resizer.defaultHeight, 3);
    }

    /// <summary>
    /// Four decimals remove the rounding noise of rotated vectors, so they can be compared with the
    /// unit axes by plain equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    [Fact]
    public void A_hero_whose_ray_rig_is_off_logs_it_once_and_never_climbs()
    {
        using var runner = Registered();
        runner.Start(b => { });
        // The hero is created inactive so the ray rig can be switched off before his components
        // wake. Created active, the climb could already have found its rays.
        var hero = runner.World.Instantiate(HeroTemplate.Name, active: false)!;
        hero.Transform.Find(TraversalKit.ClimbRaysName)!.GameObject.SetActive(false);
        hero.SetActive(true);
        runner.Step();
        var climb = hero.GetComponent<ClimbController>()!;
        // Other parts may complain of a hero woken this way; the climb's own line comes once.
        static bool ClimbLine(LogEntry e) => e.Level == LogLevel.Error && e.Message.Contains("ClimbController");
        var error = Assert.Single(runner.Log.Entries, ClimbLine);
        Assert.Contains("ClimbRaycasts", error.Message);
        Assert.Null(climb.Raycasts);
        // With no rays the queries must answer false and the commands must do nothing, all without
        // throwing. Running is read right after them to show that no command started a climb.
        runner.Run(() =>
        {
            Assert.False(climb.HittingWall());
            Assert.False(climb.IsOnEdge());
            climb.Run();
            climb.RunForced(default);
            climb.Control(0f, 1f);
            Assert.False(climb.Running());
        });
        // Five more steps follow the calls; the count must still be one, which rules out an error
        // logged per frame or per call.
        runner.Step(5);
        Assert.Single(runner.Log.Entries, ClimbLine);
        Assert.False(climb.Running());
    }

    [Fact]
    public void The_main_camera_carries_the_climb_fix()
    {
        using var runner = Registered();
        runner.Start(b => { });
        var camera = MainCameraTemplate.CreateCamera(runner.World);
        MainCameraTemplate.Apply(camera, Vector3.Zero, Quaternion.Identity);
        runner.Step(2);
        var fix = Assert.Single(camera.GetComponents<ClimbCameraFix>());
        Assert.Equal(85f, fix.maxAngle);
        Assert.Equal(100f, fix.angleFixSpeed);
        Assert.Equal(0.5f, fix.angleFixDelay);
        // No hero, so no climb: the fix switches itself off.
        Assert.False(fix.Enabled);
    }

    [Fact]
    public void The_traversal_yard_builds_and_runs_clean_with_its_pieces_on_their_layers()
    {
        using var runner = Registered();
        runner.Start(TraversalYard.SceneName);
        runner.Step(60);
        // Warnings count as failures as well as errors, and their text becomes the assertion
        // message, so a failed run shows what was logged.
        var bad = runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));

        GameObject Find(string name) => runner.World.Find(name) ?? throw new InvalidOperationException($"No {name}.");
        foreach (var name in new[] { TraversalYard.TowerName, TraversalYard.BlockName, TraversalYard.WallName, TraversalYard.CeilingName })
        {
            Assert.Equal(Layers.Climbable, Find(name).Layer);
            Assert.True(Find(name).IsStatic, name);
        }
        var zone = Find(TraversalYard.ZoneName);
        Assert.Equal(Layers.IgnoreRaycast, zone.Layer);
        Assert.Equal(ClimbController.NotClimbTag, zone.Tag);
        Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(Layers.Default, Find(TraversalYard.JuttingBoxName).Layer);
        Assert.Equal(TraversalYard.CrateMass, Find(TraversalYard.CrateName).GetComponent<Rigidbody>()!.Mass);
        // The count is exact: adding or removing an enemy in the yard breaks this line.
        Assert.Equal(2, runner.World.FindAllWithTag(App.Tags.Enemy).Length);
        Assert.NotNull(runner.World.FindFirst<App.Vehicles.VehicleComponents>());

        // The tower's near face is 3 m ahead of the hero, and he stands on the ground facing it.
        var hero = runner.World.FindWithTag(App.Tags.Player)!;
        Assert.InRange(hero.Transform.Position.Y, -0.05f, 0.05f);
        // The near face is the centre's Z less half the depth, measured from the world's origin
        // along Z.
        Assert.Equal(3f, TraversalYard.TowerCentre.Z - TraversalYard.TowerSize.Z / 2f, 3);

        // A sun lights the yard, and the main camera leaves out the minimap's icons, which hang 5 m over the ground
        // where a flying hero would otherwise meet them.
        Assert.Contains(Light.All(runner.World), l => l.Type == LightType.Directional && l.IsActiveAndEnabled);
        var camera = runner.World.FindWithTag(App.Tags.MainCamera)!.GetComponent<Camera>()!;
        // A zero result means the minimap layer's bit is missing from the mask, so the camera does
        // not draw that layer.
        Assert.Equal(0, camera.CullingMask & (1 << Content.City.CityLayers.MiniMap));
    }
}
