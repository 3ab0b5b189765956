using System.Numerics;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// What has just pressed on a vehicle's body other than the ground and the city's fixed parts: against its way
/// forward, its way back, or one of its sides. A driver that steers by rays does not see a car pressed against its
/// flank or a body wedged under its bumper; pushing on, it shoves the other car sideways, onto the kerb.
/// </summary>
public sealed class ContactSensor : Behaviour
{
    // How long a touch is remembered: a few physics steps, so a driver reading before the step sees the last one.
    private const float MemorySeconds = 0.1f;

    // A contact whose normal lies within 60° of the car's axis is ahead or behind; nearer its side, beside.
    private const float AxisCos = 0.5f;
    private const float MinImpulse = 1f;

    private float aheadAt = float.NegativeInfinity;
    private float behindAt = float.NegativeInfinity;
    private float leftAt = float.NegativeInfinity;
    private float rightAt = float.NegativeInfinity;
    private float frontFlankAt = float.NegativeInfinity;
    private float rearFlankAt = float.NegativeInfinity;
    private float leftZ;
    private float rightZ;
    private float aheadX;

    /// <summary>A body the driver means to reach, whose touch is not an obstacle (a chased car).</summary>
    public Transform? quarry;

    /// <summary>Whether something pressed against the car's way forward just now.</summary>
    public bool Ahead => Recent(aheadAt);

    /// <summary>Whether something pressed against the car's way forward within the last <paramref name="seconds"/>.</summary>
    public bool AheadWithin(float seconds) => Time.FixedTime - aheadAt <= seconds;

    /// <summary>Whether something pressed against the car's way back just now.</summary>
    public bool Behind => Recent(behindAt);

    /// <summary>
    /// Whether something pressed on a flank ahead of the car's middle within the last <paramref name="seconds"/>: a
    /// nose that turns on, or drives on, shoves it along sideways (a garbage truck handed to its lane askew pushed a
    /// car by its nose metres along the lane; one driving in to its dumpster pushed another truck till its own wheel
    /// climbed the kerb).
    /// </summary>
    public bool FrontFlankWithin(float seconds) => Time.FixedTime - frontFlankAt <= seconds;

    /// <summary>Whether something pressed on a flank ahead of the car's middle just now.</summary>
    public bool FrontFlank => Recent(frontFlankAt);

    /// <summary>Whether something pressed on a flank behind the car's middle just now: backing on shoves it so.</summary>
    public bool RearFlank => Recent(rearFlankAt);

    /// <summary>
    /// The sides something pressed on just now at a point of a flank ahead of <paramref name="z"/> along the car, or
    /// behind it. A car backing with its wheels turned swings what lies ahead of its rear axle the other way, and what
    /// lies behind it their way: a garbage truck rocking in a knot of cars swung its flank into a motorbike beside it,
    /// time after time, till the motorbike stood up the kerb.
    /// </summary>
    public KerbSides FlankSides(float z, bool ahead) =>
        (Recent(leftAt) && (leftZ > z) == ahead ? KerbSides.Left : KerbSides.None) | (Recent(rightAt) && (rightZ > z) == ahead ? KerbSides.Right : KerbSides.None);

    /// <summary>The side the last touch ahead came from: 1 right of the car's middle, -1 left.</summary>
    public float AheadSide => aheadX >= 0f ? 1f : -1f;

    /// <summary>The sides something pressed on just now.</summary>
    public KerbSides Beside => (Recent(leftAt) ? KerbSides.Left : KerbSides.None) | (Recent(rightAt) ? KerbSides.Right : KerbSides.None);

    protected override void OnCollisionEnter(Collision collision) => Note(collision);

    protected override void OnCollisionStay(Collision collision) => Note(collision);

    private bool Recent(float at) => Time.FixedTime - at <= MemorySeconds;

    private void Note(Collision collision)
    {
        var other = collision.GameObject;
        // Kerbs, walls and bollards are the kerb probe's and the rays' business.
        if (other.IsStatic || collision.Impulse.LengthSquared() < MinImpulse * MinImpulse) return;
        if (quarry is { } q && q.IsAlive && (ReferenceEquals(q.GameObject, other) || q.IsChildOf(other.Transform))) return;
        // A part knocked off a car is light debris the car drives through: resting its nose on its own fallen
        // bumper, a car stood braking there for good.
        if (other.CompareTag(Tags.FallenVehiclePart)) return;
        var root = Transform;
        float now = Time.FixedTime;
        for (int i = 0; i < collision.ContactCount; i++)
        {
            var c = collision.GetContact(i);
            // The normal points from the other body towards this one: something ahead pushes backwards.
            var n = root.InverseTransformDirection(c.Normal);
            if (n.Z < -AxisCos)
            {
                aheadAt = now;
                aheadX = root.InverseTransformPoint(c.Point).X;
            }
            else if (n.Z > AxisCos) behindAt = now;
            else
            {
                float z = root.InverseTransformPoint(c.Point).Z;
                if (n.X > 0f) (leftAt, leftZ) = (now, z);
                else (rightAt, rightZ) = (now, z);
                if (z > 0f) frontFlankAt = now;
                else rearFlankAt = now;
            }
        }
    }
}
