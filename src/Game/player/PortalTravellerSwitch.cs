using Engine;

namespace App.Player;

/// <summary>
/// Lets the hero through portals only on foot and on his feet: a seated hero would leave his car behind
/// while still on its seat, and a ragdolled one his limbs behind his root.
/// </summary>
public sealed class PortalTravellerSwitch : Behaviour
{
    public PortalTraveller? traveller;
    public PlayerController? playerController;
    public RagdollHelper? ragdollHelper;

    protected override void Awake()
    {
        traveller = this.GetComponentSafe<PortalTraveller>();
        playerController = this.GetComponentSafe<PlayerController>();
        ragdollHelper = this.GetComponentSafe<RagdollHelper>();
    }

    // Both phases: a mode change in a frame's update must hold before that next frame's physics step.
    protected override void FixedUpdate() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (traveller is null) return;
        bool onFoot = playerController is null || !PlayerControlRules.IsVehicleMode(playerController.runningMode);
        bool animated = ragdollHelper is null || ragdollHelper.state == RagdollState.animated;
        bool wanted = onFoot && animated;
        if (traveller.Enabled != wanted) traveller.Enabled = wanted;
    }
}
