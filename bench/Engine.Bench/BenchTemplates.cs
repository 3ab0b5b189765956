using System.Numerics;
using Engine;

namespace Engine.Bench;

/// <summary>The 20-object template the instantiation and pool benchmarks share: a root, 4 children, 15 grandchildren.</summary>
public static class BenchTemplates
{
    /// <summary>The behaviour on every object: it counts its creation, enabling and updates.</summary>
    public sealed class Busy : Behaviour
    {
        public int Count;
        protected override void Awake() => Count++;
        protected override void OnEnable() => Count++;
        protected override void Update() => Count++;
    }

    /// <summary>Each object has a mesh filter, a mesh renderer and a <see cref="Busy"/>; with colliders, the root and the children also carry a box collider.</summary>
    public static Template Twenty(bool withColliders = false)
    {
        var mesh = Mesh.Box(Vector3.One);
        var material = new Material("Bench", Color.White);
        void Dress(GameObject go, bool collider)
        {
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            go.AddComponent<Busy>();
            if (collider) go.AddComponent<BoxCollider>();
        }
        return new Template(withColliders ? "Bench20Colliders" : "Bench20", root =>
        {
            var world = root.World;
            Dress(root, withColliders);
            int grandchildren = 0;
            for (int c = 0; c < 4; c++)
            {
                var child = world.CreateObject("Child" + c, root.Transform);
                child.Transform.LocalPosition = new Vector3(c * 2f, 0, 0);
                Dress(child, withColliders);
                for (int g = 0; g < 4 && grandchildren < 15; g++, grandchildren++)
                    Dress(world.CreateObject("Grandchild" + g, child.Transform), false);
            }
        });
    }
}
