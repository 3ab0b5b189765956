using System.Numerics;

namespace Engine;

/// <summary>Which frame a rotation is given in.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,
    /// <summary>The world axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of an object and its place in the hierarchy. A write is visible at
/// once to every read of the object and its descendants: world poses are cached behind dirty flags.
/// </summary>
public sealed class Transform : Component, ISiblingSlot
{
    private readonly SiblingList<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool dirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool inverseDirty = true;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;
    private long worldPoseVersion;

    internal Transform() { }

    // The index among the parent's children, or among the scene's roots for a root.
    internal int SiblingSlot = -1;

    // Watched moves: a transform is queued when it turns dirty; one still dirty from before was queued then.
    internal int MoveWatchers;
    internal bool MoveQueued;

    // Set while the world's renderer index holds a renderer of this object in a ground cell: a move takes it out.
    internal bool InRendererCell;

    int ISiblingSlot.SiblingSlot
    {
        get => SiblingSlot;
        set => SiblingSlot = value;
    }

    /// <summary>The parent, or null for a root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>The number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>A direct child by index, in attachment order.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Rises whenever the world pose changes, by the object's own write or an ancestor's.</summary>
    public long WorldPoseVersion
    {
        get
        {
            Refresh();
            return worldPoseVersion;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quat.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The world scale, per axis (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return lossyScale;
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles();
        set => LocalRotation = Mathx.Euler(value);
    }

    /// <summary>World rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles();
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>The world direction of the object's +Z; setting it looks along the value with world up.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The world direction of the object's +X.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The world direction of the object's +Y.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Local-to-world matrix (row vectors: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>World-to-local matrix.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>The position of this transform among its siblings (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Parent is null ? GameObject.SceneRef.RootIndexOf(GameObject) : Parent.children.IndexOf(this);
        set
        {
            if (Parent is null) GameObject.SceneRef.MoveRoot(GameObject, value);
            else Parent.children.Move(this, value);
        }
    }

    /// <summary>Whether this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t is not null; t = t.Parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>A direct child with exactly that name, or null.</summary>
    public Transform? Find(string childName)
    {
        var list = children.Items;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].GameObject.Name, childName, StringComparison.Ordinal)) return list[i];
        return null;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null for a root), appended after its children.
    /// With <paramref name="keepWorldPose"/> the world position and rotation stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        if (parent is not null && parent.IsChildOf(this))
        {
            World.Log.Error(GameObject, "'{0}' cannot become a child of its own descendant '{1}'.", GameObject.GetFullPath(), parent.GameObject.GetFullPath());
            return;
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (Parent is null) GameObject.SceneRef.RemoveRoot(GameObject);
        else Parent.children.Remove(this);
        Parent = parent;
        if (parent is null) GameObject.SceneRef.AddRoot(GameObject);
        else
        {
            parent.children.Add(this);
            if (!ReferenceEquals(parent.GameObject.SceneRef, GameObject.SceneRef)) MoveToScene(parent.GameObject.SceneRef);
        }

        if (keepWorldPose)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            MarkDirty();
            Rotation = rotation;
            Position = position;
        }
        else
        {
            MarkDirty();
        }
        World.Observers.ParentChanged(GameObject);
        World.Lifecycle.Refresh(GameObject);
    }

    // A new object goes straight under its parent: it was never a root, so no root list is searched.
    internal void AttachNew(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
        MarkDirty();
    }

    internal void MoveToScene(Scene scene)
    {
        GameObject.SceneRef = scene;
        for (int i = 0; i < children.Count; i++) children[i].MoveToScene(scene);
    }

    internal void RemoveChildren(HashSet<GameObject> gone) => children.RemoveAll(gone, static c => c.GameObject);

    internal void ClearParentForDestroy() => Parent = null;

    internal void DetachForDestroy()
    {
        if (Parent is null) GameObject.SceneRef.RemoveRoot(GameObject);
        else Parent.children.Remove(this);
        Parent = null;
    }

    /// <summary>Sets the world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns the object so that its forward points at <paramref name="point"/>.</summary>
    public void LookAt(Vector3 point) => LookAt(point, Vector3.UnitY);

    /// <summary>Turns the object so that its forward points at <paramref name="point"/>, up hinting at <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 point, Vector3 worldUp)
    {
        var dir = point - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, worldUp);
    }

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Transform target, Vector3? worldUp = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.Position, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Rotates by Euler angles in degrees (z, then x, then y), about the object's or the world's axes.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler angles in degrees.</summary>
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Mathx.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving and turning the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Mathx.AngleAxis(angle, axis);
        var offset = Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
        Position = point + offset;
    }

    /// <summary>Moves by <paramref name="translation"/>, in the object's own axes or the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A local vector in world space (rotation and scale).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    /// <summary>A world vector in local space (rotation and scale).</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        GameObject.World.PoseChangeCount++;
        if (MoveWatchers > 0) GameObject.World.QueueMoved(this);
        if (InRendererCell) GameObject.World.Renderers.Moved(this);
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorldMatrix;
            worldRotation = Parent.Rotation * localRotation;
            lossyScale = Parent.LossyScale * localScale;
        }
        inverseDirty = true;
        dirty = false;
        worldPoseVersion++;
    }
}
