using System.Numerics;
using Engine;

namespace Game.Tests.Player;

/// <summary>Plain scenery for the hero's scenario fixtures: grounds, roofs, walls and trigger zones.</summary>
internal static class Scenery
{
    public static GameObject Box(SceneBuilder b, string name, Vector3 center, Vector3 size, int layer, bool trigger = false)
    {
        var go = b.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return go;
    }
}
