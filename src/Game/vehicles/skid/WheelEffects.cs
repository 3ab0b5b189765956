using System.Numerics;
using Engine;

namespace App.Vehicles.Skid;

/// <summary>
/// The skid of one wheel: tyre smoke at the tyre's contact point and a skid trail laid on the road, left behind
/// under the scene's "Skid Trails - Detached" object for <see cref="TrailLifetime"/> s once the skid ends.
/// </summary>
public sealed class WheelEffects : Behaviour
{
    public const string DetachedParentName = "Skid Trails - Detached";
    public const float TrailLifetime = 10f;

    /// <summary>The template of a skid-trail object (a trail renderer).</summary>
    public Template? SkidTrailTemplate;
    public ParticleSystem? skidParticles;
    public Transform? m_SkidTrail;
    public WheelCollider? m_WheelCollider;

    private bool warnedMissing;

    /// <summary>The scene's shared parent of finished trails, made again in each new scene.</summary>
    public static Transform? skidTrailsDetachedParent
    {
        get
        {
            var scene = World.Current?.Scenes.ActiveScene;
            var holder = scene?.Services.Get<DetachedTrails>();
            return holder is not null && holder.Parent.Alive() ? holder.Parent : null;
        }
    }

    /// <summary>A trail is being laid.</summary>
    public bool skidding { get; private set; }

    protected override void Start()
    {
        m_WheelCollider = this.GetComponentSafe<WheelCollider>();
        EnsureDetachedParent();
    }

    private Transform EnsureDetachedParent()
    {
        var existing = skidTrailsDetachedParent;
        if (existing is not null) return existing;
        var parent = World.CreateObject(DetachedParentName).Transform;
        GameObject.Scene.Services.Set(new DetachedTrails(parent));
        return parent;
    }

    private sealed record DetachedTrails(Transform Parent);

    /// <summary>Plays the smoke at the tyre's contact point and, when no trail is being laid, starts one.</summary>
    public void EmitTyreSmoke()
    {
        m_WheelCollider ??= this.GetComponentSafe<WheelCollider>();
        if (m_WheelCollider is null) return;
        m_WheelCollider.GetWorldPose(out var pose, out _);
        float radius = m_WheelCollider.Radius;
        if ((skidParticles is null || SkidTrailTemplate is null) && !warnedMissing)
        {
            warnedMissing = true;
            Log.Warning(this, "Wheel '{0}' lacks its {1}; it emits what it has.", GameObject.GetFullPath(), skidParticles is null ? "smoke" : "skid trail template");
        }
        if (skidParticles.Alive())
        {
            skidParticles!.Transform.Position = pose - (Transform.Up * radius);
            skidParticles.Play();
        }
        if (skidding || SkidTrailTemplate is null) return;
        skidding = true;
        var trail = World.Instantiate(SkidTrailTemplate, pose - (Transform.Up * radius), Quaternion.Identity, Transform);
        m_SkidTrail = trail?.Transform;
    }

    /// <summary>Leaves the trail where it was drawn, to go 10 s later, and stops the smoke; nothing without a trail.</summary>
    public void EndSkidTrail()
    {
        if (!skidding) return;
        skidding = false;
        if (m_SkidTrail.Alive())
        {
            m_SkidTrail!.SetParent(EnsureDetachedParent(), keepWorldPose: true);
            World.Destroy(m_SkidTrail.GameObject, TrailLifetime);
        }
        m_SkidTrail = null;
        if (skidParticles.Alive()) skidParticles!.Stop();
    }
}
