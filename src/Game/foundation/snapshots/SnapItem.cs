using System.Numerics;

namespace App.Util;

/// <summary>One stored pose: snapshot number, local position and local rotation.</summary>
public struct SnapItem
{
    public int index;
    public Vector3 position;
    public Quaternion rotation;

    public SnapItem(int index, Vector3 position, Quaternion rotation)
    {
        this.index = index;
        this.position = position;
        this.rotation = rotation;
    }
}
