using System.Numerics;
using App.GUI;
using App.Player.Clothes;
using App.Player.Clothes.GUI;
using Engine;

namespace App.Camera;

/// <summary>
/// The clothes shop's view (and the menu's view of the hero): it looks at the hero on the dress stand from the
/// whole-body point, or from the head point while a hat, glasses, a mask or a face is browsed.
/// </summary>
[ExecutionOrder(CameraRig.EvaluationOrder)]
public sealed class ClothesShopCamera : Behaviour
{
    public static readonly ClothesKind[] HeadClothesKinds = { ClothesKind.Hat, ClothesKind.Glasses, ClothesKind.Mask, ClothesKind.Face };

    public float speed = 5f;
    public float rotationSpeed = 100f;
    public DressStand? dressStand;
    public ClothesPanel? clothesPanel;
    public bool hasClothesPanel;
    public bool initialized;

    // The manager enables one view at a time; until it does, this one stays off whatever the scene said.
    protected override void Awake() => Enabled = false;

    protected override void OnEnable()
    {
        if (!initialized)
        {
            initialized = true;
            // The menu has no clothes panel: there the whole body is always in view.
            var panels = ServiceLocator.Get<PanelsManager>(showError: false);
            hasClothesPanel = panels is not null && panels.HasPanel(PanelType.ClothesShop);
            if (hasClothesPanel)
            {
                clothesPanel ??= PanelComponents.Find<ClothesPanel>();
                if (clothesPanel is null) Log.Error(this, "Service '{0}' was not found.", typeof(ClothesPanel).FullName);
            }
        }
        var point = ViewPoint();
        if (point is null)
        {
            Log.Warning(this, "ClothesShopCamera has no dress stand; the camera stands still.");
            return;
        }
        Transform.SetPositionAndRotation(point.Position, point.Rotation);
    }

    private Transform? ViewPoint()
    {
        if (!dressStand.Alive()) return null;
        bool head = hasClothesPanel && clothesPanel is not null && Array.IndexOf(HeadClothesKinds, clothesPanel.EditedClothesKind) >= 0;
        return head ? dressStand!.headCameraPosition : dressStand!.wholeBodyCameraPosition;
    }

    protected override void LateUpdate()
    {
        var point = ViewPoint();
        if (point is null) return;
        float dt = Time.DeltaTime;
        var position = Vec3.MoveTowards(Transform.Position, point.Position, speed * dt);
        var rotation = Quat.RotateTowards(Transform.Rotation, point.Rotation, rotationSpeed * dt);
        Transform.SetPositionAndRotation(position, rotation);
    }
}
