using System.Numerics;
using System.Text;
using App.Spawn;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Engine;

namespace Game.Tests.Traffic;

/// <summary>
/// The shipped city at quality 3 with its traffic, the pedestrians off, and the hero walking the sidewalks at
/// 1.5 m/s, moved to the next of ten sidewalk points every 3 simulated minutes; it steps frames of 1/60 s,
/// samples once a simulated second, and collects every violation of the traffic's promises.
/// </summary>
public sealed class TrafficSoakHarness : IDisposable
{
    private const int Points = 10;
    private const float WalkSpeed = 1.5f;

    private readonly HeadlessRunner runner;
    private readonly Transform hero;
    private readonly RoadsContainer roads;
    private readonly VehicleSpawner spawner;
    private readonly Vector3[] points;
    private readonly Vector3[] directions;
    private readonly Dictionary<GameObject, CarTrack> tracks = new();
    private readonly List<string> violations = new();
    private readonly List<string> sidewalkReports = new();
    private readonly List<int> population = new();
    private readonly Rect2[] sidewalks;

    private sealed class CarTrack
    {
        public readonly Queue<(float Time, Vector3 Position)> Positions = new();
        public float TargetSince = -1f;
        public float UpsideDownSince = -1f;
        public bool Reported;
        public Vector3 StillAt;
        public float StillSince;
        public float PushingSince = -1f;
        public AIVehicleModesHandler Modes = null!;
        public CurveVehicleController Follower = null!;
        public App.Vehicles.Car.CarController? Controller;
        public Rigidbody? Body;
        public WheelCollider[] Wheels = [];
        public ContactWitness? Witness;
        public string? OnSidewalk;
        public readonly Queue<string> History = new();
        public int HistoryFrame;
        public bool WasOnSidewalk;
    }

    /// <summary>Seconds of each car's recent driving (sampled every sixth of a second) appended to the first report of each stay on a sidewalk; 0: none.</summary>
    public float HistorySeconds { get; init; }

    public TrafficSoakHarness(int seed)
    {
        runner = new HeadlessRunner(o =>
        {
            o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content"));
            o.Seed = (ulong)seed;
        });
        Content.ContentRegistry.Register(runner.World);
        runner.World.Preferences.SetInt("Quality", 3);
        runner.Start(CityScene.Name);
        runner.Run(() => runner.World.Find("HumanSpawner")!.GetComponent<HumanSpawner>()!.Enabled = false);
        hero = runner.World.FindWithTag(App.Tags.Player)!.Transform;
        runner.Run(() => hero.GetComponent<App.Player.PlayerController>()!.controlled = false);
        roads = runner.World.Find("Roads")!.GetComponent<RoadsContainer>()!;
        spawner = runner.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        var layout = runner.World.Find("City")!.GetComponent<CityDescriptor>()!.Layout;
        sidewalks = layout.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk).Select(s => s.Rect).ToArray();
        var random = new RandomSource(seed);
        var walks = layout.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk && layout.CityRect.Contains(s.Rect.CenterX, s.Rect.CenterZ) && MathF.Max(s.Rect.Width, s.Rect.Depth) > 60f).ToList();
        points = new Vector3[Points];
        directions = new Vector3[Points];
        for (int i = 0; i < Points; i++)
        {
            var s = walks[random.Range(0, walks.Count)];
            points[i] = new Vector3(s.Rect.CenterX, s.Height, s.Rect.CenterZ);
            directions[i] = s.Rect.Width > s.Rect.Depth ? Vector3.UnitX : Vector3.UnitZ;
        }
        runner.Log.Clear();
    }

    public IReadOnlyList<string> Violations => violations;

    public int Spawned => spawner.Spawned;

    public float AveragePopulation => population.Count == 0 ? 0f : (float)population.Average();

    public int Standstills { get; private set; }

    /// <summary>
    /// Each second in which an AI car had a wheel on a sidewalk, kept apart from <see cref="Violations"/>: the cars'
    /// rear wheels cut inside the front's curve, and a right turn round a kerb corner is where that shows.
    /// </summary>
    public IReadOnlyList<string> SidewalkReports => sidewalkReports;

    public int Despawns { get; private set; }

    public int Stucks { get; private set; }

    public int ImobileObstacles { get; private set; }

    public int CloseToRoutes { get; private set; }

    /// <summary>The longest time an AI car stood within 1 m of one spot, in seconds.</summary>
    public float LongestStandstill { get; private set; }

    /// <summary>The longest stay in mode Target, in seconds.</summary>
    public float LongestTarget { get; private set; }

    /// <summary>Runs <paramref name="minutes"/> simulated minutes.</summary>
    public void Run(float minutes)
    {
        int seconds = (int)(minutes * 60f);
        for (int s = 0; s < seconds; s++)
        {
            int point = (s / 180) % Points;
            float walked = (s % 180) * WalkSpeed;
            // Back and forth along the sidewalk, 30 m each way.
            float along = (walked % 60f) < 30f ? walked % 60f : 60f - (walked % 60f);
            for (int f = 0; f < 60; f++)
            {
                float t = along + (f / 60f * WalkSpeed * ((walked % 60f) < 30f ? 1f : -1f));
                runner.Run(() => hero.Position = points[point] + (directions[point] * (t - 15f)));
                runner.Step();
                CheckRecovery(s + 1);
            }
            Sample(s + 1);
        }
    }

    private void Sample(int second)
    {
        float now = runner.World.Time.Time;
        var cars = runner.World.FindAllWithTag(App.Tags.Vehicle).Where(c => c.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true) is { IsLive: true }).ToList();
        foreach (var gone in tracks.Keys.Where(k => !k.IsAlive || k.IsDestroying).ToList())
        {
            tracks.Remove(gone);
            Despawns++;
        }
        int near = 0;
        foreach (var car in cars)
        {
            if (!tracks.TryGetValue(car, out var track))
            {
                var added = track = new CarTrack
                {
                    StillAt = car.Transform.Position,
                    StillSince = now,
                    Modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!,
                    Follower = car.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!,
                    Controller = car.GetComponent<App.Vehicles.Car.CarController>(),
                    Body = car.GetComponent<Rigidbody>(),
                    Wheels = car.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray(),
                    Witness = HistorySeconds > 0f ? car.AddComponent<ContactWitness>() : null,
                };
                tracks[car] = track;
                track.Follower.OnStuck += () =>
                {
                    Stucks++;
                    added.PushingSince = -1f;
                };
                car.GetComponentInChildren<VehicleStuckManager>(includeInactive: true)!.OnImobileObstacle += () => ImobileObstacles++;
                car.GetComponentInChildren<TargettingVehicleController>(includeInactive: true)!.OnCloseToRoute += () => CloseToRoutes++;
            }
            var position = car.Transform.Position;
            if (Vector3.Distance(position, hero.Position) <= 100f) near++;
            track.Positions.Enqueue((now, position));
            while (track.Positions.Count > 0 && now - track.Positions.Peek().Time > 60f) track.Positions.Dequeue();
            if (Vector3.Distance(track.StillAt, position) >= 1f)
            {
                track.StillAt = position;
                track.StillSince = now;
            }
            LongestStandstill = MathF.Max(LongestStandstill, now - track.StillSince);
            var oldest = track.Positions.Peek();
            // Stood: every sample of the last minute within 1 m of the first (a car that came round a block to
            // the same spot has moved).
            if (now - oldest.Time >= 59.5f && !track.Reported && track.Positions.All(p => Vector3.Distance(oldest.Position, p.Position) < 1f))
            {
                track.Reported = true;
                Standstills++;
                violations.Add($"{second} s: standstill of {Describe(car)}");
            }
            var modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
            if (modes.Mode == AIVehicleMode.Target)
            {
                if (track.TargetSince < 0f) track.TargetSince = now;
                LongestTarget = MathF.Max(LongestTarget, now - track.TargetSince);
                if (now - track.TargetSince > 60f && !track.Reported)
                {
                    track.Reported = true;
                    violations.Add($"{second} s: over 60 s in mode Target: {Describe(car)}");
                }
            }
            else track.TargetSince = -1f;
            if (Vector3.Dot(car.Transform.Up, Vector3.UnitY) < 0.5f)
            {
                if (track.UpsideDownSince < 0f) track.UpsideDownSince = now;
                else if (now - track.UpsideDownSince > 5f && !track.Reported)
                {
                    track.Reported = true;
                    violations.Add($"{second} s: upside down: {Describe(car)}");
                }
            }
            else track.UpsideDownSince = -1f;
            if (track.OnSidewalk is { } wheel)
            {
                string report = $"{second} s: wheel {wheel} on a sidewalk: {Describe(car)}";
                if (!track.WasOnSidewalk && track.History.Count > 0)
                {
                    report += "\n    " + string.Join("\n    ", track.History);
                    // A car pushed onto the kerb is told by what pushed it: that car's own driving is the cause.
                    foreach (var other in track.Witness?.TouchedSince(now - HistorySeconds) ?? [])
                        if (tracks.TryGetValue(other, out var pusher) && pusher.History.Count > 0)
                            report += $"\n  touched by {Describe(other)}\n    " + string.Join("\n    ", pusher.History);
                }
                sidewalkReports.Add(report);
                track.OnSidewalk = null;
                track.WasOnSidewalk = true;
            }
            else track.WasOnSidewalk = false;
            if (position.Y < -5f && !track.Reported)
            {
                track.Reported = true;
                violations.Add($"{second} s: fell below the city: {Describe(car)}");
            }
        }
        if (second > 60) population.Add(near);
        if (second % 10 == 0) CheckCounters(second, cars);
        foreach (var e in runner.Log.Entries.Where(e => e.Level == LogLevel.Error)) violations.Add($"{second} s: error {e}");
        runner.Log.Clear();
    }

    /// <summary>How far a point lies inside a rectangle (negative outside).</summary>
    internal static float Depth(Rect2 r, Vector3 p) => MathF.Min(MathF.Min(p.X - r.MinX, r.MaxX - p.X), MathF.Min(p.Z - r.MinZ, r.MaxZ - p.Z));

    /// <summary>How far a wheel's ground contact lies onto the nearest of <paramref name="sidewalks"/> (negative: off them), or null when it touches no ground.</summary>
    internal static float? SidewalkDepth(WheelCollider wheel, IReadOnlyList<Rect2> sidewalks, out Vector3 contact)
    {
        contact = default;
        if (!wheel.GameObject.ActiveInHierarchy || !wheel.GetGroundHit(out var hit)) return null;
        contact = hit.Point;
        float best = float.MinValue;
        foreach (var r in sidewalks) best = MathF.Max(best, Depth(r, hit.Point));
        return best;
    }

    /// <summary>
    /// How far a wheel's contact may lie inside a sidewalk's rectangle and the wheel not stand on it: the kerb's
    /// rounding, where a tyre brushing the kerb's face touches down.
    /// </summary>
    internal const float SidewalkAllowance = 0.1f;

    // Checked every frame, since a wheel clips a corner for less than a second; reported once per car and second.
    private string? OnSidewalk(CarTrack track)
    {
        foreach (var wheel in track.Wheels)
        {
            if (!(SidewalkDepth(wheel, sidewalks, out var contact) > SidewalkAllowance) || !wheel.GetGroundHit(out var hit)) continue;
            var rect = sidewalks.First(r => Depth(r, contact) > SidewalkAllowance);
            return $"{wheel.GameObject.Name} at {contact} on {hit.Collider?.GameObject.GetFullPath()} (sidewalk {rect})";
        }
        return null;
    }

    private void CheckCounters(int second, List<GameObject> cars)
    {
        var seekers = runner.World.FindAllWithTag(App.Tags.Vehicle).Select(c => c.GetComponentInChildren<RoadSeeker>(includeInactive: true)).OfType<RoadSeeker>()
            .Where(s => s.IsActiveAndEnabled).ToList();
        foreach (var road in roads.roads)
        {
            foreach (var lane in road.routes)
            {
                int vehicles = seekers.Count(s => ReferenceEquals(s.Route, lane) || ReferenceEquals(s.TailRoute, lane));
                int waiters = seekers.Count(s => s.RouteReservationEnabled && ReferenceEquals(s.WaiterRoute, lane));
                if (lane.VehicleCount != vehicles || lane.WaiterCount != waiters || lane.VehicleCount < 0 || lane.WaiterCount < 0)
                    violations.Add($"{second} s: lane {lane.GameObject.GetFullPath()} counts {lane.VehicleCount}/{lane.WaiterCount}, recount {vehicles}/{waiters}");
            }
        }
    }

    // A car that keeps pushing its throttle while it cannot move must give up within 6.5 s: its stuck sensor
    // raises OnStuck 6 s after the speed fell below 0.2 m/s. Checked every frame, since a one-second sample could
    // miss the throttle letting go in between; the sidewalk check rides along.
    private void CheckRecovery(int second)
    {
        float now = runner.World.Time.Time;
        foreach (var (car, track) in tracks)
        {
            if (!car.IsAlive) continue;
            if (track.Modes.IsLive) track.OnSidewalk ??= OnSidewalk(track);
            if (HistorySeconds > 0f && ++track.HistoryFrame % 10 == 0) Remember(car, track, now);
            if (track.Reported) continue;
            float speed = track.Body?.Velocity.Length() ?? 0f;
            bool pushing = track.Modes.IsLive && track.Modes.Mode == AIVehicleMode.Common && track.Follower.IsActiveAndEnabled
                && !track.Follower.IsSleeping && track.Controller is { AccelInput: > 0f } && speed < 0.2f;
            if (!pushing)
            {
                track.PushingSince = -1f;
                continue;
            }
            if (track.PushingSince < 0f) track.PushingSince = now;
            else if (now - track.PushingSince > 6.5f)
            {
                track.Reported = true;
                violations.Add($"{second} s: pushed for 6.5 s below 0.2 m/s without OnStuck: {Describe(car)}");
            }
        }
    }

    // One line of a car's recent driving: where and how it headed, what the lane follower measured and sent.
    private void Remember(GameObject car, CarTrack track, float now)
    {
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true);
        var r = seeker?.GetSegmentRemainDistance() ?? Vector3.Zero;
        var p = car.Transform.Position;
        float yaw = car.Transform.EulerAngles.Y;
        var c = track.Controller;
        string wheels = string.Join(" ", track.Wheels.Select(w => (w, Depth: SidewalkDepth(w, sidewalks, out _))).Where(x => x.Depth > -1f)
            .Select(x => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{x.w.GameObject.Name}{x.Depth:+0.00;-0.00}")));
        track.History.Enqueue(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{now:F2} ({p.X:F2}, {p.Z:F2}) yaw {yaw:F1} v {track.Body?.Velocity.Length():F2} {track.Modes.Mode} {seeker?.Route?.Name} {seeker?.RoadSegment?.Name} x {r.X:F2} z {r.Z:F2} steer {c?.CurrentSteerAngle:F1} acc {c?.AccelInput:F2} brk {c?.BrakeInput:F2} sleep {track.Follower.IsSleeping} straight {track.Follower.DrivingStraight} box {track.Follower.BoxSensor?.Hit()} {wheels}{track.Witness?.Take()}"));
        while (track.History.Count > HistorySeconds * 6f) track.History.Dequeue();
    }

    /// <summary>
    /// What last pressed on a tracked car other than the ground it stands on, written into its history: a car creeping
    /// or standing with its brakes on that moves sideways onto a kerb is being pushed, and this names by what.
    /// </summary>
    internal sealed class ContactWitness : Behaviour
    {
        private string? touching;
        private float impulse;
        private readonly Dictionary<GameObject, float> vehicles = new();

        /// <summary>The bodies that touched the car since <paramref name="time"/>.</summary>
        public IEnumerable<GameObject> TouchedSince(float time) => vehicles.Where(v => v.Value >= time && v.Key.IsAlive).Select(v => v.Key);

        /// <summary>What touched the car since the last call, and the largest impulse it gave; empty when nothing did.</summary>
        public string Take()
        {
            string t = touching is null ? "" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $" touch {touching} {impulse:F0} N·s");
            touching = null;
            impulse = 0f;
            return t;
        }

        protected override void OnCollisionEnter(Collision collision) => Note(collision);

        protected override void OnCollisionStay(Collision collision) => Note(collision);

        private void Note(Collision collision)
        {
            var other = collision.GameObject;
            if (other.IsStatic && other.Layer == App.Layers.Ground) return;
            float j = collision.Impulse.Length();
            if (collision.Collider.AttachedRigidbody?.GameObject is { } moved) vehicles[moved] = Time.FixedTime;
            if (touching is not null && j <= impulse) return;
            impulse = j;
            var mode = other.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true);
            touching = mode is null ? other.Name : $"{other.Name} ({mode.Mode})";
            // Where on the car, and which way it pressed, in the car's frame: what the contact sensor files it as.
            if (collision.ContactCount > 0)
            {
                var c = collision.GetContact(0);
                var n = Transform.InverseTransformDirection(c.Normal);
                var at = Transform.InverseTransformPoint(c.Point);
                touching += string.Create(System.Globalization.CultureInfo.InvariantCulture, $" n ({n.X:F1}, {n.Z:F1}) at ({at.X:F1}, {at.Z:F1})");
            }
            // A car thrown far faster than anything drives was struck by a body the physics could not push: say how it moved.
            if (collision.Collider.AttachedRigidbody is { } body)
                touching += string.Create(System.Globalization.CultureInfo.InvariantCulture, $" [v {body.Velocity.Length():F1}{(body.IsKinematic ? ", kinematic" : "")}{(other.GetComponent<App.Player.RagdollHelper>() is { } ragdoll ? $", ragdolled {ragdoll.Ragdolled}" : "")}]");
        }
    }

    private static string Describe(GameObject car)
    {
        var b = new StringBuilder(car.Name);
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true);
        var follower = car.GetComponentInChildren<CurveVehicleController>(includeInactive: true);
        var modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true);
        var body = car.GetComponent<Rigidbody>();
        var controller = car.GetComponent<App.Vehicles.Car.CarController>();
        var r = seeker?.GetSegmentRemainDistance() ?? Vector3.Zero;
        b.Append($" at {car.Transform.Position}, speed {body?.Velocity.Length():F2}, mode {modes?.Mode}, lane {seeker?.Route?.GameObject.GetFullPath()}, segment {seeker?.RoadSegment?.Name}, remain {r}, target {follower?.GetTargetSpeed(r):F1}, asleep {follower?.IsSleeping}, enabled {follower?.IsActiveAndEnabled}, box {follower?.BoxSensor?.Hit()}, brake {controller?.BrakeInput:F2}, driver {car.GetComponent<App.Vehicles.VehicleComponents>()?.driver?.Name}");
        if (car.GetComponentInChildren<App.Vehicles.Car.Navigation.TargettingVehicleController>(includeInactive: true) is { HasTarget: true } aim)
            b.Append($", aim {aim.TargetMode} {(aim.TargetTransform is { } t ? $"{t.GameObject.GetFullPath()} {t.Position}" : aim.Target.ToString())}");
        if (seeker?.NextRoute is { } next)
        {
            b.Append($", next {next.GameObject.GetFullPath()} can enter {next.CanEnter()}");
            foreach (var m in next.mustBeEmptyRoutes.Where(m => m.VehicleCount > 0)) b.Append($"; blocked by {m.GameObject.GetFullPath()} ({m.VehicleCount} on it)");
            foreach (var m in next.noWaiterRoutes.Where(m => m.WaiterCount > 0)) b.Append($"; waits for {m.GameObject.GetFullPath()} ({m.WaiterCount} waiting)");
        }
        return b.ToString();
    }

    public void Dispose() => runner.Dispose();
}
