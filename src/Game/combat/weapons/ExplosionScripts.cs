using System.Collections;
using App.Util;
using Engine;

namespace App.Weapons;

#pragma warning disable IDE1006, CS8981 // the effect and wreck templates know these components by these names

/// <summary>A delayed blast on an effect: a second after it appears it pushes every body in reach, then goes away.</summary>
public sealed class explosionForce2 : Behaviour
{
    public const float ForceScale = 85f;

    public float radius = 5f;
    public float power = 200f;
    public float waitTime = 5f;
    public bool Timeoff;
    public AudioSource? myaudio;
    public System.Numerics.Vector3 explosionPos;
    public Collider[] colliders = Array.Empty<Collider>();

    protected override void Start() => StartRoutine(Blast());

    private IEnumerator Blast()
    {
        yield return Wait.Seconds(1f);
        if (!Timeoff) Destroy(GameObject, waitTime);
        explosionPos = Transform.Position;
        colliders = this.Physics().OverlapSphere(explosionPos, radius);
        foreach (var collider in colliders)
        {
            if (!collider.Alive()) continue;
            collider.AttachedRigidbody?.AddExplosionForce(power * ForceScale, explosionPos, radius, 3f);
        }
    }
}

/// <summary>
/// A blast that sounds the ragdolls and wrecks in reach, kills the people and vehicles in it and pushes every
/// body. What dies is only killed: the vehicle's own explosion and the people's pools deal with the rest.
/// </summary>
public sealed class exploze : Behaviour
{
    public const string SparedName = "Loftrunner";
    public const string RagdollTag = "ragdolly";
    public const string WreckTag = "zniceny";

    public float radius = 5f;
    public float power = 10f;
    public AudioClip[] ragdoly = Array.Empty<AudioClip>();

    protected override void OnEnable()
    {
        var position = Transform.Position;
        foreach (var collider in this.Physics().OverlapSphere(position, radius))
        {
            if (!collider.Alive()) continue;
            var go = collider.GameObject;
            if (string.Equals(go.Name, SparedName, StringComparison.Ordinal)) continue;
            if (go.CompareTag(RagdollTag))
            {
                if (ragdoly.Length > 0) go.GetComponent<AudioSource>()?.PlayOneShot(ragdoly[World.Random.Range(0, ragdoly.Length)]);
            }
            else if (go.CompareTag(WreckTag))
            {
                go.GetComponent<AudioSource>()?.Play();
            }
            if (go.Name.StartsWith("Casual", StringComparison.Ordinal) || go.Name.StartsWith("Rebel", StringComparison.Ordinal) || go.CompareTag(Tags.Vehicle))
            {
                var health = go.GetComponent<Health>();
                if (health is not null && !health.Dead()) health.Kill(0);
            }
            collider.AttachedRigidbody?.AddExplosionForce(power, position, radius, 3f);
        }
    }
}

/// <summary>One kick of a fresh wreck or part when it appears.</summary>
public sealed class odkopVehicle : Behaviour
{
    public float radius = 5f;
    public float power = 1000f;

    protected override void Start() => GetComponent<Rigidbody>()?.AddExplosionForce(power, Transform.Position, radius, 3f);
}

#pragma warning restore IDE1006, CS8981
