using System.Numerics;
using App.Util;
using Engine;

namespace App.Vehicles;

/// <summary>
/// A street prop that a vehicle, a kick or an explosion breaks. A dynamic prop carries its own kinematic body and
/// flies off when hit; a static prop hides itself and lets an inactive object of loose parts take its place. Either
/// way it breaks once and is gone <see cref="DestroyTime"/> seconds later.
/// </summary>
public class BreakableItem : Behaviour
{
    public const float BreakMomentum = 4000f;
    public const float DestroyTime = 8f;

    // A hard hit flies no further than a hit of ten times the breaking momentum.
    private const float MaxMomentum = 40000f;
    private const float MomentumToImpulse = 1f / 50f;
    private const float TankMassShare = 0.125f;
    private const float HeroPush = 300f;
    private const float LoosePartsPower = 1100f;

    /// <summary>Set at the first break; only that one plays the sound, raises <see cref="Breaked"/> and schedules the end.</summary>
    public bool broken;
    public Transform? player;
    public bool staticObject;
    public bool tankObject;
    public GameObject? DynamicObject;
    private Action<BreakableItem>? breaked;

    // The static prop whose loose parts carry this item: it raised the event for both of them.
    private BreakableItem? owner;
    private bool warnedNoHero;

    /// <summary>Raised once with the item when it breaks; every subscriber is dropped right after.</summary>
    public event Action<BreakableItem>? Breaked
    {
        add => breaked += value;
        remove => breaked -= value;
    }

    protected void RaiseBreaked()
    {
        var handlers = breaked;
        breaked = null;
        handlers?.Invoke(this);
    }

    protected override void Awake()
    {
        if (staticObject && DynamicObject is null)
            Log.Warning(this, "BreakableItem on '{0}' is static and has no DynamicObject; it never breaks.", GameObject.GetFullPath());
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (staticObject || !collision.GameObject.CompareTag(Tags.Vehicle)) return;
        // A static thing tagged as a vehicle, or a wreck part without a body, has no momentum to give.
        if (collision.Collider is not PhysicsCollider { AttachedRigidbody: { } other }) return;
        float momentum = collision.RelativeVelocity.Length() * other.Mass * (tankObject ? TankMassShare : 1f);
        if (!(momentum > BreakMomentum)) return;
        var body = GetComponent<Rigidbody>();
        if (body is null) return;
        // The prop was kinematic in the step of the contact, so the solver stopped the vehicle as if against a
        // wall; the vehicle gets back the velocity it had before, which for a prop at rest is the relative one.
        other.Velocity = collision.RelativeVelocity + body.Velocity;
        body.IsKinematic = false;
        body.AddForce(CameraForward(collision.RelativeVelocity) * (MathF.Min(momentum, MaxMomentum) * MomentumToImpulse), ForceMode.Impulse);
        BreakOnce(GetComponent<AudioSource>());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!staticObject || !WhoIs.Compare(other, WhoIs.Entities.Vehicle)) return;
        EnterDynamicState();
    }

    /// <summary>The push of the hero's kick and of the laser: a static prop breaks, a dynamic one flies off along the hero's forward.</summary>
    [CallableByName]
    public void AddForceVehicle(float power)
    {
        if (staticObject)
        {
            EnterDynamicState();
            return;
        }
        var body = GetComponent<Rigidbody>();
        if (body is null) return;
        body.IsKinematic = false;
        body.AddForce(HeroForward() * HeroPush, ForceMode.Impulse);
        BreakOnce(GetComponent<AudioSource>());
    }

    /// <summary>An explosion's push: the body gets <paramref name="force"/> (times its mass and the modifier when that is above 0) for one step.</summary>
    [CallableByName]
    public void DestroyByForce(Vector3 force, float massModifier)
    {
        if (staticObject)
        {
            if (DynamicObject is null) return;
            EnterDynamicState();
        }
        var body = GetComponentInChildren<Rigidbody>();
        if (body is null) return;
        bool first = !broken;
        body.IsKinematic = false;
        float scale = massModifier > 0f ? body.Mass * massModifier : 1f;
        body.AddForce(force * scale, ForceMode.Force);
        if (staticObject)
        {
            // The loose parts played their sound when they were pushed off; the prop itself only goes.
            return;
        }
        if (first) BreakOnce(body.GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>());
    }

    private void EnterDynamicState()
    {
        if (DynamicObject is null) return;
        if (broken)
        {
            // Broken already: a later hit only pushes the loose parts again.
            PushLooseParts();
            return;
        }
        broken = true;
        foreach (var part in DynamicObject.GetComponentsInChildren<BreakableItem>(includeInactive: true))
            if (part != this) part.owner = this;
        DynamicObject.SetActive(true);
        RaiseBreaked();
        if (GetComponent<Renderer>() is { } renderer) renderer.Enabled = false;
        if (GetComponent<Engine.Navigation.NavObstacle>() is { } obstacle) obstacle.Enabled = false;
        foreach (var c in GameObject.GetComponents<Collider>()) c.Enabled = false;
        if (Name.StartsWith("EL", StringComparison.Ordinal) || Name.StartsWith("Trash", StringComparison.Ordinal))
        {
            PushLooseParts();
            Destroy(GameObject, DestroyTime);
        }
    }

    private void PushLooseParts() => DynamicObject!.SendMessage(nameof(AddForceVehicle), LoosePartsPower);

    private void BreakOnce(AudioSource? sound)
    {
        if (broken) return;
        broken = true;
        if (sound is not null)
        {
            // Idle break sounds stay off: the audio system walks every enabled source each frame.
            sound.Enabled = true;
            sound.Play();
        }
        if (owner is null) RaiseBreaked();
        Enabled = false;
        Destroy(GameObject, DestroyTime);
    }

    private Vector3 CameraForward(Vector3 relativeVelocity)
    {
        if (Engine.Camera.Main is { } camera) return camera.Transform.Forward;
        return relativeVelocity.LengthSquared() > 0f ? Vector3.Normalize(relativeVelocity) : Transform.Forward;
    }

    private Vector3 HeroForward()
    {
        if (!player.Alive()) player = ServiceLocator.GetSceneObject(Tags.Player, showError: false)?.Transform;
        if (player is not null) return player.Forward;
        if (!warnedNoHero)
        {
            warnedNoHero = true;
            Log.Warning(this, "BreakableItem on '{0}' found no hero; the push goes along the prop's forward.", GameObject.GetFullPath());
        }
        return Transform.Forward;
    }
}
