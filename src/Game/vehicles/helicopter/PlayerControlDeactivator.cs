using App.Util;
using App.Vehicles.Helicopter;
using Engine;

namespace App.Player;

/// <summary>Takes the controls from a pilot whose helicopter has lost all its health; the guns stop with the controller.</summary>
public class PlayerControlDeactivator : Behaviour
{
    public Health? health;
    public HelicopterController? controller;
    public TiltController? tiltController;

    protected override void Awake()
    {
        health ??= this.GetComponentSafe<Health>();
        controller ??= this.GetComponentSafe<HelicopterController>();
        tiltController ??= this.GetComponentInChildrenSafe<TiltController>(true);
    }

    protected override void Update()
    {
        if (health is null || !health.Dead()) return;
        if ((controller?.Enabled ?? false) || (tiltController?.Enabled ?? false)) Deactive();
    }

    public void Deactive()
    {
        if (controller is not null) controller.Enabled = false;
        if (tiltController is not null) tiltController.Enabled = false;
    }
}
