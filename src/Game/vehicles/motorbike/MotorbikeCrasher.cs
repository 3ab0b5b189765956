using System.Numerics;
using Engine;

namespace App.Vehicles.Motorbike;

/// <summary>Throws the rider off the motorbike on a hard impact, at the speed the bike had before it.</summary>
public sealed class MotorbikeCrasher : Behaviour
{
    public float commonCrashImpulse = 5000f;
    public float vehicleCrashImpulse = 4000f;
    public Rigidbody? _rigidbody;
    public Vector3 lastVelocity;

    /// <summary>The bike's hub.</summary>
    public VehicleComponents? Components { get; private set; }

    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        Components = this.GetComponentSafe<VehicleComponents>();
    }

    protected override void FixedUpdate()
    {
        if (_rigidbody is not null) lastVelocity = _rigidbody.Velocity;
    }

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    /// <summary>Whether a contact impulse, measured in the bike's frame without its vertical part, throws the rider.</summary>
    public bool Throws(Vector3 impulse, bool againstVehicle)
    {
        var local = Transform.InverseTransformDirection(impulse);
        float horizontal = new Vector2(local.X, local.Z).Length();
        return horizontal > commonCrashImpulse || (againstVehicle && horizontal > vehicleCrashImpulse);
    }

    private void OnContact(Collision collision)
    {
        if (Components is null || !Components.driver.Alive()) return;
        bool vehicle = collision.GameObject.CompareTag(Tags.Vehicle);
        if (!Throws(collision.Impulse, vehicle)) return;
        var thrown = Components.KickOffCurrentDriver(false, false, App.AI.AggressionRules.HitByHero(collision.GameObject));
        var ragdoll = thrown is null ? null : thrown.GetComponent<App.Player.RagdollHelper>();
        ragdoll?.SetRagdollVelocity(lastVelocity);
    }
}
