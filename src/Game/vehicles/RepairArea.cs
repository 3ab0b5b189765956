using Engine;

/// <summary>
/// A trigger that mends the dents of one vehicle's hull while the vehicle stands in it, and shows a text meanwhile.
/// </summary>
public class RepairArea : Behaviour
{
    private const float RepairInterval = 0.1f;
    private const float RepairShare = 0.1f;
    // A little longer than the interval, so one stay per step keeps the text up between two repairs.
    private const float StayWindow = 0.11f;

    public Deformable? PlayerCallHull;
    public GameObject? Text;
    public float repairTime = float.NegativeInfinity;

    // The hull mesh carries no collider, so the area knows the vehicle by the body above the hull.
    private GameObject? vehicle;

    protected override void Awake()
    {
        if (PlayerCallHull is null)
        {
            Log.Warning(this, "RepairArea on '{0}' has no hull to repair.", GameObject.GetFullPath());
            return;
        }
        InvokeRepeating(nameof(Repair), 0f, RepairInterval);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (PlayerCallHull is null || !PlayerCallHull.IsAlive) return;
        vehicle ??= PlayerCallHull.GetComponentInParent<Rigidbody>()?.GameObject ?? PlayerCallHull.GameObject;
        if (other.AttachedBodyObject == vehicle) repairTime = Time.Time;
    }

    [CallableByName]
    public void Repair()
    {
        if (PlayerCallHull is null || !PlayerCallHull.IsAlive) return;
        bool repairing = Time.Time - repairTime <= StayWindow;
        if (Text is not null && Text.IsAlive && Text.ActiveSelf != repairing) Text.SetActive(repairing);
        if (repairing) PlayerCallHull.Repair(RepairShare);
    }
}
