namespace App.Player;

/// <summary>
/// The wanted level's arithmetic: the criminality value, its decay and the star count from the thresholds.
/// </summary>
public sealed class WantedLevel
{
    public static readonly float[] DefaultThresholds = { 20f, 150f, 350f, 650f };

    public WantedLevel(float[] thresholds, float maxCrime)
    {
        Thresholds = thresholds;
        MaxCrime = maxCrime;
    }

    public float[] Thresholds { get; }
    public float MaxCrime { get; }
    public float Value { get; private set; }
    public int Stars { get; private set; }
    public bool AllStars => Stars == Thresholds.Length;

    /// <summary>Whether <paramref name="thresholds"/> can give stars: non-empty, finite, above 0 and strictly ascending.</summary>
    public static bool AreValid(float[]? thresholds)
    {
        if (thresholds is null || thresholds.Length == 0) return false;
        float previous = 0f;
        foreach (var t in thresholds)
        {
            if (!float.IsFinite(t) || t <= previous) return false;
            previous = t;
        }
        return true;
    }

    /// <summary>Adds a crime's weight, then caps at the maximum.</summary>
    public void Add(float weight)
    {
        Value += weight;
        if (Value > MaxCrime) Value = MaxCrime;
    }

    /// <summary>Sets the value as it is, with no cap; the decay starts from there.</summary>
    public void Set(float value) => Value = value;

    /// <summary>One frame: the decay, then the stars.</summary>
    public void Step(float deltaTime, float decreaseSpeed)
    {
        Value = Math.Max(0f, Value - (decreaseSpeed * deltaTime));
        Stars = StarsFor(Value);
    }

    public void Reset()
    {
        Value = 0f;
        Stars = 0;
    }

    /// <summary>The index of the first threshold above <paramref name="value"/>; a value equal to a threshold has reached it.</summary>
    public int StarsFor(float value)
    {
        for (int i = 0; i < Thresholds.Length; i++)
        {
            if (Thresholds[i] > value) return i;
        }
        return Thresholds.Length;
    }

    /// <summary>The value that lights <paramref name="stars"/> stars: 0 for none, the threshold clamped to the array otherwise.</summary>
    public float ThresholdFor(int stars) => stars <= 0 || Thresholds.Length == 0 ? 0f : Thresholds[Math.Min(stars, Thresholds.Length) - 1];
}
