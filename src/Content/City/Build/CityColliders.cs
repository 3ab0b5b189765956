using System.Numerics;
using Engine;

namespace Content.City;

public enum StaticShape
{
    Box,
    ConvexHull,
    Cylinder,
    Capsule,
    TriangleMesh,
}

/// <summary>A static collider the city puts on one of its objects (the collider takes the object's layer).</summary>
public sealed record StaticColliderPlan(GameObject Owner, StaticShape Shape, Vector3 Center, Vector3 Size, float Radius, float Height, Mesh? Mesh, bool IsTrigger);

/// <summary>Every static collider of the city, gathered while the city is built and added to its objects in one go.</summary>
public sealed class CityColliderPlan
{
    private readonly List<StaticColliderPlan> plans = new();

    public IReadOnlyList<StaticColliderPlan> Plans => plans;

    public int Count => plans.Count;

    public void Box(GameObject owner, Vector3 center, Vector3 size, bool trigger = false) =>
        plans.Add(new StaticColliderPlan(owner, StaticShape.Box, center, size, 0f, 0f, null, trigger));

    public void Cylinder(GameObject owner, Vector3 center, float radius, float height) =>
        plans.Add(new StaticColliderPlan(owner, StaticShape.Cylinder, center, Vector3.Zero, radius, height, null, false));

    public void Capsule(GameObject owner, Vector3 center, float radius, float height) =>
        plans.Add(new StaticColliderPlan(owner, StaticShape.Capsule, center, Vector3.Zero, radius, height, null, false));

    public void Hull(GameObject owner, Mesh mesh) =>
        plans.Add(new StaticColliderPlan(owner, StaticShape.ConvexHull, Vector3.Zero, Vector3.Zero, 0f, 0f, mesh, false));

    public void TriangleMesh(GameObject owner, Mesh mesh) =>
        plans.Add(new StaticColliderPlan(owner, StaticShape.TriangleMesh, Vector3.Zero, Vector3.Zero, 0f, 0f, mesh, false));
}
