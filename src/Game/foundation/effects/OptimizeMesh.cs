using Engine;

namespace App.Util;

/// <summary>Keeps its object's mesh filter and shared mesh; the scenes that carry it need nothing more.</summary>
public sealed class OptimizeMesh : Behaviour
{
    public float _quality = 0.5f;
    public MeshFilter? _renderer;
    public Mesh? _mesh;

    protected override void Start()
    {
        _renderer = GameObject.GetComponent<MeshFilter>();
        _mesh = _renderer?.SharedMesh;
    }
}
