using System.Numerics;
using App.Util;
using App.Player;
using App.Player.Climbing;
using App.Player.Definition;
using Engine;
using TestSupport;
using Layers = App.Layers;

namespace Game.Tests.Player.Traversal;

/// <summary>The hero on the plain in front of climbable pieces, driven through the keyboard as a player drives him.</summary>
internal sealed class ClimbScene : IDisposable
{
    /// <summary>The tower's near face, 1 m ahead of the hero at the origin.</summary>
    public const float FaceZ = 1f;

    public const float TowerHeight = 8f;

    private ClimbScene(HeroFixture fixture) => F = fixture;

    public HeroFixture F { get; }

    public ClimbController Climb => F.HeroComponent<ClimbController>();

    public PlayerAnimatorHandler Animator => F.HeroComponent<PlayerAnimatorHandler>();

    public Rigidbody Body => F.HeroComponent<Rigidbody>();

    public CapsuleCollider Capsule => F.Hero.GetComponents<CapsuleCollider>().First(c => !c.IsTrigger);

    public Transform Hero => F.Hero.Transform;

    public bool Climbing => Animator.Climb;

    /// <summary>A climbable static box whose near face is at <paramref name="faceZ"/>, centred on x.</summary>
    public static GameObject Block(SceneBuilder b, string name, float x, float faceZ, Vector3 size, int layer = Layers.Climbable, float bottom = 0f)
    {
        var go = Scenery.Box(b, name, new Vector3(x, bottom + size.Y / 2f, faceZ + size.Z / 2f), size, layer);
        go.IsStatic = true;
        return go;
    }

    public static ClimbScene Create(float towerHeight = TowerHeight, Action<SceneBuilder>? extra = null)
    {
        var f = HeroFixture.Create(b =>
        {
            if (towerHeight > 0f) Block(b, "Tower", 0f, FaceZ, new Vector3(6f, towerHeight, 6f));
            extra?.Invoke(b);
        });
        f.Step(10);
        return new ClimbScene(f);
    }

    /// <summary>W into the wall until the climb starts and the body has risen <paramref name="height"/> metres.</summary>
    public void ClimbTo(float height)
    {
        F.Press(KeyCode.W);
        Assert.True(F.RunUntil(() => Climbing, 60), "no climb");
        Assert.True(F.RunUntil(() => Hero.Position.Y >= height, 600), $"stuck at {Hero.Position}");
        F.Release(KeyCode.W);
        F.Step();
    }

    public float FacingError(Vector3 wallInward) => Vec3.Angle(Hero.Forward, wallInward);

    public void Dispose() => F.Dispose();
}

public class ClimbTests
{
    // ---- the surface rules ---------------------------------------------------------------------

    private static readonly Vector3 Wall = -Vector3.UnitZ;
    private static readonly Vector3 Cached = new(0.6f, 0f, -0.8f);
    private static readonly Vector3 NearUp = Vector3.Normalize(new Vector3(0.02f, 1f, 0f)); // about 1.1° off up
    private static readonly Vector3 NearDown = Vector3.Normalize(new Vector3(0.02f, -1f, 0f));

    private static ClimbRayReading On(Vector3 n) => new(true, true, n);

    public static TheoryData<string, string, bool, Vector3, bool> CountNormalRows()
    {
        var rows = new TheoryData<string, string, bool, Vector3, bool>();
        var blend = Vector3.Lerp(Wall, new Vector3(0f, 0f, -1f), 0.5f);
        foreach (var pattern in new[] { "H", "TB", "T", "BE", "E", "B" })
        {
            rows.Add(pattern, "wall", false, Wall, true);
            rows.Add(pattern, "up", true, Vector3.UnitY + 0.05f * Cached, false);
            rows.Add(pattern, "up", false, Vector3.Zero, false);
            rows.Add(pattern, "down", true, -Vector3.UnitY + 0.05f * Cached, false);
            rows.Add(pattern, "down", false, Vector3.Zero, false);
        }
        rows.Add("", "wall", true, Cached, false);
        rows.Add("", "wall", false, Vector3.Zero, false);
        return rows;
    }

    [Theory]
    [MemberData(nameof(CountNormalRows))]
    public void The_followed_normal_by_hit_pattern_and_surface(string pattern, string surface, bool cacheInProgress, Vector3 expected, bool cached)
    {
        var n = surface switch { "up" => NearUp, "down" => NearDown, _ => Wall };
        // Only the ray the pattern picks first carries the surface: a second ray of a blend sees the same one.
        ClimbRayReading R(char c) => pattern.Contains(c) ? On(n) : ClimbRayReading.None;
        var choice = ClimbSurfaceRules.CountNormal(R('H'), R('T'), R('B'), R('E'), Cached, cacheInProgress);
        Assert.Equal(cached, choice.Cache);
        Assert.True(Vector3.Distance(expected, choice.Normal) < 1e-4f, $"{pattern}/{surface}: {choice.Normal}, expected {expected}");
    }

    [Fact]
    public void Blends_take_the_halfway_normal_and_the_head_wins_over_everything()
    {
        var top = new Vector3(0f, 0f, -1f);
        var bottom = new Vector3(-1f, 0f, 0f);
        var edge = new Vector3(0f, 0.6f, -0.8f);
        Assert.Equal(Vector3.Lerp(top, bottom, 0.5f), ClimbSurfaceRules.CountNormal(default, On(top), On(bottom), On(edge), Cached, true).Normal);
        Assert.Equal(Vector3.Lerp(edge, bottom, 0.5f), ClimbSurfaceRules.CountNormal(default, default, On(bottom), On(edge), Cached, true).Normal);
        Assert.Equal(edge, ClimbSurfaceRules.CountNormal(On(edge), On(top), On(bottom), default, Cached, true).Normal);
        // A ray on a wall that is not climbable counts as no hit.
        Assert.Equal(bottom, ClimbSurfaceRules.CountNormal(new ClimbRayReading(true, false, top), default, On(bottom), default, Cached, false).Normal);
    }

    [Fact]
    public void The_last_known_front_is_the_more_upward_of_top_and_bottom()
    {
        var keep = new Vector3(1f, 0f, 0f);
        var wall = new ClimbRayReading(true, true, Wall);
        var roof = new ClimbRayReading(true, false, Vector3.UnitY);
        var tie = new ClimbRayReading(true, true, new Vector3(0f, 0f, -1f));
        Assert.Equal(Vector3.UnitY, ClimbSurfaceRules.LastKnownNormal(roof, wall, keep));
        Assert.Equal(Vector3.UnitY, ClimbSurfaceRules.LastKnownNormal(wall, roof, keep));
        Assert.Equal(new Vector3(0f, 0f, -1f), ClimbSurfaceRules.LastKnownNormal(wall, tie with { Normal = new Vector3(0f, 0f, -1f) }, keep));
        Assert.Equal(Wall, ClimbSurfaceRules.LastKnownNormal(wall, default, keep));
        Assert.Equal(Vector3.UnitY, ClimbSurfaceRules.LastKnownNormal(default, roof, keep));
        Assert.Equal(keep, ClimbSurfaceRules.LastKnownNormal(default, default, keep));
    }

    [Theory]
    [InlineData(true, false, "wall", "none", ClimbExit.StandUp)]
    [InlineData(false, true, "wall", "none", ClimbExit.StandUp)]
    [InlineData(false, false, "up", "obstacle", ClimbExit.StandUp)]
    [InlineData(false, false, "zero", "obstacle", ClimbExit.StandUp)]
    [InlineData(false, false, "wall", "none", ClimbExit.Common)]
    [InlineData(false, false, "wall", "climbable", ClimbExit.Common)]
    [InlineData(false, false, "wall", "obstacle", ClimbExit.Flip)]
    public void The_exit_by_what_the_rays_saw(bool topOnRoof, bool bottomOnRoof, string lastKnown, string head, ClimbExit expected)
    {
        // The roof under the top or bottom ray counts on any layer.
        var roof = new ClimbRayReading(true, false, Vector3.Normalize(new Vector3(0f, 1f, -0.9f)));
        var wall = new ClimbRayReading(true, true, Wall);
        var last = lastKnown switch { "up" => Vector3.Normalize(new Vector3(0f, 1f, 0.5f)), "zero" => Vector3.Zero, _ => Wall };
        var headRay = head switch
        {
            "climbable" => wall,
            "obstacle" => new ClimbRayReading(true, false, Wall),
            _ => ClimbRayReading.None,
        };
        Assert.Equal(expected, ClimbSurfaceRules.ChooseExit(topOnRoof ? roof : wall, bottomOnRoof ? roof : wall, last, headRay));
    }

    // ---- the cached ray --------------------------------------------------------------------------

    private sealed class RayScene : IDisposable
    {
        public readonly HeadlessRunner Runner = GameFixture.Runner(ControlMode.Keyboard);
        public GameObject Origin = null!;
        public GameObject Wall = null!;
        public GameObject Body = null!;

        public RayScene()
        {
            Runner.Start(b =>
            {
                Origin = b.CreateObject("Origin");
                Wall = Scenery.Box(b, "Wall", new Vector3(0f, 0f, 2f), new Vector3(4f, 4f, 0.2f), Layers.Default);
                // A climbable body whose collider sits on a child of another layer: the collider's own layer counts.
                Body = b.CreateObject("Body");
                Body.Layer = Layers.Default;
                Body.Transform.Position = new Vector3(10f, 0f, 0f);
                Body.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                var face = b.CreateObject("Face", Body.Transform);
                face.Layer = Layers.Climbable;
                face.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
                face.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 0.2f));
            }, "Rays");
            Runner.Step();
        }

        public ClimbRaycast Ray(float delay = 0f) => new(Origin.Transform) { mask = ~0, distance = 5f, delay = delay };

        public void Dispose() => Runner.Dispose();
    }

    [Fact]
    public void A_ray_casts_once_per_step_and_keeps_its_answer_when_asked()
    {
        using var s = new RayScene();
        var ray = s.Ray();
        Assert.True(ray.Hit());
        Assert.Equal(1.9f, ray.GetHitDistance(), 3);
        Assert.False(ray.HitClimbable());

        // Moving the wall within the same step changes nothing: the step's cast is reused.
        s.Runner.Run(() => s.Wall.Transform.Position = new Vector3(0f, 0f, 3f));
        s.Runner.Step();
        Assert.Equal(1.9f, ray.GetHitDistance(true), 3);
        Assert.True(ray.Hit(true));
        Assert.Equal(2.9f, ray.GetHitDistance(), 3);

        s.Runner.Run(() => s.Wall.Transform.Position = new Vector3(0f, 0f, 30f));
        s.Runner.Step();
        Assert.Equal(2.9f, ray.GetHitDistance(true), 3);
        Assert.Null(ray.GetRaycastHit().Collider);
        Assert.False(ray.Hit(true));
        Assert.Equal(ClimbRaycast.NoHitDistance, ray.GetHitDistance());
    }

    [Fact]
    public void A_delay_skips_the_casts_in_between_but_HitClimbable_and_GetRaycastHit_refresh_when_due()
    {
        using var s = new RayScene();
        var ray = s.Ray(delay: 0.1f);
        Assert.True(ray.Hit());
        s.Runner.Run(() => s.Wall.Transform.Position = new Vector3(0f, 0f, 30f));
        s.Runner.Step(3); // 0.05 s: not due
        Assert.True(ray.Hit());
        s.Runner.Step(4); // past 0.1 s
        Assert.True(ray.Hit(true));
        Assert.False(ray.HitClimbable(true));
        Assert.False(ray.Hit(true));

        s.Runner.Run(() => s.Wall.Transform.Position = new Vector3(0f, 0f, 2f));
        s.Runner.Step(7);
        Assert.True(ray.GetRaycastHit().Collider is not null);
        Assert.True(ray.Hit(true));
    }

    [Fact]
    public void A_hit_on_a_climbable_bodys_child_collider_reads_the_colliders_own_layer()
    {
        using var s = new RayScene();
        s.Runner.Run(() => s.Origin.Transform.Position = new Vector3(10f, 0f, 0f));
        s.Runner.Step();
        var ray = s.Ray();
        Assert.True(ray.Hit());
        Assert.True(ray.HitClimbable());
    }

    [Fact]
    public void A_ray_whose_transform_is_gone_never_hits_again()
    {
        using var s = new RayScene();
        var ray = s.Ray();
        Assert.True(ray.Hit());
        s.Runner.Run(() => s.Runner.World.Destroy(s.Origin));
        s.Runner.Step();
        Assert.False(ray.Hit());
        Assert.False(ray.HitClimbable());
        Assert.Equal(ClimbRaycast.NoHitDistance, ray.GetHitDistance());

        var unset = new ClimbRaycast { mask = ~0, distance = 5f };
        Assert.False(unset.Hit());
        Assert.Equal(ClimbRaycast.NoHitDistance, unset.GetHitDistance());
    }

    // ---- the capsule -----------------------------------------------------------------------------

    [Fact]
    public void The_resizer_shrinks_to_1_58_in_0_22_s_and_grows_back()
    {
        using var s = new RayScene();
        var capsule = s.Runner.Run(() => s.Origin.AddComponent<CapsuleCollider>(c => c.Height = 1.8f));
        var resizer = new ClimbColliderResizer(capsule);
        Assert.Equal(ColliderResizerState.Default, resizer.state);
        resizer.Update(0.1f);
        Assert.Equal(1.8f, capsule.Height);

        resizer.Shrink(1f);
        Assert.Equal(ColliderResizerState.Shrinking, resizer.state);
        for (int i = 0; i < 13; i++) resizer.Update(1f / 60f);
        Assert.Equal(ColliderResizerState.Shrinking, resizer.state);
        resizer.Update(1f / 60f);
        Assert.Equal(ColliderResizerState.Shrinked, resizer.state);
        Assert.Equal(1.58f, capsule.Height, 4);

        resizer.Grow(2f);
        Assert.Equal(ColliderResizerState.Growing, resizer.state);
        for (int i = 0; i < 7; i++) resizer.Update(1f / 60f);
        Assert.Equal(ColliderResizerState.Default, resizer.state);
        Assert.Equal(1.8f, capsule.Height, 4);
    }
}
