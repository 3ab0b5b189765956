using System.Numerics;
using App.Player;
using App.Player.SkeletonEffect;
using App.Util;
using App.Vehicles.Tanks;
using Engine;

namespace App.Vehicles.Tank;

/// <summary>
/// A tank's acid jet: while its button is held the jet grows to its full length, its end sweeps up and down over
/// whatever it touches, people it reaches burn by acid and riders are thrown off their boards and bicycles.
/// </summary>
public sealed class AcidCannon : Behaviour
{
    public const float GrowSpeed = 8f;
    public const float RiderThrowSpeed = 8f;
    public const float RiderDamage = 5f;

    /// <summary>The visible stream; its local z scale is the jet's length. Shown only with <see cref="debug"/>.</summary>
    public Transform? waterFlowObject;
    public ParticleSystem? waterFlowParticles;
    public float MaxDistance = 10f;
    public float Distance;
    public int layerMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Enemy) | (1 << Layers.Climbable) | (1 << Layers.Ground);
    public bool debug;

    /// <summary>How far below the straight line the jet's end lies, metres (−1 is above).</summary>
    public float Pulse = -1f;

    /// <summary>Sweeping down.</summary>
    public bool PulseBool;
    public TankManager? tankManager;

    private readonly RayHit[] hits = new RayHit[8];
    private Rigidbody? ownBody;

    protected override void Start()
    {
        tankManager = this.GetComponentInParentsSafe<TankManager>();
        ownBody = tankManager?.GetComponent<Rigidbody>();
        Clear();
    }

    protected override void FixedUpdate()
    {
        if (tankManager is null) return;
        if (tankManager.Active)
        {
            Control(InputUtils.TankMinigun.IsPressed);
        }
        else if (Distance > 0f)
        {
            // The driver got out with the button held: the jet stops with him.
            Clear();
            Distance = 0f;
        }
    }

    /// <summary>One physics step of the jet with its button held or not.</summary>
    public void Control(bool attackPressed)
    {
        if (!attackPressed)
        {
            Clear();
            Distance = 0f;
            return;
        }
        float step = Time.FixedDeltaTime;
        Distance = MathF.Min(Distance + (GrowSpeed * step), MaxDistance);
        var direction = (Transform.Forward * (Distance + 2f)) - (Transform.Up * Pulse);
        if (debug && waterFlowObject.Alive()) waterFlowObject!.GameObject.SetActive(true);
        if (waterFlowParticles.Alive() && !waterFlowParticles!.IsPlaying) waterFlowParticles.Play(true);
        if (!FindHit(direction, out var hit))
        {
            SetStreamLength(Distance);
            return;
        }
        if (debug) SetStreamLength(hit.Distance);
        Sweep(step);
        if (hit.Collider is { } collider) Affect(collider);
    }

    /// <summary>Hides the stream and stops the particles.</summary>
    public void Clear()
    {
        if (waterFlowObject.Alive()) waterFlowObject!.GameObject.SetActive(false);
        if (waterFlowParticles.Alive()) waterFlowParticles!.Stop(true);
    }

    // The jet's end dips below the nozzle's line and may cross its own hull or tracks: those hits are passed.
    private bool FindHit(Vector3 direction, out RayHit hit)
    {
        int count = this.Physics().RaycastNonAlloc(Transform.Position, direction, hits, Distance, layerMask);
        for (int i = 0; i < count; i++)
        {
            if (ownBody is not null && ReferenceEquals(hits[i].Rigidbody, ownBody)) continue;
            hit = hits[i];
            return true;
        }
        hit = default;
        return false;
    }

    private void Sweep(float step)
    {
        if (Pulse <= -1f) PulseBool = false;
        if (Pulse >= 5f) PulseBool = true;
        float delta = 0.1f * 400f * step;
        Pulse += PulseBool ? -delta : delta;
    }

    private void Affect(Collider collider)
    {
        var found = WhoIs.Resolve(collider, WhoIs.Masks.Flamethrower, null);
        if (found.IsEmpty) return;
        if (found.Compare(WhoIs.Masks.AllRagdollableHumans))
        {
            found.sceneObject!.GetComponent<HumanFireManager>()?.StartFire(tankManager?.Owner, true);
            return;
        }
        if (!found.Compare(WhoIs.Masks.AllStreetVehicles)) return;
        var vehicle = found.sceneObject!.GetComponent<VehicleComponents>();
        if (vehicle?.driver is not { } rider || !rider.Alive()) return;
        var ragdoll = rider.GameObject.GetComponent<RagdollHelper>();
        vehicle.KickOffCurrentDriver(false, false);
        ragdoll?.SetRagdollVelocity(Transform.Forward * RiderThrowSpeed);
        rider.GameObject.GetComponent<Health>()?.ApplyDamage(RiderDamage, 0, null);
    }

    private void SetStreamLength(float length)
    {
        if (!waterFlowObject.Alive()) return;
        var scale = waterFlowObject!.LocalScale;
        waterFlowObject.LocalScale = new Vector3(scale.X, scale.Y, length);
    }
}
