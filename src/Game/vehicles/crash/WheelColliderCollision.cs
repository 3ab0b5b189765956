/*
 * Turns a grounded wheel's trigger contact into a dent: a ray from the wheel collider towards the
 * touched object's position finds the point, and that object's Deformable is pushed straight down
 * there.
 */
using System.Numerics;
using Engine;

namespace App.Vehicles.Crash;

/// <summary>A wheel that rolls onto a dentable part presses it down where it touches.</summary>
public sealed class WheelColliderCollision : Behaviour
{
    private const float RayLength = 5f;

    public float force = 0.3f;
    public WheelCollider? wheelCollider;
    public Deformable? deformable;

    private readonly RayHit[] hits = new RayHit[4];

    protected override void Start() => wheelCollider ??= GetComponent<WheelCollider>() ?? GetComponentInParent<WheelCollider>();

    protected override void OnTriggerEnter(Collider other)
    {
        // Repeats the lookup from Start, since a trigger event may come before it.
        wheelCollider ??= GetComponent<WheelCollider>() ?? GetComponentInParent<WheelCollider>();
        if (other is null || wheelCollider is not { IsGrounded: true }) return;
        var found = other.GameObject.GetComponent<Deformable>();
        if (found is null) return;
        deformable = found;
        var origin = wheelCollider.Transform.Position;
        var towards = other.Transform.Position - origin;
        float length = towards.Length();
        // The negated test also refuses a NaN length, not just one too short to divide by.
        if (!(length > 1e-5f)) return;
        int count = this.Physics().RaycastNonAlloc(origin, towards / length, hits, RayLength, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
        {
            // The ray may cross other colliders; without a hit on the touched one, nothing is
            // dented.
            if (!ReferenceEquals(hits[i].Collider, other)) continue;
            found.Deform(hits[i].Point, -Vector3.UnitY * force);
            return;
        }
    }
}
