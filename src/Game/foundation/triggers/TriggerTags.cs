using Engine;

namespace App.Util;

/// <summary>
/// What the scene's zones count as "tagged": the collider's own object or the object of the body it is attached
/// to. The hero's trigger and capsule sit on his root, a car's roof and driver boxes on children of its root, so
/// a stolen car counts whichever of its colliders touches the zone.
/// </summary>
internal static class TriggerTags
{
    public static bool IsTagged(Collider? other, string tag)
    {
        if (other is null || !other.Alive()) return false;
        if (other.GameObject.CompareTag(tag)) return true;
        var body = other.AttachedRigidbody;
        return body is not null && body.GameObject.CompareTag(tag);
    }

    public static bool IsNamed(Collider? other, string name)
    {
        if (other is null || !other.Alive()) return false;
        if (other.GameObject.Name == name) return true;
        var body = other.AttachedRigidbody;
        return body is not null && body.GameObject.Name == name;
    }
}
