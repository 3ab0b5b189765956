using System.Numerics;
using App.Player;
using App.Util;
using Engine;

namespace App.Vehicles.Helicopter;

/// <summary>
/// The helicopter's flight states: parked (kinematic, rotor still), the lift straight up to <see cref="minY"/>, the
/// player's flight over the floor, and the landing, which pushes it down until it rests on the ground.
/// </summary>
public class HelicopterManager : Behaviour
{
    /// <summary>Set while the hero flies the helicopter.</summary>
    public bool active;

    public float minY = 10f;
    public float landDistance = 30f;
    public float raisingSpeed = 2f;
    public float landForce = 1000f;
    public float landDuration = 3f;

    public Behaviour? rotorComponent;
    public Renderer? rotorRenderer;
    public GameObject? propelerBlur;
    public GameObject? areaCollider;
    public GameObject? groundCollider;
    public HelicopterController? controller;
    public TiltController? tiltController;
    public AudioSource? audioSource;
    public Health? health;

    public bool raising;
    public bool landing;

    /// <summary>How slow the body must fall, and for how long, before a landing counts as down.</summary>
    public const float RestSpeed = 0.2f;
    public const float RestTime = 0.5f;

    /// <summary>The layers a landing looks for ground on: default, the vehicles' impact layer, buildings and the ground.</summary>
    public static readonly int LandMask = (1 << 0) | (1 << 10) | (1 << 13) | (1 << 20);

    private readonly DurationTimer landTimer = new();
    private readonly RayHit[] hits = new RayHit[8];
    private Rigidbody? body;
    private float restingSince = -1f;
    private bool groundLookedUp;

    protected override void Awake()
    {
        body = this.GetComponentSafe<Rigidbody>();
        health ??= GetComponent<Health>();
        controller ??= GetComponent<HelicopterController>();
        tiltController ??= GetComponentInChildren<TiltController>(true);
        audioSource ??= GetComponentInChildren<AudioSource>(true);
    }

    public bool Dead => health.Alive() && health!.Dead();

    /// <summary>Whether F may bring the helicopter down now: flying, and ground near enough below.</summary>
    public bool CanLand()
    {
        if (!active || raising || landing || Dead) return false;
        int n = this.Physics().RaycastNonAlloc(Transform.Position, -Vector3.UnitY, hits, landDistance, LandMask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c is null || IsOwn(c)) continue;
            return true;
        }
        return false;
    }

    private bool IsOwn(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    public void Land()
    {
        if (!CanLand()) return;
        StartLanding();
    }

    /// <summary>Ends the flight without the pilot: the helicopter comes down wherever it is and parks once it rests.</summary>
    public void AbandonFlight()
    {
        raising = false;
        if (controller.Alive()) controller!.Enabled = false;
        StartLanding();
    }

    private void StartLanding()
    {
        landing = true;
        restingSince = -1f;
        landTimer.Run(landDuration);
        if (controller.Alive()) controller!.Enabled = false;
        if (areaCollider.Alive()) areaCollider!.SetActive(false);
        if (groundCollider.Alive()) groundCollider!.SetActive(false);
        if (body is not null)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
    }

    protected override void Update()
    {
        if (Dead)
        {
            if (areaCollider.Alive()) areaCollider!.SetActive(false);
            return;
        }
        if (active && rotorComponent.Alive() && !rotorComponent!.Enabled)
        {
            raising = true;
            if (audioSource.Alive() && !audioSource!.IsPlaying) audioSource.Play();
        }
        if (!landing && areaCollider.Alive() && areaCollider!.ActiveSelf != active) areaCollider.SetActive(active);
        if (propelerBlur.Alive() && propelerBlur!.ActiveSelf != active) propelerBlur.SetActive(active);
        if (rotorComponent.Alive()) rotorComponent!.Enabled = active;
        if (tiltController.Alive()) tiltController!.Enabled = active;
        if (rotorRenderer.Alive()) rotorRenderer!.Enabled = !active;
        if (!active)
        {
            raising = false;
            if (controller.Alive()) controller!.Enabled = false;
            if (body is not null && !body.IsKinematic)
            {
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            if (audioSource.Alive() && audioSource!.IsPlaying) audioSource.Stop();
        }
        if (landing) UpdateLandingEnd();
    }

    // The timer alone is not enough: a helicopter still falling after it would be parked in the air.
    private void UpdateLandingEnd()
    {
        float now = Time.Time;
        bool slow = body is null || MathF.Abs(body.Velocity.Y) < RestSpeed;
        if (!slow) restingSince = -1f;
        else if (restingSince < 0f) restingSince = now;
        if (!landTimer.Done() || restingSince < 0f || now - restingSince < RestTime) return;
        landTimer.Stop();
        landing = false;
        active = false;
        restingSince = -1f;
    }

    protected override void FixedUpdate()
    {
        if (Dead || body is null) return;
        if (raising)
        {
            var p = body.Position;
            float y = Mathx.MoveTowards(p.Y, minY, raisingSpeed * Time.FixedDeltaTime);
            if (p.Y >= minY) y = p.Y;
            body.MovePosition(new Vector3(p.X, y, p.Z));
            if (y >= minY) EndRaise();
        }
        else if (landing)
        {
            body.AddForce(-Vector3.UnitY * landForce);
        }
    }

    private void EndRaise()
    {
        raising = false;
        if (controller.Alive()) controller!.Enabled = active;
        body!.IsKinematic = false;
        body.UseGravity = false;
        LookUpGround();
        if (groundCollider.Alive()) groundCollider!.SetActive(true);
    }

    // The city's floor is a scene object; the helicopter finds it at its first lift, not when it is made.
    private void LookUpGround()
    {
        if (groundLookedUp || groundCollider.Alive()) return;
        groundLookedUp = true;
        groundCollider = ServiceLocator.GetSceneObject(Tags.HeliGroundCollider);
    }
}
