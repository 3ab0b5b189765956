using System.Numerics;

namespace Engine;

/// <summary>
/// Emits and moves particles: born in a shape at a rate and in bursts, each with a start lifetime, speed,
/// size, rotation and colour, pulled by gravity × <see cref="GravityModifier"/>, coloured and sized by age.
/// It advances after <c>LateUpdate</c> on the scaled frame time (a pause freezes it) and is drawn by the
/// <see cref="ParticleSystemRenderer"/> on the same object. Storage is arrays sized to <see cref="MaxParticles"/>;
/// a frame allocates nothing. Deactivating the object clears and stops it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>The gravity the physics layer uses, which particles follow scaled by <see cref="GravityModifier"/>.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private const float AgeTolerance = 1e-5f;

    [ThreadStatic] private static List<ParticleSystem>? family;

    private readonly MinMaxValue startLifetime = new(5f);
    private readonly MinMaxValue startSpeed = new(5f);
    private readonly MinMaxValue startSize = new(1f);
    private readonly MinMaxValue startRotation = new(0f);
    private readonly MinMaxColor startColor = new(Color.White);
    private int maxParticles = 1000;
    private RandomSource random = new(1UL);
    private ulong seed;
    private ParticleSystemRenderer? renderer;

    // Particle storage, oldest first: removal keeps the order, so drawing in age order needs no sort.
    private Vector3[] positions = [];
    private Vector3[] velocities = [];
    private float[] ages = [];
    private float[] lifetimes = [];
    private float[] sizes = [];
    private float[] rotations = [];
    private Color[] colors = [];
    private int count;

    private bool playing;
    private bool emitting;
    private readonly List<ParticleCollisionEvent> collisionEvents = new();
    private int collisionCursor;
    private bool warnedNoProbe;
    private double playTime;
    private double rateCarry;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether emission cycles go on after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds from <see cref="Play"/> to the first emission.</summary>
    public float StartDelay { get; set; }

    /// <summary>Seconds a particle lives (× <see cref="StartLifetimeMultiplier"/>).</summary>
    public MinMaxValue StartLifetime
    {
        get => startLifetime;
        set => startLifetime.CopyFrom(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Speed at birth along the shape's direction (× <see cref="StartSpeedMultiplier"/>); negative moves against it.</summary>
    public MinMaxValue StartSpeed
    {
        get => startSpeed;
        set => startSpeed.CopyFrom(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Size at birth in metres (× <see cref="StartSizeMultiplier"/>).</summary>
    public MinMaxValue StartSize
    {
        get => startSize;
        set => startSize.CopyFrom(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Turn on screen at birth, in degrees.</summary>
    public MinMaxValue StartRotation
    {
        get => startRotation;
        set => startRotation.CopyFrom(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Colour at birth: one colour or a random pick between two.</summary>
    public MinMaxColor StartColor
    {
        get => startColor;
        set => startColor.CopyFrom(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Multiplies <see cref="StartLifetime"/>.</summary>
    public float StartLifetimeMultiplier { get; set; } = 1f;

    /// <summary>Multiplies <see cref="StartSpeed"/>; negative draws particles inward.</summary>
    public float StartSpeedMultiplier { get; set; } = 1f;

    /// <summary>Multiplies <see cref="StartSize"/>.</summary>
    public float StartSizeMultiplier { get; set; } = 1f;

    /// <summary>How much of <see cref="Gravity"/> pulls the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Whether particles move with the emitter or stay in the world.</summary>
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Which scales apply to the shape, start size and start speed.</summary>
    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    /// <summary>Whether the system plays each time it becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            int v = Math.Max(0, value);
            if (v == maxParticles) return;
            maxParticles = v;
            if (count > v) count = v;
            if (positions.Length > 0) Allocate(v);
        }
    }

    /// <summary>Emission by rate and bursts.</summary>
    public ParticleEmission Emission { get; } = new();

    /// <summary>Where particles are born and which way they go.</summary>
    public ParticleShape Shape { get; } = new();

    /// <summary>Colour by age.</summary>
    public ParticleColorOverLifetime ColorOverLifetime { get; } = new();

    /// <summary>Size by age.</summary>
    public ParticleSizeOverLifetime SizeOverLifetime { get; } = new();

    /// <summary>The renderer on the same object that draws this system (added with the system).</summary>
    public ParticleSystemRenderer Renderer => renderer ??= GameObject.GetComponent<ParticleSystemRenderer>() ?? GameObject.AddComponent<ParticleSystemRenderer>();

    /// <summary>The seed of this system's own random numbers; setting it restarts them, so a seed gives the same particles.</summary>
    public ulong Seed
    {
        get
        {
            EnsureSeed();
            return seed;
        }
        set
        {
            seed = value;
            seeded = true;
            random = new RandomSource(value);
        }
    }

    private bool seeded;

    private void EnsureSeed()
    {
        if (seeded || !((EngineObject)this).IsAlive) return;
        Seed = ((ulong)GameObject.World.Random.NextUInt() << 32) | GameObject.World.Random.NextUInt();
    }

    // Whether the system is made on a part switched off below its root (a vehicle's fire that shows only when it burns).
    private bool OnSwitchedOffPart()
    {
        for (var t = GameObject.Transform; t.Parent is not null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return true;
        return false;
    }

    /// <summary>Whether the system plays: emitting, or finishing a cycle that is not over.</summary>
    public bool IsPlaying => playing;

    /// <summary>Whether the system emits now (playing, past its delay, and within the duration unless looping).</summary>
    public bool IsEmitting => playing && emitting;

    /// <summary>The live particles.</summary>
    public int ParticleCount => count;

    /// <summary>Whether and how particles hit colliders.</summary>
    public ParticleCollision Collision { get; } = new();

    /// <summary>The hits of the last particle step (kept until the next one).</summary>
    public int CollisionCount => collisionEvents.Count;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the last step's hits on <paramref name="target"/> or an
    /// object below it; answers how many.
    /// </summary>
    public int GetCollisionEvents(GameObject target, List<ParticleCollisionEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (target is null || !target.Alive()) return 0;
        var root = target.Transform;
        foreach (var e in collisionEvents)
            if (e.GameObject is { } hit && hit.Alive() && hit.Transform.IsChildOf(root)) into.Add(e);
        return into.Count;
    }

    /// <summary>The world box around the live particles, from the last step.</summary>
    internal Bounds ParticleBounds { get; private set; }

    /// <summary>The largest size among the live particles, from the last step.</summary>
    internal float LargestSize { get; private set; }

    /// <summary>
    /// Starts the system from the beginning of its cycle (a system still in its cycle goes on as it is); with
    /// <paramref name="withChildren"/> the systems on active descendants too.
    /// </summary>
    public void Play(bool withChildren = true) => ForFamily(withChildren, static s => s.PlaySelf());

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop(bool withChildren = true) => ForFamily(withChildren, static s => s.StopSelf());

    /// <summary>Removes the live particles; playing stays as it was.</summary>
    public void Clear(bool withChildren = true) => ForFamily(withChildren, static s => s.count = 0);

    /// <summary>
    /// Whether the system (or a child) plays within its duration, or has live particles. (It hides the liveness
    /// flag of engine objects; use <see cref="EngineObjectExtensions.Alive"/> for that.)
    /// </summary>
    public new bool IsAlive(bool withChildren = true)
    {
        if (AliveSelf()) return true;
        if (!withChildren) return false;
        var list = Family(true);
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].AliveSelf()) return true;
            return false;
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>Emits <paramref name="emitCount"/> particles at once, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int emitCount)
    {
        if (emitCount <= 0) return;
        Ensure();
        EmitNow(emitCount);
        UpdateBounds();
    }

    /// <summary>Copies the live particles (oldest first) into <paramref name="into"/>; answers how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, count);
        GetPose(out var origin, out var rotation);
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            var v = velocities[i];
            if (local)
            {
                p = origin + Vector3.Transform(p, rotation);
                v = Vector3.Transform(v, rotation);
            }
            CurrentLook(i, out float size, out var color);
            into[i] = new Particle(p, v, ages[i], lifetimes[i], size, color, rotations[i]);
        }
        return n;
    }

    /// <summary>The live particles as a new array (for tools and tests).</summary>
    public Particle[] GetParticles()
    {
        var result = new Particle[count];
        GetParticles(result);
        return result;
    }

    /// <inheritdoc />
    protected override void OnAttached()
    {
        // Seeded from the world's generator, so a world seed gives the same effects on every run. A system on a part
        // that is switched off takes its seed when it first shows: the many effects that never show (every car's
        // engine fire) would otherwise shift the world's sequence for everything else.
        if (!OnSwitchedOffPart()) EnsureSeed();
        _ = Renderer;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        EnsureSeed();
        EffectsSystem.Of(World).Add(this);
        if (PlayOnAwake) PlaySelf();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        count = 0;
        playing = false;
        emitting = false;
        collisionEvents.Clear();
        World.Globals.Get<EffectsSystem>()?.Remove(this);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        collisionEvents.Clear();
        if (count == 0 && !playing) return;
        Ensure();
        Age(dt, CollisionProbe());
        if (playing) Advance(dt);
        // A one-shot system whose cycle is over stops playing once its last particle is gone.
        if (playing && !emitting && count == 0) playing = false;
        UpdateBounds();
    }

    /// <summary>Position, current size and colour of particle <paramref name="i"/> for drawing.</summary>
    internal void GetDrawData(int i, in Vector3 origin, in Quaternion rotation, bool local, out Vector3 position, out Vector3 velocity, out float size, out Color color, out float turn)
    {
        position = positions[i];
        velocity = velocities[i];
        if (local)
        {
            position = origin + Vector3.Transform(position, rotation);
            velocity = Vector3.Transform(velocity, rotation);
        }
        CurrentLook(i, out size, out color);
        turn = rotations[i];
    }

    internal void GetPose(out Vector3 origin, out Quaternion rotation)
    {
        origin = Transform.Position;
        rotation = Transform.Rotation;
    }

    private void CurrentLook(int i, out float size, out Color color)
    {
        float t = lifetimes[i] > 0f ? Math.Clamp(ages[i] / lifetimes[i], 0f, 1f) : 1f;
        size = sizes[i];
        color = colors[i];
        if (SizeOverLifetime.Enabled) size *= SizeOverLifetime.Evaluate(t);
        if (ColorOverLifetime.Enabled) color *= ColorOverLifetime.Gradient.Evaluate(t);
    }

    private bool AliveSelf()
    {
        if (count > 0) return true;
        return playing && (Looping || playTime < StartDelay + Duration);
    }

    private void PlaySelf()
    {
        // A system still in its cycle goes on; one whose one-shot cycle is over starts again.
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        playTime = 0;
        rateCarry = 0;
    }

    private void StopSelf()
    {
        playing = false;
        emitting = false;
    }

    private IParticleCollisionProbe? CollisionProbe()
    {
        if (!Collision.Enabled || count == 0) return null;
        var probe = World.Globals.Get<IParticleCollisionProbe>();
        if (probe is null && !warnedNoProbe)
        {
            warnedNoProbe = true;
            World.Log.Warning(this, "Particle collisions need a physics world; '{0}' collides with nothing.", GameObject.Name);
        }
        return probe;
    }

    private void Age(float dt, IParticleCollisionProbe? probe)
    {
        var gravity = Gravity * (GravityModifier * dt);
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        if (local)
            gravity = Vector3.Transform(gravity, Quaternion.Conjugate(Transform.Rotation));
        // The particles tested this step: a window of the oldest, moved on each step when there are more.
        int checks = probe is null ? 0 : Math.Min(Math.Max(0, Collision.MaxChecksPerStep), count);
        int first = checks < count && count > 0 ? collisionCursor % count : 0;
        if (checks < count) collisionCursor = first + checks;
        else collisionCursor = 0;
        Vector3 origin = default;
        Quaternion rotation = Quaternion.Identity;
        if (checks > 0 && local) GetPose(out origin, out rotation);
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            float age = ages[read] + dt;
            if (age >= lifetimes[read] - AgeTolerance) continue;
            var v = velocities[read] + gravity;
            var moved = positions[read] + (v * dt);
            if (checks > 0 && (read - first + count) % count < checks)
            {
                var from = positions[read];
                var to = moved;
                var worldV = v;
                if (local)
                {
                    from = origin + Vector3.Transform(from, rotation);
                    to = origin + Vector3.Transform(to, rotation);
                    worldV = Vector3.Transform(v, rotation);
                }
                if (from != to && probe!.Linecast(from, to, Collision.CollidesWith, out var point, out var normal, out var hitObject))
                {
                    collisionEvents.Add(new ParticleCollisionEvent(point, normal, hitObject, worldV));
                    if (Collision.KillOnHit) continue;
                }
            }
            positions[write] = moved;
            velocities[write] = v;
            ages[write] = age;
            if (write != read)
            {
                lifetimes[write] = lifetimes[read];
                sizes[write] = sizes[read];
                rotations[write] = rotations[read];
                colors[write] = colors[read];
            }
            write++;
        }
        count = write;
    }

    private void Advance(float dt)
    {
        double previous = playTime;
        playTime += dt;
        float duration = MathF.Max(Duration, 0.0001f);
        double start = StartDelay;
        if (!Looping && playTime >= start + duration)
        {
            emitting = false;
        }
        if (!Emission.Enabled) return;

        // The part of this step that lies inside the emission window.
        double from = Math.Max(previous, start);
        double to = Looping ? playTime : Math.Min(playTime, start + duration);
        if (to <= from) return;

        rateCarry += Emission.RateOverTime * (to - from);
        int byRate = (int)Math.Floor(rateCarry + 1e-6);
        if (byRate > 0)
        {
            rateCarry = Math.Max(0.0, rateCarry - byRate);
            EmitNow(byRate);
        }

        if (Emission.Bursts.Count == 0) return;
        double localFrom = from - start, localTo = to - start;
        long firstCycle = (long)Math.Floor(localFrom / duration);
        long lastCycle = (long)Math.Floor(localTo / duration);
        // A huge step over a short cycle must not spin: later cycles' bursts are dropped.
        if (lastCycle - firstCycle > 64) firstCycle = lastCycle - 64;
        for (long c = firstCycle; c <= lastCycle; c++)
        {
            double cycleStart = c * (double)duration;
            double a = Math.Max(localFrom, cycleStart) - cycleStart;
            double b = Math.Min(localTo, cycleStart + duration) - cycleStart;
            if (b <= a) continue;
            for (int i = 0; i < Emission.Bursts.Count; i++)
            {
                var burst = Emission.Bursts[i];
                int cycles = Math.Max(1, burst.Cycles);
                for (int k = 0; k < cycles; k++)
                {
                    double at = burst.Time + (k * (double)burst.Interval);
                    if (at >= a && at < b) EmitNow(burst.Count);
                }
            }
        }
    }

    private void EmitNow(int n)
    {
        int room = maxParticles - count;
        if (n > room) n = room;
        if (n <= 0) return;

        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        Vector3 shapeScale, speedScale;
        float sizeScale;
        switch (ScalingMode)
        {
            case ParticleScalingMode.Hierarchy:
                shapeScale = speedScale = t.LossyScale;
                sizeScale = Mean(shapeScale);
                break;
            case ParticleScalingMode.Local:
                shapeScale = speedScale = t.LocalScale;
                sizeScale = Mean(shapeScale);
                break;
            default:
                shapeScale = t.LossyScale;
                speedScale = Vector3.One;
                sizeScale = 1f;
                break;
        }
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var inverse = Quaternion.Conjugate(rotation);
        for (int k = 0; k < n; k++)
        {
            Vector3 position, direction;
            bool worldShape = Shape.Enabled && Shape.Type == ParticleShapeType.TargetSurface;
            if (worldShape)
            {
                if (Shape.Surface is not { CanEmit: true } surface || !surface.TrySample(random, out position, out direction)) return;
            }
            else
            {
                SampleShape(out position, out direction);
                position *= shapeScale;
            }
            float speed = startSpeed.Pick(random) * StartSpeedMultiplier;
            var velocity = direction * speed;
            if (!worldShape) velocity *= speedScale;

            if (worldShape)
            {
                if (local)
                {
                    position = Vector3.Transform(position - origin, inverse);
                    velocity = Vector3.Transform(velocity, inverse);
                }
            }
            else if (!local)
            {
                position = origin + Vector3.Transform(position, rotation);
                velocity = Vector3.Transform(velocity, rotation);
            }

            int i = count++;
            positions[i] = position;
            velocities[i] = velocity;
            ages[i] = 0f;
            lifetimes[i] = MathF.Max(0f, startLifetime.Pick(random) * StartLifetimeMultiplier);
            sizes[i] = startSize.Pick(random) * StartSizeMultiplier * sizeScale;
            rotations[i] = startRotation.Pick(random);
            colors[i] = startColor.Pick(random);
        }
    }

    // The shape in the emitter's unscaled frame, forward along +Z.
    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        var s = Shape;
        if (!s.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        float radius = MathF.Max(0f, s.Radius);
        switch (s.Type)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                var dir = random.OnUnitSphere;
                if (s.Type == ParticleShapeType.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                // The cube root spreads points evenly through the volume.
                float r = s.EmitFromShell ? radius : radius * MathF.Cbrt(random.Value);
                position = dir * r;
                direction = dir;
                return;
            }
            case ParticleShapeType.Box:
            {
                var half = s.BoxSize * 0.5f;
                position = new Vector3(random.Range(-half.X, half.X), random.Range(-half.Y, half.Y), random.Range(-half.Z, half.Z));
                if (s.EmitFromShell)
                {
                    // Pushed out to a random face.
                    int axis = random.Range(0, 3);
                    float side = random.Value < 0.5f ? -1f : 1f;
                    if (axis == 0) position.X = half.X * side;
                    else if (axis == 1) position.Y = half.Y * side;
                    else position.Z = half.Z * side;
                }
                direction = Vector3.UnitZ;
                return;
            }
            case ParticleShapeType.Circle:
            {
                float angle = random.Range(0f, MathF.PI * 2f);
                float r = s.EmitFromShell ? radius : radius * MathF.Sqrt(random.Value);
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                position = radial * r;
                direction = radial;
                return;
            }
            case ParticleShapeType.Point:
                position = Vector3.Zero;
                direction = random.OnUnitSphere;
                return;
            default:
            {
                // Cone: a point on the base disc; the further out, the more the direction tilts, up to the angle at the rim.
                float angle = random.Range(0f, MathF.PI * 2f);
                float u = s.EmitFromShell ? 1f : MathF.Sqrt(random.Value);
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                position = radial * (radius * u);
                float tilt = MathF.Tan(Math.Clamp(s.Angle, 0f, 89.9f) * Mathx.Deg2Rad) * u;
                direction = Vector3.Normalize(new Vector3(radial.X * tilt, radial.Y * tilt, 1f));
                return;
            }
        }
    }

    private void UpdateBounds()
    {
        if (count == 0)
        {
            ParticleBounds = new Bounds(Transform.Position, Vector3.Zero);
            LargestSize = 0f;
            return;
        }
        var min = positions[0];
        var max = positions[0];
        float largest = 0f;
        for (int i = 0; i < count; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
            largest = MathF.Max(largest, MathF.Abs(sizes[i]));
        }
        if (SizeOverLifetime.Enabled) largest *= MathF.Max(1f, MathF.Max(MathF.Abs(SizeOverLifetime.Start), MathF.Abs(SizeOverLifetime.End)));
        var box = Bounds.FromMinMax(min, max);
        if (SimulationSpace == ParticleSimulationSpace.Local) box = Engine.Renderer.TransformBounds(box, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
        box.Expand(largest * 2f);
        ParticleBounds = box;
        LargestSize = largest;
    }

    private void Ensure()
    {
        if (positions.Length != maxParticles) Allocate(maxParticles);
    }

    private void Allocate(int n)
    {
        Array.Resize(ref positions, n);
        Array.Resize(ref velocities, n);
        Array.Resize(ref ages, n);
        Array.Resize(ref lifetimes, n);
        Array.Resize(ref sizes, n);
        Array.Resize(ref rotations, n);
        Array.Resize(ref colors, n);
    }

    private static float Mean(Vector3 v) => (MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z)) / 3f;

    private void ForFamily(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        var list = Family(false);
        try
        {
            for (int i = 0; i < list.Count; i++) action(list[i]);
        }
        finally
        {
            list.Clear();
        }
    }

    // This system and the systems on its active descendants; the list is reused, so callers clear it.
    private List<ParticleSystem> Family(bool childrenOnly)
    {
        var list = family ??= new List<ParticleSystem>();
        list.Clear();
        GameObject.GetComponentsInChildren(list);
        if (!list.Contains(this)) list.Insert(0, this);
        if (childrenOnly) list.Remove(this);
        return list;
    }
}
