using System.Numerics;
using App.Spawn;
using Engine;

namespace App.Camera;

/// <summary>
/// The point the orbit rig follows: a target's position plus an offset. A change of target glides over
/// (at most 1 m, at <see cref="transitionSpeed"/>), except the first one after creation or a respawn, which snaps.
/// </summary>
// Its late step must come after every game component that moves a target, and before the rig reads it.
[ExecutionOrder(CameraRig.EvaluationOrder - 1)]
public sealed class CameraAnchor : Behaviour
{
    private const float MaxRemainDistance = 1f;

    public float transitionSpeed = 0.8f;
    public PlayerRespawner? respawner;
    public Vector3 remainDistance;
    public bool respawned = true;

    public Transform? Target { get; private set; }

    public Vector3 Offset { get; private set; }

    public void Set(Transform? target, Vector3 offset)
    {
        if (HasTarget() && target is not null && target.IsAlive && (!ReferenceEquals(target, Target) || offset != Offset))
        {
            var oldPoint = Target!.Position + Offset;
            var newPoint = target.Position + offset;
            if (respawned)
            {
                respawned = false;
                remainDistance = Vector3.Zero;
            }
            else
            {
                remainDistance = Vec3.ClampMagnitude(oldPoint - newPoint, MaxRemainDistance);
            }
        }
        Target = target;
        Offset = offset;
        Place();
    }

    public void TeleportToTarget()
    {
        if (!HasTarget()) return;
        remainDistance = Vector3.Zero;
        Place();
    }

    public void OnRespawn()
    {
        respawned = true;
        remainDistance = Vector3.Zero;
    }

    protected override void Awake()
    {
        respawner = ServiceLocator.Get<PlayerRespawner>(false);
        if (respawner is not null) respawner.AfterRespawn += OnRespawn;
        Place();
    }

    protected override void OnDestroy()
    {
        if (respawner is not null) respawner.AfterRespawn -= OnRespawn;
    }

    protected override void FixedUpdate() => Place();

    protected override void Update()
    {
        remainDistance = Vec3.MoveTowards(remainDistance, Vector3.Zero, transitionSpeed * Time.DeltaTime);
        Place();
    }

    protected override void LateUpdate() => Place();

    private bool HasTarget() => Target is not null && Target.IsAlive;

    private void Place()
    {
        if (HasTarget()) Transform.Position = Target!.Position + Offset + remainDistance;
    }
}
