/*
 * Ties Jitter2 collision objects back to the engine's colliders. Each shape class hands its
 * geometry to the Jitter2 base class and keeps the ColliderState it was built for, so code holding
 * a bare shape can cast it to IOwnedShape and read Owner. TriggerProxy carries an owner too but
 * does not implement IOwnedShape, so that cast does not find it.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A Jitter2 shape that knows the collider it stands for, so that a tree proxy leads back to it.</summary>
internal interface IOwnedShape
{
    ColliderState Owner { get; }
}

internal sealed class OwnedBox(ColliderState owner, JVector size) : BoxShape(size), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class OwnedSphere(ColliderState owner, float radius) : SphereShape(radius), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class OwnedCapsule(ColliderState owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

/// <summary>
/// Height comes before radius here, while OwnedCapsule takes radius first; both are floats, so
/// swapped arguments still compile.
/// </summary>
internal sealed class OwnedCylinder(ColliderState owner, float height, float radius) : CylinderShape(height, radius), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class OwnedHull(ColliderState owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

/// <summary>
/// Stands for the single mesh triangle at index, so the triangles of one mesh collider share an
/// owner.
/// </summary>
internal sealed class OwnedTriangle(ColliderState owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class OwnedTransformed(ColliderState owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

/// <summary>A trigger collider's box in the layer's own tree of triggers, which non-trigger colliders query.</summary>
internal sealed class TriggerProxy(ColliderState owner) : IDynamicTreeProxy
{
    public ColliderState Owner { get; } = owner;

    public int NodePtr { get; set; }

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; set; }

    /// <summary>
    /// Starts at -1, Jitter2's mark for an element in no partitioned set; 0 would be a valid slot.
    /// </summary>
    int IPartitionedSetIndex.SetIndex { get; set; } = -1;
}
