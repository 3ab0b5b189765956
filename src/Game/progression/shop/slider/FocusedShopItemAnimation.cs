/*
 * Turns a shop item's model according to the item's Focused flag, which the carousel sets. Update
 * switches between spinning and turning back to the rotation stored in Awake; each switch takes
 * one frame in which the model does not turn.
 */
using System.Numerics;
using Engine;

namespace App.Shop.Slider;

/// <summary>Spins the focused item's model about its own up axis, and turns it back when the focus moves on.</summary>
public sealed class FocusedShopItemAnimation : Behaviour
{
    public float rotationSpeed = 20f;
    public float unfocusedRotationSpeed = 100f;
    public AbstractShopItem? item;
    public Quaternion initialRotation = Quaternion.Identity;
    public bool running;

    protected override void Awake()
    {
        item ??= this.GetComponentSafe<AbstractShopItem>();
        initialRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        if (item is null) return;
        if (running)
        {
            if (!item.Focused)
            {
                running = false;
                return;
            }
            // The speed is in degrees per second and the factor converts it to radians: 20 over a
            // 0.05 s frame turns the model by 1 degree. Multiplying on the right keeps the axis
            // the model's own.
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationSpeed * Time.DeltaTime * (MathF.PI / 180f));
            return;
        }
        if (item.Focused)
        {
            running = true;
            return;
        }
        if (Transform.LocalRotation != initialRotation)
            Transform.LocalRotation = Quat.RotateTowards(Transform.LocalRotation, initialRotation, unfocusedRotationSpeed * Time.DeltaTime);
    }
}
