using System.Numerics;
using App.Vehicles.Car.Navigation;
using Engine;
using Engine.Navigation;

namespace Desktop;

/// <summary>
/// What the scripted runs in the city share: when the city can be played, and putting the hero on the start of a walk
/// to where a run acts (never right there: the walk is the player's part of the step).
/// </summary>
internal static class SmokeCity
{
    public const string Scene = Content.City.CityScene.Name;

    // The orbit camera after a placement: this far behind the hero, looking a little down along his way.
    private const float CameraDistance = 5f;
    private const float CameraDip = 0.3f;

    /// <summary>Whether the city is the active scene and its loading overlay has gone.</summary>
    public static bool Ready(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Scenes.ActiveScene.Name == Scene && world.Find("loadingPanel") is null;
    }

    /// <summary>How far from where a run acts its walk starts, in m, when the run puts the hero on a start.</summary>
    public const float StartDistance = 12f;

    // The starts tried around the goal: the preferred side first, then turning away from it both ways.
    private static readonly float[] StartTurns = [0f, 20f, -20f, 40f, -40f, 60f, -60f, 90f, -90f, 120f, -120f, 150f, -150f, 180f];
    private static readonly float[] StartDistances = [StartDistance, StartDistance + 3f, StartDistance - 2f];

    /// <summary>
    /// Puts the hero on a start about <see cref="StartDistance"/> m from <paramref name="goal"/>, facing it, with a clear
    /// straight way to it: on the navigation mesh all along (where the scene has one, and the mesh's own way there about
    /// as short) and no collider across it at knee or chest height short of <paramref name="goalMargin"/> m before the
    /// goal. The side <paramref name="side"/> points to (from the goal) is tried first. Answers the start, or null when
    /// none is clear.
    /// </summary>
    public static Vector3? PlaceStart(World world, GameObject hero, Vector3 goal, Vector3 side, float goalMargin = 1.5f)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(hero);
        var flat = new Vector2(side.X, side.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(flat);
        var mesh = world.Scenes.ActiveScene.Navigation;
        var physics = world.Physics();
        var way = new NavPath();
        foreach (float distance in StartDistances)
            foreach (float turn in StartTurns)
            {
                float r = turn * MathF.PI / 180f;
                var dir = new Vector2((flat.X * MathF.Cos(r)) - (flat.Y * MathF.Sin(r)), (flat.X * MathF.Sin(r)) + (flat.Y * MathF.Cos(r)));
                var at = goal + (new Vector3(dir.X, 0f, dir.Y) * distance);
                if (mesh is not null)
                {
                    if (!mesh.SamplePosition(at, 4f, NavArea.AllAreas, out var onMesh, NavAgentType.HumanName)) continue;
                    at = onMesh.Position;
                    if (mesh.Raycast(at, goal, NavArea.AllAreas, out var edge, NavAgentType.HumanName)
                        && Vector3.Distance(edge.Position with { Y = goal.Y }, goal) > goalMargin) continue;
                    // The walk follows the mesh's way, which its costs may lead round a block even where the line is open.
                    if (!mesh.CalculatePath(at, goal, NavArea.AllAreas, way, null, NavAgentType.HumanName) || way.Length > (distance * 1.25f) + goalMargin) continue;
                }
                else if (physics.Raycast(at with { Y = goal.Y + 3f }, -Vector3.UnitY, out var ground, 6f)) at = ground.Point;
                else continue;
                if (!Clear(physics, at, goal, goalMargin)) continue;
                PlaceHero(world, hero, at + (Vector3.UnitY * 0.05f), new Vector3(goal.X - at.X, 0f, goal.Z - at.Z));
                return at;
            }
        return null;
    }

    private static bool Clear(PhysicsWorld physics, Vector3 from, Vector3 to, float margin)
    {
        foreach (float height in new[] { 0.5f, 1.2f })
        {
            var a = from + (Vector3.UnitY * height);
            var b = to with { Y = from.Y + height };
            var way = b - a;
            float length = way.Length();
            if (length < 1e-3f) continue;
            if (physics.Raycast(a, way, out var hit, length) && hit.Distance < length - margin) return false;
        }
        return true;
    }

    /// <summary>
    /// Puts the hero and his body at <paramref name="at"/>, facing along <paramref name="forward"/>, at rest. The orbit
    /// camera follows his position but keeps its own heading, so it is turned with him and set behind him.
    /// </summary>
    public static void PlaceHero(World world, GameObject hero, Vector3 at, Vector3 forward)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(hero);
        var facing = Mathx.LookRotation(forward, Vector3.UnitY);
        hero.Transform.SetPositionAndRotation(at, facing);
        if (hero.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = at;
            body.Rotation = facing;
            body.Velocity = Vector3.Zero;
        }
        if (world.FindFirst<CameraRig>() is { } rig)
        {
            var look = Vector3.Normalize(forward - (Vector3.UnitY * CameraDip));
            rig.Transform.SetPositionAndRotation(at - (look * CameraDistance), Mathx.LookRotation(look, Vector3.UnitY));
        }
    }
}

/// <summary>
/// The first start's welcome over the menu, as every scripted run through the menu passes it: Return accepts it.
/// </summary>
internal static class SmokeConsent
{
    /// <summary>Whether no welcome covers the menu; while one shows, Return is tapped.</summary>
    public static bool Accepted(World world, ScriptedInputSource script)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(script);
        if (world.Find("PolicyPanel") is null) return true;
        script.Tap(KeyCode.Return);
        return false;
    }
}

/// <summary>
/// A scripted click: pressed in one frame and released two frames later, since the host samples the mouse once a
/// frame and a release before the next poll would undo the press.
/// </summary>
internal sealed class SmokeClick
{
    private readonly ScriptedInputSource script;
    private int releaseFrame = -1;

    public SmokeClick(ScriptedInputSource script) => this.script = script;

    /// <summary>Whether a click is pressed and not yet released.</summary>
    public bool Holding => releaseFrame >= 0;

    /// <summary>Moves the mouse to <paramref name="position"/> and presses there.</summary>
    public void At(World world, Vector2 position)
    {
        script.SetMousePosition(position);
        Press(world);
    }

    /// <summary>Presses where the mouse stands.</summary>
    public void Press(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        script.Press(KeyCode.Mouse0);
        releaseFrame = world.Time.FrameCount + 2;
    }

    /// <summary>Releases a held click once its frames have passed; true in the frame it is released.</summary>
    public bool ReleaseWhenDue(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (releaseFrame < 0 || world.Time.FrameCount < releaseFrame) return false;
        script.Release(KeyCode.Mouse0);
        releaseFrame = -1;
        return true;
    }
}

/// <summary>
/// A walk as a player makes one: W held, and the mouse moved so the camera, which the hero runs along, turns toward
/// the next corner of the navigation mesh's way to the goal (planned again each second; straight at the goal where
/// the scene has no mesh). How far the camera turns for a pixel is learnt from the first steps, sign and all.
/// </summary>
internal sealed class SmokeWalk
{
    /// <summary>How near a corner of the way the hero must come before he turns to the next one, in m.</summary>
    public const float CornerReached = 0.8f;

    /// <summary>The share of the remaining turn the mouse makes up in one frame.</summary>
    public const float TurnGain = 0.25f;

    /// <summary>The largest mouse step of one frame, in pixels.</summary>
    public const float MaxMouseStep = 60f;

    /// <summary>Within this many m of the goal the walker stops to turn when he faces more than <see cref="FacingWithin"/>° away.</summary>
    public const float SlowDownWithin = 3f;

    public const float FacingWithin = 30f;

    private readonly ScriptedInputSource script;
    private readonly NavPath path = new();
    private GameObject? hero;
    private Vector3 goal;
    private float reach;
    private Transform? handle;
    private int corner;
    private double replanAt;
    private float degreesPerPixel;
    private float pitchPerPixel;
    private float lastYaw = float.NaN;
    private float lastPitch = float.NaN;
    private Vector2 lastMouse;

    public SmokeWalk(ScriptedInputSource script) => this.script = script;

    /// <summary>Where the walk began.</summary>
    public Vector3 From { get; private set; }

    /// <summary>The game time the walk began.</summary>
    public double Began { get; private set; }

    /// <summary>Whether W is held for a walk not yet arrived.</summary>
    public bool Walking { get; private set; }

    /// <summary>
    /// Starts a walk of <paramref name="walker"/> to within <paramref name="within"/> m (across the ground) of
    /// <paramref name="to"/>, or until he touches the handle <paramref name="until"/>.
    /// </summary>
    public void Start(World world, GameObject walker, Vector3 to, float within = CornerReached, Transform? until = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        hero = walker;
        goal = to;
        handle = until;
        reach = within;
        From = walker.Transform.Position;
        Began = world.Time.Time;
        replanAt = 0;
        corner = 0;
        path.Clear();
        Walking = true;
        script.Press(KeyCode.W);
    }

    /// <summary>
    /// Puts <paramref name="walker"/> on a clear start about <see cref="SmokeCity.StartDistance"/> m from
    /// <paramref name="to"/> (the side <paramref name="side"/> points to first, see <see cref="SmokeCity.PlaceStart"/>)
    /// and starts the walk from there; false when no start is clear.
    /// </summary>
    public bool StartOff(World world, GameObject walker, Vector3 to, Vector3 side, float within = CornerReached, float goalMargin = 1.5f, Transform? until = null)
    {
        if (SmokeCity.PlaceStart(world, walker, to, side, goalMargin) is null) return false;
        // The orbit camera was set behind him: what it turns a pixel to is learnt again.
        lastYaw = float.NaN;
        Start(world, walker, to, within, until);
        return true;
    }

    /// <summary>How near a handle's centre a walk up to it ends, in m across the ground, should he not touch it first.</summary>
    public const float HandleReach = 0.4f;

    /// <summary>
    /// Puts <paramref name="walker"/> on a clear start out from the handle of <paramref name="vehicle"/>, on the side
    /// the handle stands out from the vehicle's middle, and walks him up to it: the walk ends when he touches it (see
    /// <see cref="TouchesHandle"/>).
    /// </summary>
    public bool StartToHandle(World world, GameObject walker, Transform vehicle, Transform handle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        ArgumentNullException.ThrowIfNull(handle);
        var outward = Flat(handle.Position - vehicle.Position);
        var side = outward.LengthSquared() > 0.04f ? new Vector3(outward.X, 0f, outward.Y) : -handle.Forward;
        return StartOff(world, walker, handle.Position, side, HandleReach, until: handle);
    }

    /// <summary>Whether <paramref name="walker"/>'s handle sensor touches <paramref name="handle"/>'s trigger.</summary>
    public static bool TouchesHandle(GameObject walker, Transform handle) =>
        ReferenceEquals(walker.GetComponent<App.Player.VehicleHandleSensor>()?.GetTrigger()?.Transform, handle);

    /// <summary>Where a walk that has not arrived stands, for a run's note when its time runs out.</summary>
    public string Report(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (hero is null || !hero.IsAlive) return "no walk";
        var at = hero.Transform.Position;
        return SmokePictures.Text("the hero stands {0:0.0} m from the goal after {1:0.0} m of walking in {2:0.0} s of game time, {3}",
            Flat(goal - at).Length(), Flat(at - From).Length(), Seconds(world),
            path.Corners.Count > 0 ? SmokePictures.Text("on a path of {0} corners, at corner {1}", path.Corners.Count, corner) : "with no path");
    }

    /// <summary>The seconds of game time since the walk began.</summary>
    public double Seconds(World world) => world.Time.Time - Began;

    /// <summary>
    /// One frame of the walk; true once the hero is within reach of the goal or <paramref name="there"/> holds, and
    /// then W is let go.
    /// </summary>
    public bool Arrived(World world, Func<bool>? there = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!Walking || hero is null) return !Walking;
        var at = hero.Transform.Position;
        if (Flat(goal - at).Length() < reach || (there?.Invoke() ?? false) || (handle is not null && TouchesHandle(hero, handle)))
        {
            Stop();
            return true;
        }
        var mesh = world.Scenes.ActiveScene.Navigation;
        double t = world.Time.Time;
        if (t >= replanAt || corner >= path.Corners.Count)
        {
            replanAt = t + 1.0;
            corner = 1;
            if (mesh is null || !mesh.CalculatePath(at, goal, NavArea.AllAreas, path, null, NavAgentType.HumanName)) path.Clear();
        }
        var next = path.Corners.Count > corner ? path.Corners[corner] : goal;
        while (corner < path.Corners.Count - 1 && Flat(next - at).Length() < CornerReached) next = path.Corners[++corner];
        // The last corner is the mesh's point nearest the goal; the goal itself may stand just off the mesh.
        if (corner >= path.Corners.Count - 1) next = goal;
        // Near the goal a player who is facing the wrong way stops and turns before he steps on: walking on while the
        // camera comes round (slowly, on a slow frame rate) circles the goal without reaching it.
        bool near = Flat(goal - at).Length() < SlowDownWithin;
        bool facing = Turn(world, Flat(next - at), within: near ? FacingWithin : float.PositiveInfinity);
        bool step = facing || !near;
        if (!step && script.IsHolding(KeyCode.W)) script.Release(KeyCode.W);
        else if (step && !script.IsHolding(KeyCode.W)) script.Press(KeyCode.W);
        return false;
    }

    /// <summary>Lets W go and ends the walk.</summary>
    public void Stop()
    {
        if (Walking) script.Release(KeyCode.W);
        Walking = false;
    }

    /// <summary>
    /// Moves the mouse so the camera turns toward <paramref name="wanted"/> (a flat direction), a share of the remaining
    /// turn each frame, and by <paramref name="pitchError"/> degrees downwards; true when the heading is within
    /// <paramref name="within"/> degrees.
    /// </summary>
    public bool Turn(World world, Vector2 wanted, float pitchError = 0f, float within = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = world.FindWithTag(App.Tags.MainCamera)?.Transform;
        if (camera is null) return false;
        var forward = Flat(camera.Forward);
        if (forward.LengthSquared() < 1e-6f || wanted.LengthSquared() < 1e-6f) return false;
        float yaw = MathF.Atan2(forward.X, forward.Y) * 180f / MathF.PI;
        float pitch = camera.EulerAngles.X;
        float error = Mathx.DeltaAngle(yaw, MathF.Atan2(wanted.X, wanted.Y) * 180f / MathF.PI);
        if (!float.IsNaN(lastYaw))
        {
            degreesPerPixel = Learn(degreesPerPixel, Mathx.DeltaAngle(lastYaw, yaw), lastMouse.X);
            pitchPerPixel = Learn(pitchPerPixel, Mathx.DeltaAngle(lastPitch, pitch), lastMouse.Y);
        }
        var step = new Vector2(MouseStep(error, degreesPerPixel, 10f), pitchError == 0f ? 0f : MouseStep(pitchError, pitchPerPixel, -4f));
        script.MoveMouseBy(step);
        lastYaw = yaw;
        lastPitch = pitch;
        lastMouse = step;
        return MathF.Abs(error) <= within;
    }

    /// <summary>Forgets what a pixel turns the camera by, as the camera changes hands (on foot and in a vehicle it turns differently).</summary>
    public void Forget()
    {
        degreesPerPixel = pitchPerPixel = 0f;
        lastYaw = lastPitch = float.NaN;
        lastMouse = Vector2.Zero;
    }

    private static float Learn(float perPixel, float turned, float moved)
    {
        if (MathF.Abs(moved) <= 1f) return perPixel;
        float seen = turned / moved;
        if (MathF.Abs(seen) <= 1e-3f) return perPixel;
        return perPixel == 0f ? seen : (perPixel * 0.8f) + (seen * 0.2f);
    }

    private static float MouseStep(float error, float perPixel, float probe) =>
        perPixel == 0f ? probe : Math.Clamp(error * TurnGain / perPixel, -MaxMouseStep, MaxMouseStep);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
