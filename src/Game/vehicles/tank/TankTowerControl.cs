using System.Numerics;
using Engine;

namespace App.Vehicles.Tanks;

/// <summary>
/// A tank's turret and cannon: the turret turns toward the aim point about its vertical axis, the cannon tilts
/// toward it within its elevation limits, each at its own pace; or both go home, or stay.
/// </summary>
public sealed class TankTowerControl : Behaviour, ITankTowerControl
{
    /// <summary>Turret turning, degrees per second.</summary>
    public float horizontalSpeed = 1.5f;

    /// <summary>Cannon tilting, degrees per second.</summary>
    public float verticalSpeed = 3f;

    /// <summary>The cannon's lowest elevation in degrees, up positive (−10 dips it 10° below the turret's plane).</summary>
    public float minCannonAngle = -10f;

    /// <summary>The cannon's highest elevation in degrees, up positive.</summary>
    public float maxCannonAngle = 60f;

    public Transform? cannonTransform;

    /// <summary>The point aimed at, a sibling of the turret, so both positions share one frame.</summary>
    public Transform? localVirtualTarget;

    public Transform? virtualTarget;
    public Vector3 initialEuler;
    public Vector3 initialCannonEuler;
    public TankTowerState currentState = TankTowerState.PlayerControl;

    private bool aimLookedUp;

    public void SetState(TankTowerState state) => currentState = state;

    /// <summary>Aims at <paramref name="position"/> (world) until told otherwise.</summary>
    public void RotateToTarget(Vector3 position)
    {
        currentState = TankTowerState.Target;
        if (localVirtualTarget.Alive()) localVirtualTarget!.Position = position;
    }

    protected override void Start()
    {
        initialEuler = Transform.LocalEulerAngles;
        if (cannonTransform.Alive()) initialCannonEuler = cannonTransform!.LocalEulerAngles;
        if (!cannonTransform.Alive() || !localVirtualTarget.Alive())
        {
            Log.Error(this, "Turret '{0}' lacks its {1}; {2}.", GameObject.GetFullPath(),
                localVirtualTarget.Alive() ? "cannon" : "aim helper",
                localVirtualTarget.Alive() ? "only the turret turns" : "it stays still");
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (currentState)
        {
            case TankTowerState.Home:
                Transform.LocalRotation = Quat.RotateTowards(Transform.LocalRotation, Mathx.Euler(initialEuler), horizontalSpeed * dt);
                if (cannonTransform.Alive())
                    cannonTransform!.LocalRotation = Quat.RotateTowards(cannonTransform.LocalRotation, Mathx.Euler(initialCannonEuler), verticalSpeed * dt);
                break;
            case TankTowerState.PlayerControl:
                LookUpAim();
                if (virtualTarget.Alive() && localVirtualTarget.Alive()) localVirtualTarget!.Position = virtualTarget!.Position;
                TurnToTarget(dt);
                break;
            case TankTowerState.Target:
                LookUpAim();
                TurnToTarget(dt);
                break;
        }
    }

    // The hero's aim point is a scene service: found when first needed, so parked tanks in a scene without one stay quiet.
    private void LookUpAim()
    {
        if (aimLookedUp) return;
        aimLookedUp = true;
        virtualTarget = ServiceLocator.GetSceneObject(Tags.VirtualTarget)?.Transform;
    }

    private void TurnToTarget(float dt)
    {
        if (!localVirtualTarget.Alive()) return;
        var toTarget = localVirtualTarget!.LocalPosition - Transform.LocalPosition;
        if (toTarget.LengthSquared() < 1e-8f) return;
        var look = Mathx.LookRotation(toTarget).EulerAngles();
        Transform.LocalRotation = Quat.RotateTowards(Transform.LocalRotation, Mathx.Euler(initialEuler.X, look.Y, initialEuler.Z), horizontalSpeed * dt);
        if (!cannonTransform.Alive()) return;
        // A turn about +X tips +Z down, so the look's x angle is the negative of the elevation.
        float pitch = look.X > 180f ? look.X - 360f : look.X;
        float elevation = Math.Clamp(-pitch, minCannonAngle, maxCannonAngle);
        cannonTransform!.LocalRotation = Quat.RotateTowards(cannonTransform.LocalRotation,
            Mathx.Euler(-elevation, initialCannonEuler.Y, initialCannonEuler.Z), verticalSpeed * dt);
    }
}
