using System.Numerics;
using App.Shop.GunSlider;
using Engine;

namespace App.Camera;

/// <summary>
/// The gun and skateboard shops' view: from the shop's start pose the camera glides and turns toward the point the
/// carousel names before its focused item. It runs after everything else has moved in the frame.
/// </summary>
[ExecutionOrder(CameraRig.EvaluationOrder)]
public sealed class GunShopCamera : Behaviour
{
    public float speed = 5f;
    public float rotationSpeed = 20f;
    public Transform? initPosition;

    /// <summary>The carousel followed; the zone the hero stands in hands over its own.</summary>
    public GunSliderControl? sliderControl;

    private bool sliderLookedUp;

    // The manager enables one view at a time; until it does, this one stays off whatever the scene said.
    protected override void Awake() => Enabled = false;

    protected override void OnEnable()
    {
        if (initPosition.Alive()) Transform.SetPositionAndRotation(initPosition!.Position, initPosition.Rotation);
        if (!sliderControl.Alive() && !sliderLookedUp)
        {
            // The menu's camera carries this view too and has no shop: a miss is no fault here.
            sliderLookedUp = true;
            sliderControl = ServiceLocator.Get<GunSliderControl>(showError: false);
        }
        if (!sliderControl.Alive()) Log.Warning(this, "GunShopCamera has no shop carousel; the camera stands still.");
    }

    protected override void LateUpdate()
    {
        if (!sliderControl.Alive()) return;
        float dt = Time.DeltaTime;
        var position = Vec3.MoveTowards(Transform.Position, sliderControl!.GetTargetCameraPosition(), speed * dt);
        var rotation = Quat.RotateTowards(Transform.Rotation, sliderControl.GetTargetCameraRotation(), rotationSpeed * dt);
        Transform.SetPositionAndRotation(position, rotation);
    }
}
