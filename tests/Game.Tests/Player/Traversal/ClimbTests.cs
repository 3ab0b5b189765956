/*
 * Tests climbing in layers: the surface rules as plain functions, the cached ray and the capsule
 * resizer in a small RayScene, then the whole hero in a ClimbScene. The scenario tests press keys,
 * step the world and read the result from the animator's Climb flag, the exit blend and the hero's
 * pose. An exit is one of Common, StandUp or Flip, chosen by what the rays saw last. The camera
 * tests reuse ClimbScene to check how the view and its anchor follow a climber.
 */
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

    /// <summary>
    /// The hero's trigger capsules are skipped: this is the solid one, whose height and radius the
    /// tests measure.
    /// </summary>
    public CapsuleCollider Capsule => F.Hero.GetComponents<CapsuleCollider>().First(c => !c.IsTrigger);

    public Transform Hero => F.Hero.Transform;

    /// <summary>
    /// Read from the animator handler, so it tells what the animation is told and not merely what
    /// the controller intends.
    /// </summary>
    public bool Climbing => Animator.Climb;

    /// <summary>A climbable static box whose near face is at <paramref name="faceZ"/>, centred on x.</summary>
    public static GameObject Block(SceneBuilder b, string name, float x, float faceZ, Vector3 size, int layer = Layers.Climbable, float bottom = 0f)
    {
        // Callers give the near face and the bottom, and the box wants its centre. The tower with
        // its face at 1 and size 6 x 8 x 6 is centred at z = 1 + 3 = 4 and y = 0 + 4 = 4.
        var go = Scenery.Box(b, name, new Vector3(x, bottom + size.Y / 2f, faceZ + size.Z / 2f), size, layer);
        go.IsStatic = true;
        return go;
    }

    /// <summary>
    /// A height of zero or less leaves out the tower, for tests that need open ground or build
    /// their own wall through extra.
    /// </summary>
    public static ClimbScene Create(float towerHeight = TowerHeight, Action<SceneBuilder>? extra = null)
    {
        var f = HeroFixture.Create(b =>
        {
            if (towerHeight > 0f) Block(b, "Tower", 0f, FaceZ, new Vector3(6f, towerHeight, 6f));
            extra?.Invoke(b);
        });
        // Ten steps let the hero settle on the ground before a test starts to press keys.
        f.Step(10);
        return new ClimbScene(f);
    }

    /// <summary>W into the wall until the climb starts and the body has risen <paramref name="height"/> metres.</summary>
    public void ClimbTo(float height)
    {
        // W stays down through both waits. The limits are 60 steps, or 1 s, for the grab and 600
        // steps, or 10 s, for the rise at about 1 m/s.
        F.Press(KeyCode.W);
        Assert.True(F.RunUntil(() => Climbing, 60), "no climb");
        Assert.True(F.RunUntil(() => Hero.Position.Y >= height, 600), $"stuck at {Hero.Position}");
        F.Release(KeyCode.W);
        // The keyboard stick takes a third of a second to come back to the centre.
        F.StepSeconds(0.35);
    }

    /// <summary>
    /// Angle in degrees between the hero's forward and the direction into the wall; 0 means that he
    /// faces it squarely.
    /// </summary>
    public float FacingError(Vector3 wallInward) => Vec3.Angle(Hero.Forward, wallInward);

    public void Dispose() => F.Dispose();
}

public class ClimbTests
{
    // ---- the surface rules ---------------------------------------------------------------------

    private static readonly Vector3 Wall = -Vector3.UnitZ;
    /// <summary>
    /// A unit vector unlike the wall's normal, so a result taken from the cache can be told from
    /// one taken from a ray.
    /// </summary>
    private static readonly Vector3 Cached = new(0.6f, 0f, -0.8f);
    private static readonly Vector3 NearUp = Vector3.Normalize(new Vector3(0.02f, 1f, 0f)); // about 1.1° off up
    private static readonly Vector3 NearDown = Vector3.Normalize(new Vector3(0.02f, -1f, 0f));

    /// <summary>
    /// A reading that hit something, found it climbable and saw the normal n.
    /// </summary>
    private static ClimbRayReading On(Vector3 n) => new(true, true, n);

    /// <summary>
    /// Columns are the rays that hit, the surface, whether a cached normal is in progress, the
    /// normal expected and whether that normal is to be cached. H, T, B and E stand for the head,
    /// top, bottom and edge rays.
    /// </summary>
    public static TheoryData<string, string, bool, Vector3, bool> CountNormalRows()
    {
        var rows = new TheoryData<string, string, bool, Vector3, bool>();
        var blend = Vector3.Lerp(Wall, new Vector3(0f, 0f, -1f), 0.5f);
        foreach (var pattern in new[] { "H", "TB", "T", "BE", "E", "B" })
        {
            // A wall's normal is followed as it is, and it is the one kind of surface whose normal
            // goes into the cache.
            rows.Add(pattern, "wall", false, Wall, true);
            // Close to straight up or down, a normal gives no direction to face. With a cache in
            // progress the result is the vertical plus 0.05 of the cached normal, here (0.03, 1,
            // -0.04); without one it is zero.
            rows.Add(pattern, "up", true, Vector3.UnitY + 0.05f * Cached, false);
            rows.Add(pattern, "up", false, Vector3.Zero, false);
            rows.Add(pattern, "down", true, -Vector3.UnitY + 0.05f * Cached, false);
            rows.Add(pattern, "down", false, Vector3.Zero, false);
        }
        // With no ray hitting, the cached normal carries on while it is in progress and is not
        // cached again.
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
        // Three different normals, so each result shows which rays it was made from.
        var top = new Vector3(0f, 0f, -1f);
        var bottom = new Vector3(-1f, 0f, 0f);
        var edge = new Vector3(0f, 0.6f, -0.8f);
        // Top and bottom win over the edge, and the blend is not normalised: halfway between (0,
        // 0, -1) and (-1, 0, 0) is (-0.5, 0, -0.5).
        Assert.Equal(Vector3.Lerp(top, bottom, 0.5f), ClimbSurfaceRules.CountNormal(default, On(top), On(bottom), On(edge), Cached, true).Normal);
        Assert.Equal(Vector3.Lerp(edge, bottom, 0.5f), ClimbSurfaceRules.CountNormal(default, default, On(bottom), On(edge), Cached, true).Normal);
        Assert.Equal(edge, ClimbSurfaceRules.CountNormal(On(edge), On(top), On(bottom), default, Cached, true).Normal);
        // A ray on a wall that is not climbable counts as no hit.
        Assert.Equal(bottom, ClimbSurfaceRules.CountNormal(new ClimbRayReading(true, false, top), default, On(bottom), default, Cached, false).Normal);
    }

    [Fact]
    public void The_last_known_front_is_the_more_upward_of_top_and_bottom()
    {
        // The value handed in as the last known normal, which must come back unchanged when
        // neither ray hits.
        var keep = new Vector3(1f, 0f, 0f);
        var wall = new ClimbRayReading(true, true, Wall);
        var roof = new ClimbRayReading(true, false, Vector3.UnitY);
        var tie = new ClimbRayReading(true, true, new Vector3(0f, 0f, -1f));
        // The roof is not climbable and still wins with its larger Y: unlike CountNormal, this
        // rule takes a hit on any layer.
        Assert.Equal(Vector3.UnitY, ClimbSurfaceRules.LastKnownNormal(roof, wall, keep));
        Assert.Equal(Vector3.UnitY, ClimbSurfaceRules.LastKnownNormal(wall, roof, keep));
        Assert.Equal(new Vector3(0f, 0f, -1f), ClimbSurfaceRules.LastKnownNormal(wall, tie with { Normal = new Vector3(0f, 0f, -1f) }, keep));
        Assert.Equal(Wall, ClimbSurfaceRules.LastKnownNormal(wall, default, keep));
        Assert.Equal(Vector3.UnitY, ClimbSurfaceRules.LastKnownNormal(default, roof, keep));
        Assert.Equal(keep, ClimbSurfaceRules.LastKnownNormal(default, default, keep));
    }

    /// <summary>
    /// A roof under the top or bottom ray decides first, then a last known normal that points up or
    /// is zero; both stand him up even with an obstacle at the head. After that, an obstacle at the
    /// head flips him, and nothing or a climbable wall there gives the common exit.
    /// </summary>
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
        // The up case leans about 27 degrees from the vertical, and zero stands for no known front
        // at all.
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
                // Centred at z = 2 and 0.2 m thick, so its near face is 1.9 m from the origin,
                // which is the distance the ray tests expect.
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

        /// <summary>
        /// The mask ~0 takes in all layers, so climbable or not is left to HitClimbable. With a
        /// reach of 5 m, a wall moved to z = 30 is out of range.
        /// </summary>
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
        // Passing true asks for the last answer without a new cast, so the old 1.9 m is returned
        // although a step has passed. The plain call below casts again and finds 2.9 m.
        Assert.Equal(1.9f, ray.GetHitDistance(true), 3);
        Assert.True(ray.Hit(true));
        Assert.Equal(2.9f, ray.GetHitDistance(), 3);

        s.Runner.Run(() => s.Wall.Transform.Position = new Vector3(0f, 0f, 30f));
        s.Runner.Step();
        // Must be read before GetRaycastHit, which casts anew and replaces the kept answer with a
        // miss.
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
        // Seven steps since the cast make about 0.117 s, past the delay of 0.1 s.
        s.Runner.Step(4); // past 0.1 s
        // The order of these three calls matters. Hit(true) keeps the old hit even when a cast is
        // due, HitClimbable(true) does the cast that is due, and the second Hit(true) then reads
        // the new miss.
        Assert.True(ray.Hit(true));
        Assert.False(ray.HitClimbable(true));
        Assert.False(ray.Hit(true));

        s.Runner.Run(() => s.Wall.Transform.Position = new Vector3(0f, 0f, 2f));
        s.Runner.Step(7);
        // GetRaycastHit casts because the delay has passed again, and the next line reads the hit
        // it has just stored.
        Assert.True(ray.GetRaycastHit().Collider is not null);
        Assert.True(ray.Hit(true));
    }

    [Fact]
    public void A_hit_on_a_climbable_bodys_child_collider_reads_the_colliders_own_layer()
    {
        using var s = new RayScene();
        // Puts the ray at x = 10, in front of the Face child. The Body above it is on the Default
        // layer, so a climbable answer can come from the child alone.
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
        // Destroying the ray's object must turn later queries into misses, not exceptions, and
        // drop the hit it had before.
        s.Runner.Run(() => s.Runner.World.Destroy(s.Origin));
        s.Runner.Step();
        Assert.False(ray.Hit());
        Assert.False(ray.HitClimbable());
        Assert.Equal(ClimbRaycast.NoHitDistance, ray.GetHitDistance());

        // A ray that was never given a transform answers in the same way as one whose transform is
        // gone.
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
        // In the Default state an update leaves the height alone.
        resizer.Update(0.1f);
        Assert.Equal(1.8f, capsule.Height);

        // From 1.8 to 1.58 is 0.22 m, at 1 m/s 0.22 s or 13.2 steps: 13 updates are not enough and
        // the 14th finishes.
        resizer.Shrink(1f);
        Assert.Equal(ColliderResizerState.Shrinking, resizer.state);
        for (int i = 0; i < 13; i++) resizer.Update(1f / 60f);
        Assert.Equal(ColliderResizerState.Shrinking, resizer.state);
        resizer.Update(1f / 60f);
        Assert.Equal(ColliderResizerState.Shrinked, resizer.state);
        Assert.Equal(1.58f, capsule.Height, 4);

        // At 2 m/s the same 0.22 m takes 0.11 s or 6.6 steps, so seven updates bring the full
        // height back.
        resizer.Grow(2f);
        Assert.Equal(ColliderResizerState.Growing, resizer.state);
        for (int i = 0; i < 7; i++) resizer.Update(1f / 60f);
        Assert.Equal(ColliderResizerState.Default, resizer.state);
        Assert.Equal(1.8f, capsule.Height, 4);
    }
}

/// <summary>The hero climbing the scene's pieces as a player climbs them.</summary>
public class ClimbScenarioTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The direction into the tower's near face, which a climber on it should look along.
    /// </summary>
    private static readonly Vector3 IntoTower = Vector3.UnitZ;

    [Fact]
    public void W_into_the_wall_grabs_it_and_climbs_at_1_m_per_s_pressed_to_it()
    {
        using var s = ClimbScene.Create();
        s.F.Press(KeyCode.W);
        // The keyboard stick ramps at 3 per second: it passes the grab's 0.7 after about 0.23 s.
        Assert.True(s.F.RunUntil(() => s.Climbing, 20), "no climb within 1/3 s");
        Assert.False(s.Body.UseGravity);
        // The shrink takes 0.22 s from the grab, so a quarter of a second covers it.
        s.F.StepSeconds(0.25);
        Assert.Equal(ClimbColliderResizer.ShrinkedHeight, s.Capsule.Height, 3);
        Assert.Equal(ColliderResizerState.Shrinked, s.Climb.Resizer!.state);

        // The rise is measured over 0.75 + 2.0 = 2.75 s, which at 1 m/s is about 2.75 m.
        float startY = s.Hero.Position.Y;
        s.F.StepSeconds(0.75);
        // Distance from the front of the capsule to the wall; a negative value means that the
        // capsule has sunk into it.
        float gap = ClimbScene.FaceZ - (s.Hero.Position.Z + s.Capsule.Radius);
        Assert.InRange(gap, -0.05f, 0.05f);
        s.F.StepSeconds(2.0);
        Assert.InRange(s.Hero.Position.Y - startY, 2.7f, 3.3f);
        Assert.InRange(s.FacingError(IntoTower), 0f, 2f);
        Assert.True(s.Climbing);
        s.F.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void D_crawls_right_with_the_head_toward_the_stick_and_S_turns_him_head_first_down()
    {
        using var s = ClimbScene.Create();
        s.ClimbTo(2.5f);
        s.F.Press(KeyCode.D);
        // The first half second is left out of the measurement, since the stick is still ramping
        // up and the body is turning to the right.
        s.F.StepSeconds(0.5);
        float x0 = s.Hero.Position.X;
        s.F.StepSeconds(1.0);
        s.F.Release(KeyCode.D);
        Assert.InRange(s.Hero.Position.X - x0, 0.9f, 1.1f);
        // He crawls head first, so moving right turns his up axis toward +X, while below S turns
        // it straight down.
        Assert.InRange(Vec3.Angle(s.Hero.Up, Vector3.UnitX), 0f, 5f);
        Assert.True(s.Climbing);

        s.F.Press(KeyCode.S);
        s.F.StepSeconds(0.6);
        Assert.InRange(Vec3.Angle(s.Hero.Up, -Vector3.UnitY), 0f, 5f);
        Assert.InRange(s.FacingError(IntoTower), 0f, 5f);

        // Head first down to the ground: the floor at his head flips him onto his feet.
        Assert.True(s.F.RunUntil(() => !s.Climbing, 400), $"still climbing at {s.Hero.Position}");
        s.F.Release(KeyCode.S);
        Assert.Equal((float)ClimbExit.Flip, s.Animator.ClimbExitBlend);
        // After the flip he must be both on the ground and upright; Grounded alone could be true
        // while he is still turning.
        Assert.True(s.F.RunUntil(() => s.F.HeroComponent<CharacterControl>().Grounded && Vec3.Angle(s.Hero.Up, Vector3.UnitY) < 2f, 60),
            $"not standing within 1 s: up {s.Hero.Up}");
        s.F.Runner.Log.AssertNoErrors();
    }

    [Theory]
    [InlineData(8f, 60)]
    [InlineData(4f, 60)]
    [InlineData(8f, 25)]
    public void Over_the_top_he_stands_up_on_the_roof(float height, int fps)
    {
        // The 25 frames per second case repeats the climb with longer steps, so the exit may not
        // depend on 60.
        double frame = 1.0 / fps;
        using var s = ClimbScene.Create(height);
        var runner = s.F.Runner;
        // Turns a time limit into a number of steps at the tested rate: 15 s are 900 steps at 60
        // and 375 at 25.
        bool Within(double seconds, Func<bool> done) => runner.RunUntil(done, (int)Math.Ceiling(seconds * fps), frame);
        s.F.Press(KeyCode.W);
        Assert.True(Within(0.5, () => s.Climbing));
        var head = s.Climb.Raycasts!.headRaycast.transform!;
        Assert.True(Within(15, () => head.Position.Y > height), $"the head never passed the roof: {s.Hero.Position}");
        // Standing means that the climb is off, the ground is felt and the rotator has finished
        // turning him upright; each can come at a different step.
        bool stood = Within(4, () => !s.Climbing && s.F.HeroComponent<CharacterControl>().Grounded
            && !s.F.HeroComponent<CharacterRotator>().FixingRotation);
        output.WriteLine($"at {s.Hero.Position} up {s.Hero.Up} blend {s.Animator.ClimbExitBlend}");
        Assert.True(stood, "not standing on the roof within 4 s");
        s.F.Release(KeyCode.W);
        runner.StepSeconds(0.3, frame);
        Assert.Equal((float)ClimbExit.StandUp, s.Animator.ClimbExitBlend);
        Assert.InRange(s.Hero.Position.Y, height - 0.05f, height + 0.05f);
        // He must end at least 0.4 m in from the edge, so that he does not stand on its brink.
        Assert.True(s.Hero.Position.Z >= ClimbScene.FaceZ + 0.4f, $"only {s.Hero.Position.Z - ClimbScene.FaceZ} m in from the edge");
        Assert.InRange(Vec3.Angle(s.Hero.Up, Vector3.UnitY), 0f, 2f);
        // Half a second lets the capsule grow back to 1.8 m. The height is then checked again,
        // because the growth must neither lift nor sink him.
        runner.StepSeconds(0.5, frame);
        Assert.Equal(1.8f, s.Capsule.Height, 3);
        Assert.InRange(s.Hero.Position.Y, height - 0.05f, height + 0.05f);
        s.F.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Space_lets_go_with_the_common_exit_and_he_lands()
    {
        using var s = ClimbScene.Create();
        s.ClimbTo(3f);
        s.F.Tap(KeyCode.Space);
        Assert.False(s.Climbing);
        Assert.True(s.Body.UseGravity);
        Assert.Equal((float)ClimbExit.Common, s.Animator.ClimbExitBlend);
        // The slow exit: this flag is for FastStop, and here it must stay off although gravity is
        // back at once.
        Assert.False(s.Animator.FastClimbExit);
        Assert.True(s.F.RunUntil(() => s.Hero.Position.Y < 0.05f && s.F.HeroComponent<CharacterControl>().Grounded, 180), $"not landed: {s.Hero.Position}");
        Assert.InRange(Vec3.Angle(s.Hero.Up, Vector3.UnitY), 0f, 2f);
    }

    [Fact]
    public void A_slab_that_is_not_climbable_at_the_head_flips_him_off_in_the_same_step()
    {
        // A ledge of another layer juts 0.1 m out of the tower's face, 3.6 m up: the head meets it after about 2 m of climbing.
        using var s = ClimbScene.Create(extra: b => ClimbScene.Block(b, "Slab", 0f, ClimbScene.FaceZ - 0.1f, new Vector3(3f, 0.3f, 0.1f), Layers.Default, bottom: 3.6f));
        var head = s.F.Run(() => s.F.HeroComponent<ClimbController>().Raycasts!.headRaycast);
        s.F.Press(KeyCode.W);
        Assert.True(s.F.RunUntil(() => s.Climbing, 30));
        bool headOnSlab = false;
        Assert.True(s.F.RunUntil(() =>
        {
            // Passing true reads the answer the climb itself got in this step, so the test casts
            // nothing and cannot disturb the ray. A hit that is not climbable means the slab.
            headOnSlab = head.Hit(true) && !head.HitClimbable(true);
            // Stops at whichever comes first, and the assert below then tells an early end of the
            // climb from a meeting with the slab.
            return !s.Climbing || headOnSlab;
        }, 600));
        Assert.True(headOnSlab, "the climb ended before the head met the slab");
        // The step that saw the slab ended the climb.
        Assert.False(s.Climbing);
        Assert.Equal((float)ClimbExit.Flip, s.Animator.ClimbExitBlend);
    }

    [Fact]
    public void Nothing_climbs_inside_a_no_climb_zone_and_crawling_into_one_ends_the_climb()
    {
        // The first zone surrounds the hero's starting place, so W held against the wall for a
        // second must not start a climb.
        using var inside = ClimbScene.Create(extra: b => NoClimbZone(b, new Vector3(0f, 1f, 0.5f), new Vector3(3f, 2f, 2f)));
        inside.F.Hold(1.0, KeyCode.W);
        Assert.False(inside.Climbing);
        Assert.True(inside.Climb.InNoClimbZone);
        inside.F.Runner.Log.AssertNoErrors();

        // A zone beside the climbing hero, along the wall to his right.
        using var s = ClimbScene.Create(extra: b => NoClimbZone(b, new Vector3(2.5f, 2.5f, 0.5f), new Vector3(1f, 5f, 2f)));
        s.ClimbTo(2f);
        s.F.Press(KeyCode.D);
        Assert.True(s.F.RunUntil(() => s.Climb.InNoClimbZone || !s.Climbing, 300));
        Assert.True(s.Climb.InNoClimbZone, "the climb ended before the zone");
        // One step is allowed between entering the zone and the end of the climb.
        s.F.Step();
        Assert.False(s.Climbing);
    }

    [Fact]
    public void D_along_the_face_takes_him_round_the_outer_corner_onto_the_side_face()
    {
        using var s = ClimbScene.Create();
        s.ClimbTo(2f);
        s.F.Press(KeyCode.D);
        // 6 m wide: about 3 m to the corner, then along the side face.
        s.F.StepSeconds(5.5);
        s.F.Release(KeyCode.D);
        Assert.True(s.Climbing);
        // The side face on his right is entered toward -X, so after the corner that is the
        // direction he must look.
        Assert.InRange(s.FacingError(-Vector3.UnitX), 0f, 10f);
        // The side face is at x = 3; he hangs outside it, within 0.6 m.
        Assert.InRange(s.Hero.Position.X, 3f, 3.6f);
        Assert.True(s.Hero.Position.Z > ClimbScene.FaceZ + 0.5f, $"not along the side face: {s.Hero.Position}");
    }

    [Fact]
    public void Reaching_the_roof_with_the_stick_released_stands_him_up_after_the_short_timer()
    {
        using var s = ClimbScene.Create(4f);
        s.F.Press(KeyCode.W);
        // Up until he lies over the edge with only the roof in view, then let go of the stick.
        Assert.True(s.F.RunUntil(() => s.Climbing && Vec3.Angle(s.Hero.Up, Vector3.UnitY) > 80f, 600), $"no roof reached: {s.Hero.Position}");
        s.F.Release(KeyCode.W);
        Assert.True(s.F.RunUntil(() => !s.Climbing, 90), "the climb did not end on the roof");
        Assert.Equal((float)ClimbExit.StandUp, s.Animator.ClimbExitBlend);
        Assert.True(s.F.RunUntil(() => !s.F.HeroComponent<CharacterRotator>().FixingRotation, 120));
        s.F.StepSeconds(0.5);
        Assert.InRange(s.Hero.Position.Y, 3.95f, 4.05f);
        Assert.InRange(Vec3.Angle(s.Hero.Up, Vector3.UnitY), 0f, 2f);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(KeyCode.R)]
    [InlineData(KeyCode.V)]
    public void A_fast_stop_drops_him_at_once_with_the_fast_exit(KeyCode? key)
    {
        using var s = ClimbScene.Create();
        s.ClimbTo(2.5f);
        // Hanging still, out of the cross-fade from the climbing cycle.
        s.F.StepSeconds(0.3);
        if (key is { } pressed)
        {
            // The rope or the flight the key starts takes the body's gravity at once; the climb has already let go.
            s.F.Tap(pressed);
            Assert.False(s.Climbing);
            Assert.True(s.Animator.FastClimbExit);
            // The airborne state may still be fading in, so either the running state or the next
            // one counts.
            Assert.True(s.Animator.AirborneState.Running || s.Animator.AirborneState.RunningNext, "not airborne at once");
            return;
        }
        s.F.Run(() => s.Climb.FastStop());
        Assert.False(s.Climbing);
        Assert.True(s.Animator.FastClimbExit);
        Assert.True(s.Body.UseGravity);
        s.F.Step(2);
        Assert.True(s.Animator.AirborneState.Running || s.Animator.AirborneState.RunningNext,
            "not airborne");
        // Not climbing, a fast stop does nothing.
        s.F.Run(() => s.Climb.FastStop());
        Assert.False(s.Climbing);
    }

    /// <summary>
    /// A trigger box that does not block the body. It is the NotClimbTag that makes it a no-climb
    /// zone for the controller.
    /// </summary>
    private static void NoClimbZone(SceneBuilder b, Vector3 center, Vector3 size)
    {
        var zone = Scenery.Box(b, "NoClimbZone", center, size, Layers.IgnoreRaycast, trigger: true);
        zone.IsStatic = true;
        zone.Tag = ClimbController.NotClimbTag;
    }

    [Fact]
    public void A_forced_climb_holds_for_0_65_s_without_a_wall_and_presses_forward()
    {
        using var s = ClimbScene.Create(towerHeight: 0f);
        s.F.Run(() => s.Climb.RunForced(default));
        Assert.True(s.Climbing);
        // 0.6 s is just short of the 0.65 s for which a forced climb holds, so he must still be
        // climbing with no wall in reach.
        s.F.StepSeconds(0.6);
        Assert.True(s.Climbing);
        Assert.True(s.Hero.Position.Z > 0.3f, $"not pressed forward: {s.Hero.Position}");
        Assert.True(s.F.RunUntil(() => !s.Climbing, 60), "the forced climb never ended");
    }

    [Fact]
    public void The_press_closes_a_gap_of_0_8_m_to_the_wall_within_half_a_second()
    {
        // The rope lands the hero a little off the wall: his capsule's front 0.8 m from the face.
        using var s = ClimbScene.Create(towerHeight: 0f, extra: b => ClimbScene.Block(b, "Tower", 0f, 1.1f, new Vector3(6f, 8f, 6f)));
        s.F.Run(() =>
        {
            s.Hero.Position = new Vector3(0f, 2f, 0f);
            s.Climb.RunForced(default);
        });
        s.F.StepSeconds(0.5);
        Assert.True(s.Climbing);
        float gap = 1.1f - (s.Hero.Position.Z + s.Capsule.Radius);
        Assert.InRange(gap, -0.05f, 0.05f);
    }

    [Fact]
    public void With_the_stick_released_for_1_2_s_against_the_wall_no_press_pushes_him()
    {
        using var s = ClimbScene.Create();
        s.ClimbTo(2f);
        // Comes on top of the 0.35 s waited in ClimbTo, so the 1.2 s that count as recent input
        // are surely over.
        s.F.StepSeconds(1.3);
        Assert.True(s.Climbing);
        // Released, he hangs still: nothing presses him into the wall once the recent input is over.
        var before = s.Hero.Position;
        s.F.StepSeconds(0.5);
        Assert.Equal(0f, s.Body.Velocity.Z, 3);
        Assert.True(Vector3.Distance(before, s.Hero.Position) < 0.01f, $"{before} → {s.Hero.Position}");
    }
}

/// <summary>The orbit camera turned back behind a climbing hero.</summary>
public class ClimbCameraFixTests
{
    /// <summary>
    /// Yaw between the camera rig and the hero, without its sign. DeltaAngle takes the short way
    /// round, so 350 and 10 degrees are 20 apart and not 340.
    /// </summary>
    private static float RigOffset(ClimbScene s) =>
        MathF.Abs(Mathx.DeltaAngle(s.F.RigObject.Transform.Rotation.EulerAngles().Y, s.Hero.Rotation.EulerAngles().Y));

    /// <summary>
    /// Sets the yaw relative to the hero and a fixed pitch of 10 degrees, so a later check can show
    /// that the pitch was left alone.
    /// </summary>
    private static void TurnRig(ClimbScene s, float yaw) =>
        s.F.Run(() => s.F.RigObject.Transform.Rotation = Mathx.Euler(10f, s.Hero.Rotation.EulerAngles().Y + yaw, 0f));

    [Fact]
    public void Climbing_with_the_view_90_degrees_round_turns_it_back_after_half_a_second_and_80_degrees_is_left_alone()
    {
        using var s = ClimbScene.Create();
        s.ClimbTo(1.5f);
        TurnRig(s, 90f);
        // Still inside the half-second delay, so the view must not have moved yet.
        s.F.StepSeconds(0.45);
        Assert.InRange(RigOffset(s), 88f, 92f);
        // After the delay it turns at 100°/s: 5° takes about three frames.
        s.F.StepSeconds(0.2);
        float offset = RigOffset(s);
        // The turn stops at 85 degrees and does not go on to the hero's back, so after 0.2 s the
        // 90 has become 85.
        Assert.InRange(offset, 84f, 85.01f);
        Assert.Equal(10f, s.F.RigObject.Transform.Rotation.EulerAngles().X, 1);

        // 80 is already within the 85 degrees allowed, so a full second must change nothing.
        TurnRig(s, 80f);
        s.F.StepSeconds(1.0);
        Assert.InRange(RigOffset(s), 79f, 81f);
        s.F.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Looking_round_by_mouse_blocks_the_fix_until_a_movement_key_is_pressed()
    {
        using var s = ClimbScene.Create();
        s.ClimbTo(1.5f);
        var fix = s.F.Camera.GetComponent<App.Camera.ClimbCameraFix>()!;
        s.F.MoveMouse(new Vector2(5f, 0f));
        s.F.Step(2);
        Assert.True(fix.Blocked);
        // 100 degrees would be turned back if the mouse had not blocked the fix.
        TurnRig(s, 100f);
        s.F.StepSeconds(1.0);
        Assert.InRange(RigOffset(s), 98f, 102f);

        // The movement key lifts the block, and the rest of the second is enough for the delay and
        // the 15 degrees back to 85.
        s.F.Press(KeyCode.A);
        s.F.StepSeconds(1.0);
        s.F.Release(KeyCode.A);
        Assert.False(fix.Blocked);
        Assert.True(RigOffset(s) <= 85.5f, $"still {RigOffset(s)}° round");
    }

    [Fact]
    public void The_camera_anchor_follows_the_body_centre_on_foot_and_a_little_below_it_while_climbing()
    {
        using var s = ClimbScene.Create();
        var center = s.Climb.bodyCenter!;
        Assert.True(Vector3.Distance(center.Position, s.F.Rig.Anchor!.Position) < 0.02f, $"on foot {s.F.Rig.Anchor!.Position}");
        s.ClimbTo(2f);
        s.F.Press(KeyCode.W);
        s.F.StepSeconds(1.0);
        Assert.True(s.Climbing);
        // While he climbs, the anchor aims 0.2 m below the body's centre, measured along the
        // world's vertical.
        var expected = center.Position + new Vector3(0f, -0.2f, 0f);
        // The anchor eases over at 0.8 m/s while the body climbs at 1 m/s: it trails, never more than a metre.
        float lag = Vector3.Distance(expected, s.F.Rig.Anchor!.Position);
        Assert.InRange(lag, 0f, 1.01f);
        s.F.Release(KeyCode.W);
        // With the body at rest the anchor has time to catch up, so the loose limit above shrinks
        // to 2 cm.
        s.F.StepSeconds(1.5);
        expected = center.Position + new Vector3(0f, -0.2f, 0f);
        Assert.True(Vector3.Distance(expected, s.F.Rig.Anchor!.Position) < 0.02f, $"{s.F.Rig.Anchor!.Position} against {expected}");
    }

    [Fact]
    public void On_foot_the_view_stays_where_it_was_turned()
    {
        using var s = ClimbScene.Create(towerHeight: 0f);
        // Well past the 85 degrees that would be corrected on a wall, so this shows that the fix
        // needs a climb.
        TurnRig(s, 120f);
        s.F.StepSeconds(1.0);
        Assert.InRange(RigOffset(s), 118f, 122f);
    }
}
