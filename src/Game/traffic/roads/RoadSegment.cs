using System.Numerics;
using Engine;

namespace App.Vehicles.Car.Navigation.Roads;

/// <summary>
/// One straight piece of a road. The object stands at the segment's start and, once the network is derived,
/// looks along the segment: in its frame x runs to the right, y up and z along the road.
/// </summary>
public sealed class RoadSegment : Behaviour
{
    public float maxSpeed = 14f;
    public RoadSegment? previousSegment;
    public RoadSegment? nextSegment;

    /// <summary>The end in local coordinates; read only on the road's last segment.</summary>
    public Vector3 endPoint;

    public Road? road;
    public float beginTangent;
    public float endTangent;

    private bool framed;
    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;
    private Quaternion inverseRotation = Quaternion.Identity;
    private Vector3 forward = Vector3.UnitZ;
    private Vector3 right = Vector3.UnitX;
    private Vector3 endPosition;

    /// <summary>The straight distance from the start to <see cref="GetEndPosition"/>.</summary>
    public float Length { get; internal set; }

    /// <summary>The length of the road before this segment.</summary>
    public float PreviousLength { get; internal set; }

    /// <summary>The length of the road after this segment.</summary>
    public float NextLength { get; internal set; }

    public Vector3 Position => Frame().position;

    public Quaternion Rotation => Frame().rotation;

    public Vector3 Forward => Frame().forward;

    public Vector3 Right => Frame().right;

    /// <summary>The next segment's start, or <see cref="endPoint"/> in world coordinates on the last one.</summary>
    public Vector3 GetEndPosition() => Frame().endPosition;

    /// <summary>A world point in the segment's frame.</summary>
    public Vector3 GetDistance(Vector3 worldPosition) => Vector3.Transform(worldPosition - Frame().position, inverseRotation);

    /// <summary>The point of the segment's axis nearest to <paramref name="worldPosition"/>, within the segment.</summary>
    public Vector3 GetClosestPosition(Vector3 worldPosition)
    {
        float z = Math.Clamp(GetDistance(worldPosition).Z, 0f, Length);
        return position + (forward * z);
    }

    /// <summary>The middle of the segment.</summary>
    public Vector3 MidPosition => (Frame().position + endPosition) * 0.5f;

    /// <summary>Turns the segment to look at its successor and keeps its frame; segments never move afterwards.</summary>
    internal void Derive()
    {
        framed = false;
        if (nextSegment is not null)
        {
            var to = nextSegment.Transform.Position - Transform.Position;
            if (to.LengthSquared() > 1e-12f) Transform.LookAt(nextSegment.Transform.Position, Vector3.UnitY);
        }
        Frame();
        Length = Vector3.Distance(position, endPosition);
    }

    private RoadSegment Frame()
    {
        if (framed) return this;
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
        inverseRotation = Quaternion.Inverse(rotation);
        forward = t.Forward;
        right = t.Right;
        endPosition = nextSegment is not null ? nextSegment.Transform.Position : t.TransformPoint(endPoint);
        framed = true;
        return this;
    }
}
