using System.Numerics;
using App;
using Engine;

/// <summary>
/// The scene's two linked portals, placed alternately (the desert arch first) at most once a second. Each
/// portal component sits on the "Opening" child of its arch; the arch is what shows, moves and turns. The
/// pair carries travellers and shows the view through it only once both have been placed.
/// </summary>
public sealed class PortalsManager : ComponentSingleton<PortalsManager>
{
    public const float CoolDown = 1f;

    public Portal? ForestPortal;
    public Portal? DesertPortal;
    public int Num;
    public bool Switch;
    public bool canOpenPortal = true;
    public float currentValue;

    private bool hidden;

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.IsDestroying) return;
        if (ForestPortal is null) Log.Error(this, "PortalsManager '{0}': ForestPortal is not set.", GameObject.GetFullPath());
        if (DesertPortal is null) Log.Error(this, "PortalsManager '{0}': DesertPortal is not set.", GameObject.GetFullPath());
        SetEnabled(true);
    }

    protected override void Update()
    {
        if (!hidden)
        {
            hidden = true;
            Arch(ForestPortal)?.SetActive(false);
            Arch(DesertPortal)?.SetActive(false);
        }
        if (canOpenPortal) return;
        currentValue += Time.DeltaTime;
        if (currentValue < CoolDown) return;
        currentValue = 0f;
        canOpenPortal = true;
    }

    /// <summary>Places the next portal standing at <paramref name="position"/>, turned to the yaw of <paramref name="rotation"/>.</summary>
    public void SetPortal(Vector3 position, Quaternion rotation)
    {
        if (!canOpenPortal || ForestPortal is null || DesertPortal is null) return;
        if (Num <= 1)
        {
            SetEnabled(false);
            Num++;
            if (Num >= 2) SetEnabled(true);
        }
        else
        {
            SetEnabled(true);
        }
        var arch = Arch(Switch ? ForestPortal : DesertPortal);
        if (arch is not null)
        {
            arch.SetActive(true);
            arch.Transform.Position = position;
            arch.Transform.Rotation = YawOf(rotation);
        }
        Switch = !Switch;
        canOpenPortal = false;
    }

    private static Quaternion YawOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        return flat.LengthSquared() < 1e-8f ? Quaternion.Identity : Mathx.LookRotation(Vector3.Normalize(flat));
    }

    /// <summary>The arch a portal stands in: the parent of its opening, or the portal's own object.</summary>
    private static GameObject? Arch(Portal? portal) => portal is null ? null : (portal.Transform.Parent ?? portal.Transform).GameObject;

    private void SetEnabled(bool enabled)
    {
        if (ForestPortal is not null) ForestPortal.Enabled = enabled;
        if (DesertPortal is not null) DesertPortal.Enabled = enabled;
    }
}
