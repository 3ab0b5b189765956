using System.Numerics;
using App.Util;
using Engine;

namespace App.Vehicles.Helicopter;

/// <summary>
/// A helicopter shot down: the rotor burns, it spins and falls, and it explodes on a hard impact or a few seconds
/// after the crash began.
/// </summary>
public class HelicopterCrashAnimation : Behaviour
{
    public float drag = 0.1f;
    public float angularDrag = 0.1f;
    public float explodeAfter = 5f;

    /// <summary>The velocity change per kilogram of a contact that blows the falling helicopter up at once.</summary>
    public float ExplosionImpuls = 5f;

    public GameObject? rotorFireGO;
    public Health? health;
    public IExplosion? explosion;
    public WreckDestroyer? wreckDestroyer;
    public AudioSource? audioSource;

    public bool exploded;

    private readonly DurationTimer timer = new();
    private Rigidbody? body;
    private VehicleComponents? hub;
    private HelicopterManager? manager;
    private bool running;

    public bool Running => running;

    protected override void Awake()
    {
        body = this.GetComponentSafe<Rigidbody>();
        health ??= this.GetComponentSafe<Health>();
        explosion ??= GetComponent<IExplosion>();
        hub = GetComponent<VehicleComponents>();
        manager = GetComponent<HelicopterManager>();
        audioSource ??= GetComponentInChildren<AudioSource>(true);
        // The hero's helicopters are replaced by their wreck and carry no destroyer; only a wreck that stays has one.
        wreckDestroyer ??= GetComponentInChildren<WreckDestroyer>(true);
        if (wreckDestroyer is not null) wreckDestroyer.Enabled = false;
    }

    protected override void Update()
    {
        if (exploded) return;
        if (!running && health is not null && health.Dead()) StartCrash();
        if (running && timer.Done()) Explode();
    }

    private void StartCrash()
    {
        running = true;
        // Only the hero's helicopter owns the city's floor; an army helicopter leaves it where it is.
        if (manager is not null && manager.groundCollider.Alive()) manager.groundCollider!.SetActive(false);
        if (rotorFireGO.Alive()) rotorFireGO!.SetActive(true);
        // A helicopter on a path stops following it and falls forward at the speed it flew: the switch to dynamic
        // starts the body at rest, so the velocity is written after it.
        var follower = GetComponent<Engine.Paths.SplineFollower>();
        var flight = follower?.Velocity ?? Vector3.Zero;
        if (follower is not null) follower.Enabled = false;
        if (body is not null)
        {
            // The lift keeps the body kinematic; a crash during it must still fall.
            body.IsKinematic = false;
            if (follower is not null) body.Velocity = flight;
            body.UseGravity = true;
            body.Drag = drag;
            body.AngularDrag = angularDrag;
            body.Constraints = BodyFreeze.None;
            body.AddRelativeTorque(Vector3.UnitY * 100f, ForceMode.Acceleration);
        }
        if (hub is not null && hub.handleTrigger.Alive()) hub.handleTrigger!.GameObject.SetActive(false);
        timer.Run(explodeAfter);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!running || exploded || body is null) return;
        if (collision.Impulse.Length() / body.Mass <= ExplosionImpuls) return;
        timer.Stop();
        Explode();
    }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        timer.Stop();
        if (hub is not null)
        {
            var driver = hub.KickOffCurrentDriver(true, false);
            driver?.GetComponent<Health>()?.Kill(0);
        }
        explosion?.Explode();
        if (wreckDestroyer.Alive()) wreckDestroyer!.Enabled = true;
        if (audioSource.Alive()) audioSource!.Enabled = false;
    }
}
