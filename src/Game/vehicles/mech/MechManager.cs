using System.Numerics;
using App.Player;
using Engine;

namespace App.Vehicles.Mech;

/// <summary>
/// The mech's entry point for its driver: taking a driver hides him inside (scaled to nothing), starts the mech and
/// hands the cabin to the player's aim; letting him go gives him back his size and parks the mech.
/// </summary>
public class MechManager : Behaviour
{
    public Vector3 driverScale = Vector3.One;
    public MechController? controller;
    public MechCabinRotator? cabinRotator;

    private Rigidbody? body;

    public GameObject? Owner { get; private set; }

    public bool IsActive => Owner is not null;

    protected override void Awake()
    {
        controller = this.GetComponentSafe<MechController>();
        cabinRotator = GetComponentInChildren<MechCabinRotator>(includeInactive: true);
        body = GetComponent<Rigidbody>();
    }

    public void Activate(GameObject? owner)
    {
        if (owner is null)
        {
            Log.Error(this, "MechManager '{0}': Activate needs a driver object; nothing changes.", GameObject.GetFullPath());
            return;
        }
        if (Owner is not null)
        {
            if (ReferenceEquals(Owner, owner))
            {
                Log.Warning(this, "MechManager '{0}' is already driven by '{1}'.", GameObject.GetFullPath(), owner.GetFullPath());
                return;
            }
            // The one driving before gets his own size back before the new one is taken.
            ExitVehicle();
        }
        driverScale = owner.Transform.LocalScale;
        owner.Transform.LocalScale = Vector3.Zero;
        controller?.SetIsActive(true);
        Owner = owner;
        if (cabinRotator is not null) cabinRotator.Type = MechCabinRotator.ControlType.PlayerControl;
        // The camera looks at the mech from behind: the crosshair's ray must pass its own cabin.
        if (AimPoint() is { } aim && body is not null) aim.IgnoredBody = body;
    }

    public void Deactivate()
    {
        if (Owner is null) return;
        ExitVehicle();
        controller?.SetIsActive(false);
        Owner = null;
        if (cabinRotator is not null) cabinRotator.Type = MechCabinRotator.ControlType.Stay;
        if (AimPoint() is { } aim && body is not null && ReferenceEquals(aim.IgnoredBody, body)) aim.IgnoredBody = null;
    }

    /// <summary>Gives the driver back his size; the mech stays active (a driver thrown out leaves it running).</summary>
    public void ExitVehicle()
    {
        if (Owner.Alive()) Owner!.Transform.LocalScale = driverScale;
    }

    private static VirtualTarget? AimPoint() => ServiceLocator.GetSceneObject(Tags.VirtualTarget, false)?.GetComponent<VirtualTarget>();
}
