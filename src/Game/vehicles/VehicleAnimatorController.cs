using Engine;

namespace App.Vehicles;

/// <summary>
/// Lets a vehicle's visual parts follow its physics only within <see cref="minimalDistance"/> of the main camera,
/// after the animators have run.
/// </summary>
public sealed class VehicleAnimatorController : Behaviour
{
    public float minimalDistance = 20f;
    public IVehicleAnimator? vehicleAnimator;
    public Transform? mainCamera;

    private bool warnedNoCamera;

    protected override void Awake() => vehicleAnimator = this.GetComponentSafe<IVehicleAnimator>();

    protected override void LateUpdate()
    {
        if (vehicleAnimator is null) return;
        var camera = MainCamera.Find(this, ref mainCamera, ref warnedNoCamera);
        bool near = camera is not null && System.Numerics.Vector3.Distance(camera.Position, Transform.Position) < minimalDistance;
        vehicleAnimator.SetAnimated(near);
        vehicleAnimator.Animate(Time.DeltaTime);
    }
}

/// <summary>The main camera's transform as vehicle parts look it up: again while it is missing, with one warning per component.</summary>
internal static class MainCamera
{
    public static Transform? Find(Component owner, ref Transform? cached, ref bool warned)
    {
        if (cached.Alive() && cached!.GameObject.ActiveInHierarchy) return cached;
        cached = Engine.Camera.GetMain(owner.World)?.Transform;
        if (cached is null && !warned)
        {
            warned = true;
            owner.Log.Warning(owner, "'{0}' finds no main camera yet; it treats the camera as far away until one exists.", owner.GameObject.GetFullPath());
        }
        return cached;
    }
}
