using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The animation phase of one world: evaluates every enabled animator on an active object once per frame, in
/// the order they were enabled; and, before the render, notes which culling animators are in the main camera's
/// view so that the next frame may skip their pose work. Made and registered at the first animator of a world.
/// The frame calls <see cref="Run"/>; calling it yourself evaluates every animator once more (tools, benchmarks).
/// </summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly World world;
    private readonly List<Animator> animators = new();
    private Animator[] snapshot = Array.Empty<Animator>();

    private AnimatorSystem(World world)
    {
        this.world = world;
        Warnings = new AnimationWarnings(world.Log);
        Visibility = new VisibilityPass(this);
    }

    internal AnimationWarnings Warnings { get; }

    /// <summary>The enabled animators on active objects, in the order they are evaluated.</summary>
    public IReadOnlyList<Animator> Animators => animators;

    private VisibilityPass Visibility { get; }

    /// <summary>The world's animation phase, made and registered in the frame at the first call.</summary>
    public static AnimatorSystem For(World world) => (world ?? throw new ArgumentNullException(nameof(world))).Globals.GetOrAdd(() =>
    {
        var system = new AnimatorSystem(world);
        world.Systems.Add(FramePhase.Animation, system);
        world.Systems.Add(FramePhase.BeforeRender, system.Visibility);
        return system;
    });

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    internal void Remove(Animator animator) => animators.Remove(animator);

    /// <summary>Evaluates every enabled animator of the world once; an exception is logged and the next one still runs.</summary>
    public void Run(World world)
    {
        int n = animators.Count;
        if (n == 0) return;
        if (snapshot.Length < n) snapshot = new Animator[Math.Max(n, snapshot.Length * 2)];
        animators.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var a = snapshot[i];
            snapshot[i] = null!;
            // An earlier animator's event may have switched this one off.
            if (!a.IsAlive || !Lifecycle.Reachable(a) || !a.GameObject.ActiveInHierarchy) continue;
            try
            {
                a.Evaluate(this);
            }
            catch (Exception e)
            {
                world.Lifecycle.Report(a, "Animator", e);
            }
        }
    }

    private sealed class VisibilityPass : IFrameSystem
    {
        private readonly AnimatorSystem owner;

        public VisibilityPass(AnimatorSystem owner) => this.owner = owner;

        public void Run(World world)
        {
            var list = owner.animators;
            Frustum? frustum = null;
            bool looked = false;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                if (a.CullingMode != AnimatorCullingMode.CullUpdateTransforms)
                {
                    a.VisibleLastRender = true;
                    continue;
                }
                if (!looked)
                {
                    var camera = Camera.GetMain(world);
                    if (camera is not null && camera.IsAlive) frustum = camera.GetFrustum();
                    looked = true;
                }
                a.VisibleLastRender = frustum is not { } f || Sees(f, a);
            }
        }

        private static bool Sees(Frustum frustum, Animator a)
        {
            var rig = a.Rig;
            var hips = rig?.GetBone(HumanBone.Hips);
            var centre = hips.Alive() ? hips!.Position : a.Transform.Position;
            float radius = rig?.Height ?? 1f;
            return frustum.Intersects(new Bounds(centre, new Vector3(radius * 2f)));
        }
    }
}
