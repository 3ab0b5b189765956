/*
 * Checks who receives a mouse press: a blocker, a UI element or a collider in the world. Build
 * sets up the shared scene, registers BoxRaycaster as the world's IPointerRaycaster and puts a
 * PointerProbe on both the map and the button. The tests then drive the mouse frame by frame and
 * compare what the probes recorded. BoxRaycaster also keeps the mask of each cast, which tells a
 * test whether the world was asked at all.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class RoutingTests
{
    private sealed class BoxCollider : Collider
    {
        public Vector3 Size = Vector3.One;
        /// <summary>
        /// Axis-aligned and placed by position alone; rotation and scale are not taken into
        /// account.
        /// </summary>
        public override Bounds Bounds => new(Transform.Position, Size);
    }

    /// <summary>Casts against the boxes of the world the way the physics layer would: nearest hit, by layer mask.</summary>
    private sealed class BoxRaycaster(World world) : IPointerRaycaster
    {
        public readonly List<int> Masks = new();

        public bool Raycast(Ray ray, float maxDistance, int layerMask, out Collider? collider)
        {
            Masks.Add(layerMask);
            collider = null;
            // Starting from maxDistance lets one comparison serve as both range limit and
            // nearest-hit search. It is strict, so a box exactly at maxDistance is missed, and of
            // two equal hits the first one found stays.
            float best = maxDistance;
            var boxes = new List<BoxCollider>();
            world.FindAll(boxes);
            foreach (var b in boxes)
            {
                if ((layerMask & (1 << b.GameObject.Layer)) == 0) continue;
                if (Hit(ray, b.Bounds, out float d) && d < best)
                {
                    best = d;
                    collider = b;
                }
            }
            return collider is not null;
        }

        /// <summary>
        /// Slab test: each axis gives the stretch of the ray between two opposite faces, and the
        /// box is hit when the stretches overlap. From the origin along +Z, the map's box reaches
        /// from z 19.5 to 20.5, so the distance is 19.5. It is measured in lengths of ray.Direction
        /// and means something only when the result is true.
        /// </summary>
        private static bool Hit(Ray ray, Bounds box, out float distance)
        {
            // With tMin starting at 0, a box behind the origin is missed and an origin inside a
            // box gives distance 0.
            float tMin = 0f, tMax = float.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                float o = i == 0 ? ray.Origin.X : i == 1 ? ray.Origin.Y : ray.Origin.Z;
                float d = i == 0 ? ray.Direction.X : i == 1 ? ray.Direction.Y : ray.Direction.Z;
                float lo = i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z;
                float hi = i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z;
                // The ray runs parallel to these two faces, and dividing by d could give infinity
                // or NaN. It can hit only if the origin already lies between them.
                if (MathF.Abs(d) < 1e-8f)
                {
                    if (o < lo || o > hi) { distance = 0f; return false; }
                    continue;
                }
                float t1 = (lo - o) / d, t2 = (hi - o) / d;
                // For a negative direction t1 belongs to the far face, so Min and Max sort entry
                // from exit.
                tMin = MathF.Max(tMin, MathF.Min(t1, t2));
                tMax = MathF.Min(tMax, MathF.Max(t1, t2));
            }
            distance = tMin;
            return tMin <= tMax;
        }
    }

    private sealed class Blocker : IPointerBlocker
    {
        public bool Showing;
        public bool BlocksPointer(Vector2 screenPoint) => Showing;
    }

    private sealed class Fixture
    {
        /// <summary>
        /// The probe on the map object, not the engine's World.
        /// </summary>
        public PointerProbe World = null!;
        public PointerProbe ButtonProbe = null!;
        public Button Button = null!;
        public BoxRaycaster Caster = null!;
        public int Clicks;
    }

    // A camera looks along +Z at a big box; a button sits in the middle of the screen over it.
    private static Fixture Build(HeadlessRunner runner)
    {
        var f = new Fixture { Caster = new BoxRaycaster(runner.World) };
        runner.World.Globals.Set<IPointerRaycaster>(f.Caster);
        var cam = runner.World.CreateObject("Camera").AddComponent<Camera>();
        cam.GameObject.Tag = Tags.MainCamera;
        var map = runner.World.CreateObject("BigMap");
        map.Transform.Position = new Vector3(0f, 0f, 20f);
        map.AddComponent<BoxCollider>(b => b.Size = new Vector3(40f, 40f, 1f));
        f.World = map.AddComponent<PointerProbe>();
        var canvas = UiFixture.Canvas(runner.World);
        f.Button = UiFixture.Add<Button>(canvas, "Zoom", 600f, 340f, 80f, 40f);
        f.Button.OnClick.Add(() => f.Clicks++);
        f.ButtonProbe = f.Button.GameObject.AddComponent<PointerProbe>();
        runner.Step();
        return f;
    }

    [Fact]
    public void A_press_on_a_button_over_a_collider_reaches_only_the_button()
    {
        using var runner = UiFixture.Runner();
        var f = Build(runner);
        // The centre of the button, which covers x 600 to 680 and y 340 to 380.
        UiFixture.Click(runner, new Vector2(640f, 360f));
        Assert.Equal(new[] { "Down", "Up", "Click" }, f.ButtonProbe.Events);
        Assert.Equal(1, f.Clicks);
        Assert.Empty(f.World.Events);
        // No cast was made: the world is not even asked once the UI has taken the press.
        Assert.Empty(f.Caster.Masks);
    }

    [Fact]
    public void A_press_on_empty_screen_reaches_the_collider_under_it_with_drags()
    {
        using var runner = UiFixture.Runner();
        var f = Build(runner);
        runner.Input.SetMousePosition(new Vector2(300f, 300f));
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        Assert.Equal(new[] { "Down" }, f.World.Events);
        // A press that goes to the world still reads as Fire1, which the input map binds to mouse
        // 0.
        Assert.True(Input.GetButtonDown("Fire1"));
        runner.Input.MoveMouse(new Vector2(320f, 290f));
        runner.Step();
        // The mouse rests in this second frame and no second Drag is expected: drags come from
        // movement, not from holding the button.
        runner.Step();
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
        Assert.Equal(new[] { "Down", "Drag", "Up", "Click" }, f.World.Events);
        // Pointers[1] belongs to the Drag event. Its delta is the move from (300, 300) to (320,
        // 290), while the press position stays where the button went down.
        Assert.Equal(new Vector2(20f, -10f), f.World.Pointers[1].Delta);
        Assert.Equal(new Vector2(300f, 300f), f.World.Pointers[1].PressPosition);
        Assert.All(f.Caster.Masks, m => Assert.Equal(0, m & (1 << 2)));
        Assert.Empty(f.ButtonProbe.Events);
    }

    [Fact]
    public void A_background_without_raycast_target_lets_presses_through_to_the_world()
    {
        using var runner = UiFixture.Runner();
        var f = Build(runner);
        var canvas = runner.World.FindFirst<Canvas>()!;
        var panel = UiFixture.Add<Image>(canvas, "Backdrop", 0f, 0f, 1280f, 720f);
        runner.Step();
        UiFixture.Click(runner, new Vector2(300f, 300f));
        Assert.Empty(f.World.Events);
        panel.RaycastTarget = false;
        runner.Step();
        UiFixture.Click(runner, new Vector2(300f, 300f));
        Assert.Equal(new[] { "Down", "Up", "Click" }, f.World.Events);
    }

    [Fact]
    public void An_overlay_blocker_swallows_presses_while_it_shows()
    {
        using var runner = UiFixture.Runner();
        var f = Build(runner);
        var blocker = new Blocker { Showing = true };
        UiSystem.Of(runner.World).AddBlocker(blocker);
        UiFixture.Click(runner, new Vector2(640f, 360f));
        UiFixture.Click(runner, new Vector2(300f, 300f));
        Assert.Empty(f.ButtonProbe.Events);
        Assert.Empty(f.World.Events);
        Assert.Equal(0, f.Clicks);
        // The blocker stays registered; its answer alone decides whether the next press gets
        // through.
        blocker.Showing = false;
        UiFixture.Click(runner, new Vector2(640f, 360f));
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void A_capture_ends_silently_when_its_object_is_deactivated()
    {
        using var runner = UiFixture.Runner();
        var f = Build(runner);
        runner.Input.SetMousePosition(new Vector2(640f, 360f));
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        f.Button.GameObject.SetActive(false);
        // This frame runs with the button inactive. It is active again before the release, so the
        // missing Up cannot be put down to an inactive object.
        runner.Step();
        f.Button.GameObject.SetActive(true);
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
        Assert.Equal(new[] { "Down" }, f.ButtonProbe.Events);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void The_highest_sort_order_is_offered_a_press_first()
    {
        using var runner = UiFixture.Runner();
        var f = Build(runner);
        var top = UiFixture.Canvas(runner.World, sortOrder: 10, "Dialog");
        var cover = UiFixture.Add<Image>(top, "Cover", 500f, 300f, 300f, 200f).GameObject.AddComponent<PointerProbe>();
        runner.Step();
        UiFixture.Click(runner, new Vector2(640f, 360f));
        Assert.Equal(new[] { "Down", "Up", "Click" }, cover.Events);
        Assert.Empty(f.ButtonProbe.Events);
    }

    /// <summary>
    /// The right edge, x = 600 + 80 = 680, already counts as outside.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(601f, 341f, true)]
    [InlineData(100f, 100f, false)]
    [InlineData(680f, 360f, false)]
    public void Canvas_hit_test_answers_whether_a_point_is_over_a_raycast_target(float x, float y, bool over)
    {
        using var runner = UiFixture.Runner();
        Build(runner);
        Assert.Equal(over, Canvas.HitTest(new Vector2(x, y)));
    }
}
