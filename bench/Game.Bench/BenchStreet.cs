using System.Numerics;
using Engine;

namespace Game.Bench;

/// <summary>
/// The hero's benchmark city: flat ground and a 40 × 25 grid of 1,000 static buildings, with a 2 m street
/// along z at x = 0, so rays, casts and the camera's probe meet building corners close by.
/// </summary>
internal static class BenchStreet
{
    public static void Build(SceneBuilder b)
    {
        var ground = b.CreateObject("Ground");
        ground.Layer = 20;
        ground.IsStatic = true;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400f, 1f, 400f));
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 25; z++)
            {
                var box = b.CreateObject("Building");
                box.Layer = 13;
                box.IsStatic = true;
                box.Transform.Position = new Vector3((x * 8f) - 160f + 4f, 5f, (z * 8f) - 100f + 4f);
                box.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 10f, 6f));
            }
    }
}
