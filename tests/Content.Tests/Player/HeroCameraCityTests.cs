/*
 * Tests the hero's orbit camera against the real city. CameraCity loads the city once, lets it
 * settle and records the start pose; the tests then share it, so each one places the hero and
 * turns the view itself, then steps the world before measuring. One test measures how far the
 * crosshair's ray passes from the hero's body. The others check that the camera pulls in for solid
 * obstacles, ignores thin posts and eases back out after a car has passed; for the standing
 * obstacles, FindStand searches the city for a spot where the line back from the shoulder meets
 * the wanted thing.
 */
using System.Numerics;
using App;
using App.Camera;
using Content.City;
using Content.Player;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Player;

/// <summary>The shipped city as the hero's camera meets it, built once for these tests alone: they move the hero and turn the view.</summary>
public sealed class CameraCity : IDisposable
{
    public CameraCity()
    {
        Runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(Runner.World);
        // The platform is set before the scene starts, so whatever reads it while starting sees
        // this value.
        Runner.World.Application.Platform = RuntimePlatform.LinuxPlayer;
        Runner.Start(CityScene.Name);
        // The hero and the camera get a second and a half to settle before the start values below
        // are read. Read earlier, they could catch a pose still in motion.
        Runner.StepSeconds(1.5);
        Hero = World.FindWithTag(Tags.Player)!;
        var camera = World.FindWithTag(Tags.MainCamera)!;
        Camera = camera.GetComponent<Engine.Camera>()!;
        // The rig sits on the camera's parent, so the rig's transform and the camera's are
        // separate objects.
        Rig = camera.Transform.Parent!.GameObject.GetComponent<CameraRig>()!;
        Main = (OrbitMotor)Rig.Motors.First(m => m.Name == RigCamera.MainMotorName);
        StartFeet = Hero.Transform.Position;
        StartYaw = Main.Yaw;
        StartPitch = Main.Pitch;
        // This offset lets FindStand work out where the pivot will be for any position of the
        // feet, without moving the hero there first.
        PivotAboveFeet = Rig.CurrentPivot - StartFeet;
        CrossHair = World.FindWithTag(Tags.CrossHair)!.GetComponent<UiRect>()!;
    }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public PhysicsWorld Physics => World.Physics();

    public GameObject Hero { get; }

    public Engine.Camera Camera { get; }

    public CameraRig Rig { get; }

    public OrbitMotor Main { get; }

    public UiRect CrossHair { get; }

    public Vector3 StartFeet { get; }

    public float StartYaw { get; }

    public float StartPitch { get; }

    /// <summary>Where the orbit's pivot stands over the hero's feet.</summary>
    public Vector3 PivotAboveFeet { get; }

    /// <summary>Puts the hero's feet at <paramref name="feet"/>, standing still.</summary>
    public void Place(Vector3 feet) => Runner.Run(() =>
    {
        var body = Hero.GetComponent<Rigidbody>()!;
        body.Position = feet;
        // Without this, speed left from an earlier test or a fall would carry the hero away from
        // the new spot.
        body.Velocity = Vector3.Zero;
    });

    /// <summary>Turns the view to <paramref name="yaw"/> and <paramref name="pitch"/> at once, at <paramref name="distance"/> behind the shoulder.</summary>
    public void Look(float yaw, float pitch, float distance = MainCameraTemplate.Distance) => Runner.Run(() =>
    {
        // The distance is written on each call, so a value left on the shared motor by an earlier
        // test does not leak into the next. Callers step the runner afterwards to let the rig
        // follow.
        Main.Distance = distance;
        Main.SetTargetYawPitch(yaw, pitch, 1e6f, true);
    });

    /// <summary>The shoulder's offset in world axes for a view turned by <paramref name="yaw"/> and <paramref name="pitch"/>.</summary>
    public static Vector3 ShoulderFor(float yaw, float pitch) => Vector3.Transform(MainCameraTemplate.ShoulderOffset, Mathx.Euler(pitch, yaw, 0f));

    /// <summary>The camera's forward for a view turned by <paramref name="yaw"/> and <paramref name="pitch"/>.</summary>
    public static Vector3 ForwardFor(float yaw, float pitch) => Vector3.Transform(Vector3.UnitZ, Mathx.Euler(pitch, yaw, 0f));

    /// <summary>
    /// The fixture owns the runner; xUnit calls this once, after the last test of the class.
    /// </summary>
    public void Dispose() => Runner.Dispose();
}

/// <summary>The hero's orbit camera in the shipped city: the line of sight past him and the pull-in in front of what stands behind him.</summary>
public class HeroCameraCityTests(CameraCity city) : IClassFixture<CameraCity>
{
    /// <summary>
    /// Holds the player's bit alone, so a ray cast with it can meet nothing but things on the
    /// hero's layer.
    /// </summary>
    private const int HeroMask = 1 << Layers.Player;

    /// <summary>
    /// The rows hold words because the numbers come from the rig and the motor, which exist only
    /// once the city is built. Two distances by three pitches give six views.
    /// </summary>
    public static readonly TheoryData<string, string> Views = new()
    {
        { "nearest", "lowest" }, { "nearest", "highest" }, { "nearest", "start" },
        { "farthest", "lowest" }, { "farthest", "highest" }, { "farthest", "start" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_ray_through_the_crosshair_passes_at_least_0_3_m_from_every_collider_of_the_hero(string distance, string pitch)
    {
        float d = distance == "nearest" ? city.Rig.MinCollisionDistance : city.Main.MaxDistance;
        float p = pitch switch { "lowest" => city.Main.MinPitch, "highest" => city.Main.MaxPitch, _ => city.StartPitch };
        // Another test may have moved the hero, so he is put back at the start before the view is
        // turned.
        city.Place(city.StartFeet);
        city.Look(city.StartYaw, p, d);
        city.Runner.StepSeconds(1.5);
        // Confirms that the motor reached the requested pitch; otherwise the gap would be measured
        // for a different view.
        Assert.Equal(p, city.Main.Pitch, 1);

        // The ray goes through the middle of the crosshair's rectangle on screen, which need not
        // be the middle of the screen.
        var ray = city.Runner.Run(() => city.Camera.ScreenPointToRay(new Vector3(city.CrossHair.ScreenRect.Center, city.Camera.NearClipPlane)));
        var colliders = city.Hero.GetComponentsInChildren<PhysicsCollider>(true).Where(c => !c.IsTrigger).ToList();
        Assert.NotEmpty(colliders);
        float nearest = float.PositiveInfinity;
        string nearestName = "";
        // Samples the ray every centimetre over 30 m and keeps the smallest gap to any collider.
        // The closest sample lies at most 5 mm along the ray from the true nearest point, which at
        // a gap of 0.3 m overstates it by less than 0.05 mm.
        for (float t = 0f; t <= 30f; t += 0.01f)
        {
            var point = ray.Origin + (ray.Direction * t);
            foreach (var c in colliders)
            {
                float gap = Vector3.Distance(c.ClosestPoint(point), point);
                if (gap < nearest) (nearest, nearestName) = (gap, c.GameObject.Name);
            }
        }
        Assert.True(nearest >= 0.3f, $"{distance}, {pitch} ({p}°, camera {city.Rig.CurrentDistance:0.00} m behind the shoulder): the ray passes {nearest:0.000} m from {nearestName}");
        // The aim point sits past the hero: the virtual target's ray meets what is under the crosshair, never him.
        Assert.False(city.Physics.Raycast(ray.Origin, ray.Direction, out _, 30f, HeroMask), "the crosshair's ray meets the hero");
    }

    // ---- the pull-in ------------------------------------------------------------------------------

    /// <summary>Something of the city to stand behind: its colliders, a point inside it and the ways the hero may stand from it.</summary>
    private sealed record Obstacle(string Name, Func<Collider, bool> Owns, Vector3 Inside, Vector3[] Ways);

    /// <summary>Where the hero stands and how the view is turned so that the obstacle lies on the line from his shoulder back to the camera.</summary>
    private sealed record Stand(Obstacle Obstacle, Vector3 Feet, float Yaw, float Pitch, float Hit);

    /// <summary>
    /// Eight level unit directions 45 degrees apart, starting at +Z; index 2 is +X.
    /// </summary>
    private static readonly Vector3[] EightWays = Enumerable.Range(0, 8)
        .Select(i => new Vector3(MathF.Sin(i * MathF.PI / 4f), 0f, MathF.Cos(i * MathF.PI / 4f))).ToArray();

    /// <summary>
    /// FindStand sweeps with the template's own collision radius, so its prediction and the
    /// camera's settings change together.
    /// </summary>
    private const float Radius = MainCameraTemplate.CollisionRadius;

    /// <summary>
    /// Yields obstacles lazily. Inside is the point the camera's line is aimed through, and each
    /// way points from there towards the hero. An unknown kind yields nothing, which ends in
    /// FindStand's exception.
    /// </summary>
    private IEnumerable<Obstacle> Candidates(string kind)
    {
        var world = city.World;
        switch (kind)
        {
            case "parked car":
                var parked = world.Find("City")!.Transform.Find("Vehicles")!.Find("Parked")!;
                // Any collider below the car's transform counts as the car. The aim point is 0.8 m
                // above its origin, and the hero may stand only to its left or right.
                foreach (var car in Enumerable.Range(0, parked.ChildCount).Select(parked.GetChild))
                    yield return new Obstacle(car.GameObject.GetFullPath(), c => c.Transform.IsChildOf(car), car.Position + new Vector3(0f, 0.8f, 0f), new[] { car.Right, -car.Right });
                break;
            case "building corner":
                foreach (var building in world.AllObjects().Where(o => o.Name.StartsWith("Building_", StringComparison.Ordinal)))
                    foreach (var box in building.GetComponents<BoxCollider>())
                    {
                        var b = box.Bounds;
                        // Keeps boxes that start near the ground and rise past 4 m. One from 0 to
                        // 10 m stays; one from 5 to 10 m or from 0 to 3 m is skipped.
                        if (b.Min.Y > 1f || b.Max.Y < 4f) continue;
                        foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
                        {
                            // The signs pick the corner: (1, -1) takes the largest X and the
                            // smallest Z. The height is 1.2 m above the box's base.
                            var corner = new Vector3(sx > 0 ? b.Max.X : b.Min.X, b.Min.Y + 1.2f, sz > 0 ? b.Max.Z : b.Min.Z);
                            var way = Vector3.Normalize(new Vector3(sx, 0f, sz));
                            // The point is moved 0.6 m inwards along the diagonal, about 0.42 m on
                            // each axis, so the line enters the box instead of grazing its edge.
                            yield return new Obstacle($"{building.Name} corner {corner}", c => ReferenceEquals(c.GameObject, building), corner - (way * 0.6f), new[] { way });
                        }
                    }
                break;
            case "building wall":
                foreach (var building in world.AllObjects().Where(o => o.Name.StartsWith("Building_", StringComparison.Ordinal)))
                    foreach (var box in building.GetComponents<BoxCollider>())
                    {
                        var b = box.Bounds;
                        if (b.Min.Y > 1f || b.Max.Y < 4f) continue;
                        foreach (var way in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                        {
                            // The dot product picks the half size along the chosen axis. With
                            // extents (5, 10, 8) and the way -Z it gives 8, so the face lies 8 m
                            // from the centre towards -Z.
                            var face = b.Center + (way * Vector3.Dot(b.Extents, Vector3.Abs(way)));
                            face.Y = b.Min.Y + 1.2f;
                            yield return new Obstacle($"{building.Name} wall at {face}", c => ReferenceEquals(c.GameObject, building), face - (way * 0.3f), new[] { way });
                        }
                    }
                break;
            case "tree trunk":
            case "lamp post":
                var prefix = kind == "tree trunk" ? "Trees_" : "ELStreetLamp";
                foreach (var owner in world.AllObjects().Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal)))
                    foreach (var collider in owner.GetComponents<PhysicsCollider>())
                    {
                        var b = collider.Bounds;
                        // Ownership is this single collider, not the whole object, and the aim
                        // point is on its vertical middle line. The hero may stand on any of eight
                        // sides.
                        yield return new Obstacle($"{owner.Name} at {b.Center}", c => ReferenceEquals(c, collider), new Vector3(b.Center.X, b.Min.Y + 1.2f, b.Center.Z), EightWays);
                    }
                break;
        }
    }

    /// <summary>
    /// The nearest obstacle of the kind, from the start, with a free spot for the hero on the ground beside it from which the line
    /// from his shoulder back to the camera's place meets that obstacle first (or, for a thin post, meets nothing else that blocks).
    /// </summary>
    private Stand FindStand(string kind, float pitch, float gap)
    {
        // The suffix is a switch: "building wall at his back" becomes the kind "building wall"
        // with the close rules turned on.
        bool close = kind.EndsWith("at his back", StringComparison.Ordinal);
        if (close) kind = kind[..kind.IndexOf(" at ", StringComparison.Ordinal)];
        var physics = city.Physics;
        int mask = city.Rig.CollisionMask;
        // Everything blocks the hero's spot except the ground he stands on, himself and enemies.
        int crowd = ~((1 << Layers.Ground) | (1 << Layers.Player) | (1 << Layers.Enemy));
        // Only the 60 nearest candidates get the physics queries, which bounds the search.
        foreach (var o in Candidates(kind).OrderBy(o => Vector3.Distance(o.Inside, city.StartFeet)).Take(60))
            foreach (var way in o.Ways)
            {
                // The view faces along the way, so the obstacle lies behind the hero. A way of +X
                // gives 90 degrees and +Z gives 0.
                float yaw = MathF.Atan2(way.X, way.Z) * Mathx.Rad2Deg;
                var forward = CameraCity.ForwardFor(yaw, pitch);
                var shoulder = CameraCity.ShoulderFor(yaw, pitch);
                // Solved backwards: the shoulder has to be at the inside point plus the gap along
                // the view, and the feet are that point less the shoulder and pivot offsets. The
                // line back from the shoulder then runs through the inside point.
                var feet = o.Inside + (forward * gap) - city.PivotAboveFeet - shoulder;
                // The ray starts 1.5 m above the guessed feet and reaches 1.5 m below them. A spot
                // whose first hit is not on the ground layer, such as a roof or a prop, is passed
                // over.
                if (!physics.Raycast(feet + new Vector3(0f, 1.5f, 0f), -Vector3.UnitY, out var ground, 3f, HeroBody.GroundRaycastMask) || ground.Collider!.GameObject.Layer != Layers.Ground) continue;
                // Snapping to the ground raises or lowers the whole line with the feet, so it may
                // no longer cross the inside point exactly; the sweep below decides whether it
                // still meets the obstacle.
                feet = ground.Point;
                // The capsule stands for the hero's body. It is narrower in the close case: a gap
                // of 0.75 m at pitch 10 from a point 0.3 m inside the wall leaves the shoulder
                // only about 0.44 m in front of it.
                if (physics.OverlapCapsule(feet + new Vector3(0f, 0.35f, 0f), feet + new Vector3(0f, 1.6f, 0f), close ? 0.33f : 0.4f, crowd).Length > 0) continue;
                var pivot = feet + city.PivotAboveFeet;
                // The way from the pivot out to the shoulder must be free as well, since the line
                // back is assumed to begin at the full shoulder offset.
                if (physics.SphereCast(pivot, Radius, Vector3.Normalize(shoulder), out _, shoulder.Length(), mask)) continue;
                var hits = physics.SphereCastAll(pivot + shoulder, Radius, -forward, MainCameraTemplate.Distance, mask);
                // Relies on the hits coming nearest first. If nothing but thin things is met, the
                // result is the default hit, whose collider is null.
                var first = hits.FirstOrDefault(h => !Thin(h.Collider!));
                if (kind == "lamp post")
                {
                    // For a post the nearest hit must be the post itself and nothing thick may
                    // follow, so any pull-in seen later can only be blamed on the post.
                    if (hits.Length > 0 && o.Owns(hits[0].Collider!) && first.Collider is null) return new Stand(o, feet, yaw, pitch, hits[0].Distance);
                }
                else if (first.Collider is not null && o.Owns(first.Collider) && (close || first.Distance > 1f))
                {
                    // Outside the close case the hit lies more than 1 m back, which leaves the
                    // camera room to stop in front of the obstacle.
                    return new Stand(o, feet, yaw, pitch, first.Distance);
                }
            }
        throw new InvalidOperationException($"No {kind} in the city has a free spot beside it.");
    }

    /// <summary>
    /// Both level sides must be under the limit. Height does not count, so a tall post can be thin,
    /// while a fence narrow one way and long the other is not.
    /// </summary>
    private static bool Thin(Collider c) => c.Bounds.Extents.X * 2f < MainCameraTemplate.PassThroughWidth && c.Bounds.Extents.Z * 2f < MainCameraTemplate.PassThroughWidth;

    // The corners of the near clip plane lie this far from the camera (at 60°, 16:9): a sphere of this size holds what the near clip shows.
    private float NearClipReach
    {
        get
        {
            var c = city.Camera;
            // Half the height of the near plane, from half the field of view; the width follows
            // from the screen's shape. At 60 degrees and 16:9 the two are about 0.58 and 1.03
            // times the near distance, which puts a corner about 1.55 times that distance away.
            float h = MathF.Tan(c.FieldOfView * 0.5f * Mathx.Deg2Rad) * c.NearClipPlane;
            float w = h * city.World.Screen.Width / city.World.Screen.Height;
            return MathF.Sqrt((c.NearClipPlane * c.NearClipPlane) + (h * h) + (w * w));
        }
    }

    /// <summary>
    /// A sphere that holds the near plane also covers space beside and behind it, so this check is
    /// stricter than the picture needs. It looks at all layers and leaves the choice to the
    /// ownership test.
    /// </summary>
    private bool NearClipInside(Func<Collider, bool> owns) =>
        city.Physics.OverlapSphere(city.Rig.Transform.Position, NearClipReach, ~0).Any(owns);

    public static readonly TheoryData<string, float, float> Obstacles = new()
    {
        // kind, pitch of the view (the car's body is low: the view looks up a little so the line back passes through it), gap from the point inside it to the shoulder.
        { "parked car", -15f, 2.4f },
        { "building wall at his back", 10f, 0.75f },
        { "building corner", 10f, 2.4f },
        { "tree trunk", 10f, 1.9f },
        { "lamp post", 10f, 1.9f },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_camera_stands_in_front_of_a_car_a_building_or_a_tree_behind_the_hero_and_passes_a_lamp_post(string kind, float pitch, float gap)
    {
        var stand = FindStand(kind, pitch, gap);
        // FindStand needs the suffix, but the check for the lamp post and the messages below use
        // the bare kind.
        kind = kind.Replace(" at his back", "", StringComparison.Ordinal);
        city.Place(stand.Feet);
        city.Look(stand.Yaw, stand.Pitch);
        city.Runner.StepSeconds(1.5);
        string where = $"{kind} {stand.Obstacle.Name}, hero at {stand.Feet}, the line back meets it at {stand.Hit:0.00} m";
        // If the hero was pushed or slid away, the predicted line no longer applies, so this is
        // checked before the camera is judged.
        Assert.True(Vector3.Distance(stand.Feet, city.Hero.Transform.Position) < 0.3f, $"{where}: the hero did not stay ({city.Hero.Transform.Position})");

        var rig = city.Rig;
        if (kind == "lamp post")
        {
            // A post must not move the camera: its distance may differ from the full one by less
            // than 5 cm.
            Assert.True(MathF.Abs(rig.CurrentDistance - MainCameraTemplate.Distance) < 0.05f, $"{where}: the camera was pulled in to {rig.CurrentDistance:0.00} m");
            return;
        }
        // Half a metre of pull-in is asked for, so that small settling differences do not pass as
        // a reaction to the obstacle.
        Assert.True(rig.CurrentDistance < MainCameraTemplate.Distance - 0.5f, $"{where}: the camera was not pulled in ({rig.CurrentDistance:0.00} m)");
        Assert.True(rig.CurrentDistance >= rig.MinCollisionDistance - 1e-3f, $"{where}: the camera came within {rig.CurrentDistance:0.00} m");
        var shoulder = rig.CurrentPivot + rig.CurrentShoulderOffset;
        var camera = rig.Transform.Position;
        // Fails only when the first thing between shoulder and camera belongs to the obstacle,
        // which would mean that the camera had ended up on its far side.
        Assert.False(city.Physics.Linecast(shoulder, camera, out var hit, ~0) && stand.Obstacle.Owns(hit.Collider!), $"{where}: the camera stands behind it ({hit.Collider?.GameObject.Name})");
        Assert.False(NearClipInside(stand.Obstacle.Owns), $"{where}: the near clip reaches into it");
    }

    [Fact]
    public void A_car_driving_between_the_hero_and_the_camera_pulls_it_in_and_it_eases_back_out()
    {
        // Looking up a little, so that the line back from the shoulder runs at the height of a car's body.
        city.Place(city.StartFeet);
        city.Look(city.StartYaw, -15f);
        city.Runner.StepSeconds(1.5);
        var rig = city.Rig;
        // The view must be clear before the car arrives, so that the pull-in measured later is the
        // car's doing.
        Assert.True(MathF.Abs(rig.CurrentDistance - MainCameraTemplate.Distance) < 0.05f, $"the start view is pulled in to {rig.CurrentDistance:0.00} m");

        var shoulder = rig.CurrentPivot + rig.CurrentShoulderOffset;
        var back = -rig.Transform.Forward;
        // The view is tilted, so its vertical part is removed and the length restored; the car's
        // path then stays level.
        back.Y = 0f;
        back = Vector3.Normalize(back);
        var across = Vector3.Cross(Vector3.UnitY, back);
        // The car crosses 2.2 m behind the shoulder, at the height of the hero's feet.
        var crossing = new Vector3(shoulder.X, city.StartFeet.Y, shoulder.Z) + (back * 2.2f);
        const float Speed = 6f;
        var car = city.Runner.Run(() =>
        {
            // It begins 8 m to one side of the line, facing the way it will travel.
            var go = city.World.Instantiate(city.World.Templates.Get("Sedan")!, crossing - (across * 8f), Mathx.LookRotation(across))!;
            // The test sets the car's position each frame, so gravity and collisions must not move
            // it as well.
            go.GetComponent<Rigidbody>()!.IsKinematic = true;
            return go;
        });
        // The city is shared with the other tests, so the car has to be removed even when an
        // assertion fails.
        try
        {
            bool Owns(Collider c) => c.Transform.IsChildOf(car.Transform);
            float least = float.PositiveInfinity;
            int insideFrames = 0, worstRun = 0, run = 0;
            float? leftAt = null, outAt = null;
            float t = 0f;
            // Five seconds at 60 frames each. At 6 m/s the car goes from 8 m before the line to
            // about 22 m past it, crossing it after about 1.33 s.
            for (int frame = 0; frame < 5 * 60; frame++)
            {
                t = frame / 60f;
                var position = crossing + (across * (-8f + (Speed * t)));
                // The car is moved before the step, so the camera's distance and the overlap read
                // afterwards belong to this position.
                city.Runner.Run(() => car.GetComponent<Rigidbody>()!.Position = position);
                city.Runner.Step();
                least = Math.Min(least, rig.CurrentDistance);
                if (NearClipInside(Owns))
                {
                    insideFrames++;
                    // Counts frames in a row; a frame without overlap sets the run back to zero,
                    // while insideFrames keeps the total for the message.
                    worstRun = Math.Max(worstRun, ++run);
                }
                else run = 0;
                // The car's body (under 2.5 m from its centre) is past the line.
                if (leftAt is null && Speed * t > 8f + 2.6f) leftAt = t;
                // Looked at only once the car has left, so the undisturbed distance before it
                // arrived does not count as the return.
                if (leftAt is not null && outAt is null && MathF.Abs(rig.CurrentDistance - MainCameraTemplate.Distance) < 0.01f) outAt = t;
            }
            Assert.True(least < 2.2f, $"the car never pulled the camera in (nearest {least:0.00} m)");
            Assert.True(least >= rig.MinCollisionDistance - 1e-3f, $"the camera came within {least:0.00} m");
            // A single frame of overlap is accepted while the camera reacts to a moving car; two
            // in a row fail.
            Assert.True(worstRun <= 1, $"the near clip was inside the car for {worstRun} frames running ({insideFrames} in all)");
            Assert.NotNull(outAt);
            // The time allowed follows from the deepest pull-in and the rig's recovery speed, plus
            // a tenth of a second. A pull-in of 2 m at 4 m/s, for example, would allow 0.6 s.
            float easing = (MainCameraTemplate.Distance - least) / rig.CollisionRecoverySpeed;
            Assert.True(outAt!.Value - leftAt!.Value <= easing + 0.1f, $"the camera took {outAt - leftAt:0.00} s to ease back out ({easing:0.00} s at the rig's speed)");
        }
        finally
        {
            city.Runner.Run(() => city.World.Destroy(car));
            // Gives the world a frame after the removal before another test uses the city.
            city.Runner.Step();
        }
    }
}
