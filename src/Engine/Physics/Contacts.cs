using System.Numerics;

namespace Engine;

/// <summary>Which moment of a contact a callback reports.</summary>
public enum ContactPhase
{
    /// <summary>The contact began this step.</summary>
    Enter,
    /// <summary>The contact goes on.</summary>
    Stay,
    /// <summary>The contact ended.</summary>
    Exit,
}

/// <summary>
/// The base of every collider. The physics layer derives its shapes from it; the engine needs it
/// for the handler signatures.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Whether the collider is enabled.</summary>
    public virtual bool Enabled { get; set; } = true;

    /// <summary>Whether the collider only reports overlaps instead of colliding.</summary>
    public virtual bool IsTrigger { get; set; }

    /// <summary>The collider's world bounds.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The object that carries the body this collider is attached to (its own object when it has none).</summary>
    public virtual GameObject AttachedBodyObject => GameObject;
}

/// <summary>One point of a contact.</summary>
/// <param name="Point">World position.</param>
/// <param name="Normal">World normal, pointing from the other collider towards this one.</param>
/// <param name="Separation">Negative when penetrating.</param>
/// <param name="ThisCollider">The receiving side's collider.</param>
/// <param name="OtherCollider">The other side's collider.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider? ThisCollider, Collider? OtherCollider);

/// <summary>A collision as the receiving side sees it.</summary>
public class Collision
{
    /// <summary>Creates a collision record.</summary>
    public Collision(Collider collider, Vector3 impulse, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider ?? throw new ArgumentNullException(nameof(collider));
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts ?? Array.Empty<ContactPoint>();
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; protected set; }

    /// <summary>The other side's object: the object of its body when it has one, else the collider's object.</summary>
    public GameObject GameObject => Collider.AttachedBodyObject;

    /// <summary>The transform of <see cref="GameObject"/>.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The total impulse applied to resolve the contact.</summary>
    public Vector3 Impulse { get; protected set; }

    /// <summary>Relative linear velocity of the two sides.</summary>
    public Vector3 RelativeVelocity { get; protected set; }

    /// <summary>
    /// The contact points. The simulation may reuse one record for many callbacks (the setters are
    /// for it), so a handler copies what it keeps.
    /// </summary>
    public IReadOnlyList<ContactPoint> Contacts { get; protected set; }

    /// <summary>The number of contact points.</summary>
    public int ContactCount => Contacts.Count;

    /// <summary>One contact point.</summary>
    public ContactPoint GetContact(int index) => Contacts[index];
}
