namespace Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? sharedMesh;
    private bool owned;

    /// <summary>The mesh drawn, possibly shared with other objects; assigning a different mesh gives up this object's own copy.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (ReferenceEquals(sharedMesh, value)) return;
            sharedMesh = value;
            owned = false;
            Changed();
        }
    }

    /// <summary>
    /// This object's own mesh: the first read copies the shared mesh (or makes an empty one) and draws the
    /// copy from then on, so editing it changes no other object. Assigning makes the given mesh this object's own.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (!owned || sharedMesh is null)
            {
                sharedMesh = sharedMesh?.Clone() ?? new Mesh(GameObject.Name);
                owned = true;
                Changed();
            }
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            owned = value is not null;
            Changed();
        }
    }

    // The draw lists keep static renderers by the bounds of the mesh they had.
    private void Changed()
    {
        if (AttachedObject is { Transform.InRendererCell: true } go) go.World.Renderers.MeshChanged(go);
    }
}
