using System.Numerics;

namespace Engine;

/// <summary>
/// The base of this layer's colliders. The shape follows the object's world pose and scale; the
/// layer is the object's layer, read live. A collider without a <see cref="Rigidbody"/> on its object
/// or an ancestor is static.
/// </summary>
public abstract class PhysicsCollider : Collider
{
    private bool enabled = true;
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;

    internal PhysicsWorld? Sim;
    internal ColliderState? State;

    /// <summary>Whether the collider takes part. Disabling it ends its pairs; the exits come in the next callback phase.</summary>
    public override bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Sim?.ColliderSwitched(this);
        }
    }

    /// <summary>Whether the collider only reports overlaps. Flipping it ends its pairs.</summary>
    public override bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Sim?.ColliderTriggerFlipped(this);
        }
    }

    /// <summary>The nearest rigid body on this object or an ancestor, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => FindBody(this);

    /// <inheritdoc />
    public override GameObject AttachedBodyObject => AttachedRigidbody?.GameObject ?? GameObject;

    /// <summary>Friction (default 0.6); a contact uses the smaller of the two colliders' values.</summary>
    public float Friction
    {
        get => friction;
        set => TrySet(ref friction, value, "Friction", SettingRange.NonNegative);
    }

    /// <summary>Bounciness, 0 to 1 (default 0); a contact uses the average of the two colliders' values.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => TrySet(ref bounciness, value, "Bounciness", SettingRange.UnitInterval);
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>, or the position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (!position.IsFinite()) return position;
        return ClosestPointOnShape(position);
    }

    /// <inheritdoc />
    protected override void OnAttached() => Sim = this.World.Physics();

    /// <summary>False for colliders that make no shape (wheels).</summary>
    internal virtual bool MakesShapes => true;

    /// <summary>Describes the shape at the given world scale; false when a size is zero or invalid.</summary>
    internal abstract bool Describe(Vector3 scale, out ShapeDescription desc);

    /// <summary>The nearest point of the shape at its current pose.</summary>
    internal abstract Vector3 ClosestPointOnShape(Vector3 position);

    /// <summary>Tells the layer that the shape's settings changed.</summary>
    private protected void ShapeChanged() => Sim?.ColliderShapeChanged(this);

    // Every collider's settings share one rule. A value outside the setting's range (any non-finite value
    // among them) is refused with a log line and the old value kept. Shape sizes are the exception: a
    // finite size of zero or less is kept with a warning, so a later valid size still applies where the
    // caller expects it, and the collider takes part in nothing meanwhile.

    /// <summary>The values a validated setting accepts; every range excludes NaN.</summary>
    private protected enum SettingRange
    {
        /// <summary>Any finite value.</summary>
        Finite,
        /// <summary>Zero or more, finite.</summary>
        NonNegative,
        /// <summary>More than zero, finite.</summary>
        Positive,
        /// <summary>0 to 1.</summary>
        UnitInterval,
        /// <summary>Zero or more; positive infinity allowed.</summary>
        NonNegativeOrInfinite,
    }

    /// <summary>Stores a setting within its range or logs the refusal and keeps the old value; true when the stored value changed.</summary>
    private protected bool TrySet(ref float field, float value, string what, SettingRange range)
    {
        bool accepted = range switch
        {
            SettingRange.Finite => float.IsFinite(value),
            SettingRange.NonNegative => float.IsFinite(value) && value >= 0f,
            SettingRange.Positive => float.IsFinite(value) && value > 0f,
            SettingRange.UnitInterval => value is >= 0f and <= 1f,
            _ => value >= 0f,
        };
        if (!accepted)
        {
            RejectValue(what, PhysicsText.F(value), PhysicsText.F(field));
            return false;
        }
        if (field == value) return false;
        field = value;
        return true;
    }

    /// <summary>Stores a finite vector setting or logs the refusal and keeps the old value; true when the stored value changed.</summary>
    private protected bool TrySet(ref Vector3 field, Vector3 value, string what)
    {
        if (!value.IsFinite())
        {
            RejectValue(what, PhysicsText.V(value), PhysicsText.V(field));
            return false;
        }
        if (field == value) return false;
        field = value;
        return true;
    }

    /// <summary>Sets a shape's centre under the shared rule and tells the layer when it moved.</summary>
    private protected void SetCenter(ref Vector3 field, Vector3 value)
    {
        if (TrySet(ref field, value, "Center")) ShapeChanged();
    }

    /// <summary>Sets a shape's length (radius, height) under the shared rule for sizes.</summary>
    private protected void SetLength(ref float field, float value, string what)
    {
        if (!float.IsFinite(value))
        {
            RejectValue(what, PhysicsText.F(value), PhysicsText.F(field));
            return;
        }
        if (value <= 0f) WarnSize(what, PhysicsText.F(value));
        field = value;
        ShapeChanged();
    }

    /// <summary>Logs a zero or negative size set on the collider itself (not a zero scale, which hides on purpose).</summary>
    private protected void WarnSize(string what, string value) =>
        Sim?.Report.Warn(this, $"{what} {value} is zero or negative; the collider takes part in nothing until it is valid.");

    /// <summary>Logs a setting that was refused.</summary>
    private protected void RejectValue(string what, string value, string kept) =>
        Sim?.Report.Reject(this, $"{what} {value} was rejected; it stays {kept}.");

    internal static Rigidbody? FindBody(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && !rb.IsDestroying) return rb;
        }
        return null;
    }

    internal static Vector3 AbsScale(Vector3 s) => Vector3.Abs(s);
}
