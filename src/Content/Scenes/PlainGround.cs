using System.Numerics;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;

namespace Content;

/// <summary>The flat ground of the tool scenes and the test plains, one builder for all of them.</summary>
public static class PlainGround
{
    /// <summary>
    /// A square static box on layer Ground, <paramref name="size"/> metres a side, whose top is at y 0, drawn in
    /// <paramref name="color"/>, with the scene's navigation mesh over its whole top.
    /// </summary>
    public static GameObject Build(SceneBuilder b, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(b);
        var ground = b.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.IsStatic = true;
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(size, size, 1, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", color);
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size, 1f, size);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });
        float half = size / 2f;
        var areas = new WalkableAreaSet().Add(WalkablePolygon.Rectangle(-half, -half, half, half, 0f, NavArea.Walkable, "Ground"));
        b.Scene.Navigation = NavMeshBuilder.Build(areas, null, b.World.Log).Mesh;
        return ground;
    }
}
