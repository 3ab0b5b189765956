namespace Engine;

/// <summary>
/// The effects of one world, advanced after <c>LateUpdate</c> on the scaled frame time: mesh effects follow
/// their targets, particle systems move, trails lay and drop points. Made at the first effect component.
/// </summary>
public sealed class EffectsSystem
{
    private readonly World world;
    private readonly List<ParticleSystem> systems = new();
    private readonly List<TrailRenderer> trails = new();
    private readonly List<MeshEffect> meshEffects = new();
    private ParticleSystem[] systemSnapshot = [];

    private EffectsSystem(World world)
    {
        this.world = world;
        world.Systems.Add(FramePhase.BeforeRender, new Stage(this));
    }

    /// <summary>The effects of <paramref name="world"/>, made and registered in the frame at the first call.</summary>
    public static EffectsSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Globals.Get<EffectsSystem>() ?? Create(world);
    }

    // Apart from the lookup, whose closure would otherwise be made on every call.
    private static EffectsSystem Create(World world) => world.Globals.GetOrAdd(() => new EffectsSystem(world));

    /// <summary>The enabled particle systems on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => systems;

    internal void Add(ParticleSystem s)
    {
        if (!systems.Contains(s)) systems.Add(s);
    }

    internal void Remove(ParticleSystem s) => systems.Remove(s);

    internal void Add(TrailRenderer t)
    {
        if (!trails.Contains(t)) trails.Add(t);
    }

    internal void Add(MeshEffect e)
    {
        if (!meshEffects.Contains(e)) meshEffects.Add(e);
    }

    internal void Remove(MeshEffect e) => meshEffects.Remove(e);

    /// <summary>Advances every effect by <paramref name="dt"/> seconds (the frame does this after LateUpdate).</summary>
    public void Advance(float dt)
    {
        for (int i = meshEffects.Count - 1; i >= 0; i--)
        {
            var e = meshEffects[i];
            if (!e.IsAlive) meshEffects.RemoveAt(i);
            else e.Refresh();
        }

        int n = systems.Count;
        if (systemSnapshot.Length < n) systemSnapshot = new ParticleSystem[Math.Max(n, systemSnapshot.Length * 2)];
        systems.CopyTo(systemSnapshot);
        for (int i = 0; i < n; i++)
        {
            var s = systemSnapshot[i];
            systemSnapshot[i] = null!;
            if (!s.Alive() || !Lifecycle.Reachable(s)) continue;
            try
            {
                s.Simulate(dt);
            }
            catch (Exception e)
            {
                world.Lifecycle.Report(s, "Simulate", e);
            }
        }

        double now = world.Time.FrameTime;
        for (int i = trails.Count - 1; i >= 0; i--)
        {
            var t = trails[i];
            if (!t.IsAlive)
            {
                trails.RemoveAt(i);
                continue;
            }
            t.Advance(now);
        }
    }

    private sealed class Stage(EffectsSystem owner) : IFrameSystem
    {
        public void Run(World world) => owner.Advance(world.Time.DeltaTime);
    }
}
