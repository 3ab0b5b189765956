using System.Numerics;
using Engine;

namespace Content;

/// <summary>The small steps every template builder takes: a named child at a local position, a whole hierarchy on one layer.</summary>
internal static class TemplateParts
{
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    public static void OnLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) OnLayer(t.GetChild(i), layer);
    }
}
