using App.AI;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Modes.Manual;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// The AI driving switch of a vehicle, enabled by the vehicle's mode switch in AI mode: it turns on the driver of
/// the stored mode (lane follower, target driver or manual driver) and the road seeker with the lane follower.
/// </summary>
public class AIVehicleModesHandler : AbstractAIScript
{
    private AIVehicleMode mode = AIVehicleMode.Common;
    private bool found;
    private bool live;
    private CurveVehicleController? curve;
    private TargettingVehicleController? target;
    private ManualVehicleController? manual;
    private RoadSeeker? seeker;
    private SkidBrake? skidBrake;
    private IVehicleController? controller;

    public AIVehicleMode Mode => mode;

    /// <summary>From enabling to the next disabling: the AI drives the vehicle.</summary>
    public bool IsLive => live;

    protected override void Awake() => Find();

    // Looked up at creation or at the first mode change, whichever comes first: the spawner sets the mode on a
    // vehicle that is still inactive.
    private void Find()
    {
        if (found) return;
        found = true;
        curve = this.GetComponentSafe<CurveVehicleController>();
        target = this.GetComponentSafe<TargettingVehicleController>();
        manual = GetComponent<ManualVehicleController>();
        seeker = this.GetComponentSafe<RoadSeeker>();
        skidBrake = GetComponent<SkidBrake>();
        controller = ComponentsRoot.GetComponentSafe<IVehicleController>();
        seeker?.SetAIModeProbe(() => live);
    }

    public void SetMode(AIVehicleMode newMode)
    {
        Find();
        mode = newMode;
        if (live) Apply();
    }

    protected override void OnEnable()
    {
        live = true;
        Find();
        Apply();
        if (skidBrake is not null) skidBrake.Enabled = true;
    }

    protected override void OnDisable()
    {
        live = false;
        if (curve is not null) curve.Enabled = false;
        if (target is not null) target.Enabled = false;
        if (manual is not null) manual.Enabled = false;
        if (seeker is not null) seeker.Enabled = false;
        if (skidBrake is not null) skidBrake.Enabled = false;
        controller?.SetOptimizedForAI(false);
    }

    private void Apply()
    {
        bool curveOn, targetOn, manualOn;
        switch (mode)
        {
            // A car in AI mode that was never put on a lane is driven by something else (the car lab, a scripted
            // scene): lane following would have nothing to follow.
            case AIVehicleMode.Common when seeker is not null && seeker.Route is null: (curveOn, targetOn, manualOn) = (false, false, false); break;
            case AIVehicleMode.Common: (curveOn, targetOn, manualOn) = (true, false, false); break;
            case AIVehicleMode.Target: (curveOn, targetOn, manualOn) = (false, true, false); break;
            case AIVehicleMode.Manual: (curveOn, targetOn, manualOn) = (false, false, true); break;
            default: return;
        }
        // The drivers going off first, then the one going on, then the seeker.
        if (!curveOn && curve is not null) curve.Enabled = false;
        if (!targetOn && target is not null) target.Enabled = false;
        if (!manualOn && manual is not null) manual.Enabled = false;
        if (curveOn && curve is not null) curve.Enabled = true;
        if (targetOn && target is not null) target.Enabled = true;
        if (manualOn && manual is not null) manual.Enabled = true;
        if (seeker is not null) seeker.Enabled = curveOn;
        if (curveOn || targetOn || manualOn) controller?.SetOptimizedForAI(mode != AIVehicleMode.Manual);
    }
}
