using System.Numerics;

namespace Content.Traffic.Tools;

/// <summary>What the traffic has done about a car left in its lane so far; each moment follows the one before.</summary>
public enum ParkedCarMoment
{
    /// <summary>Nothing yet.</summary>
    None = 0,

    /// <summary>A lane-following car has fallen asleep behind the parked car, in its lane.</summary>
    Queued = 1,

    /// <summary>Afterwards, a car driving to a target is level with the parked car.</summary>
    Level = 2,

    /// <summary>That car has got past the parked car.</summary>
    Passed = 3,
}

/// <summary>One traffic car as the watch sees it in a frame.</summary>
/// <param name="Id">Tells the cars apart from frame to frame.</param>
/// <param name="Position">The car's position.</param>
/// <param name="Asleep">Whether its lane follower sleeps.</param>
/// <param name="InTarget">Whether it drives to a target (round an obstacle) rather than along its lane.</param>
public readonly record struct WatchedCar(object Id, Vector3 Position, bool Asleep, bool InTarget);

/// <summary>
/// Follows the traffic around a car left in a lane: a car queuing behind it, then a car driving round it level
/// with it, then that car past it. Positions are measured in the parked car's frame, along its heading and across it,
/// so a car that nudges the parked one out of line is still judged from where it stands now.
/// </summary>
public sealed class ParkedCarWatch
{
    /// <summary>How far behind the parked car a sleeping car counts as queued behind it.</summary>
    public const float QueueReach = 20f;

    /// <summary>How far across the parked car's heading a queued car may stand: within its lane.</summary>
    public const float LaneHalfWidth = 2f;

    /// <summary>How far along the parked car's heading, either way, a passing car counts as level with it.</summary>
    public const float LevelReach = 2.5f;

    /// <summary>How far across the parked car's heading a passing car may be: the next lane over.</summary>
    public const float BesideReach = 6f;

    /// <summary>How far ahead of the parked car the passing car must get to have passed it.</summary>
    public const float PastMargin = 6f;

    private object? passer;

    public ParkedCarMoment Moment { get; private set; }

    /// <summary>When each moment came (the time given to <see cref="Observe"/>), NaN while it has not.</summary>
    public float QueuedAt { get; private set; } = float.NaN;

    public float LevelAt { get; private set; } = float.NaN;

    public float PassedAt { get; private set; } = float.NaN;

    /// <summary>Takes in one frame's cars (the parked car not among them) and advances the moment when they show the next one.</summary>
    public void Observe(float time, Vector3 parkedPosition, Vector3 parkedForward, IReadOnlyList<WatchedCar> cars)
    {
        ArgumentNullException.ThrowIfNull(cars);
        var along = new Vector3(parkedForward.X, 0f, parkedForward.Z);
        if (along.LengthSquared() < 1e-6f || Moment == ParkedCarMoment.Passed) return;
        along = Vector3.Normalize(along);
        var across = new Vector3(along.Z, 0f, -along.X);
        foreach (var car in cars)
        {
            var offset = car.Position - parkedPosition;
            float forward = Vector3.Dot(offset, along);
            float side = MathF.Abs(Vector3.Dot(offset, across));
            switch (Moment)
            {
                case ParkedCarMoment.None when car.Asleep && forward < 0f && forward >= -QueueReach && side <= LaneHalfWidth:
                    Moment = ParkedCarMoment.Queued;
                    QueuedAt = time;
                    return;
                case ParkedCarMoment.Queued when car.InTarget && MathF.Abs(forward) <= LevelReach && side <= BesideReach:
                    Moment = ParkedCarMoment.Level;
                    LevelAt = time;
                    passer = car.Id;
                    return;
                case ParkedCarMoment.Level when ReferenceEquals(car.Id, passer) && forward >= PastMargin && side <= BesideReach:
                    Moment = ParkedCarMoment.Passed;
                    PassedAt = time;
                    return;
            }
        }
    }
}
