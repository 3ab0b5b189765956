using System.Numerics;

namespace Engine.Paths;

/// <summary>
/// Moves its object along a <see cref="SplinePath"/> at a steady speed on game time, facing along the path
/// turned by <see cref="YawOffset"/>. A kinematic body on the object follows the written transform; the
/// follower itself knows no physics. Without a path it does nothing.
/// </summary>
public sealed class SplineFollower : Behaviour
{
    private float speed;
    private float distance;

    /// <summary>The path to follow; none leaves the object where it is.</summary>
    public SplinePath? Path { get; set; }

    /// <summary>Metres per second along the path, 0 or more; a negative or non-finite value is refused and the old one kept.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning(this, "SplineFollower.Speed refused {0}; it must be finite and not negative.", value);
                return;
            }
            speed = value;
        }
    }

    /// <summary>Metres along the path; kept while the follower is off, so it resumes where it stopped.</summary>
    public float Distance
    {
        get => distance;
        set => distance = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Degrees about world up added to the facing along the path.</summary>
    public float YawOffset { get; set; }

    /// <summary>Whether the follower turns its object along the path.</summary>
    public bool FaceAlongPath { get; set; } = true;

    /// <summary>The world velocity of the last move, in metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <inheritdoc/>
    protected override void Update()
    {
        var path = Path;
        if (path is null || !path.IsAlive) return;
        distance = path.Normalize(distance + speed * Time.DeltaTime);
        if (!path.Evaluate(distance, out var position, out var tangent))
        {
            Velocity = Vector3.Zero;
            return;
        }
        var t = Transform;
        if (FaceAlongPath)
        {
            var flat = new Vector3(tangent.X, 0f, tangent.Z);
            if (flat.LengthSquared() > 1e-8f)
            {
                t.SetPositionAndRotation(position, Mathx.AngleAxis(YawOffset, Vector3.UnitY) * Mathx.LookRotation(Vector3.Normalize(flat), Vector3.UnitY));
            }
            else t.Position = position;
        }
        else t.Position = position;
        Velocity = tangent * speed;
    }
}
