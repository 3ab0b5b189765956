namespace App.Player;

/// <summary>
/// The wanted level's arithmetic: the criminality value, its decay and the star count from the thresholds. After
/// each crime the decay may wait a while, so crimes that follow each other add up instead of fading between them.
/// </summary>
public sealed class WantedLevel
{
    public static readonly float[] DefaultThresholds = { 20f, 150f, 350f, 650f };

    private float holdLeft;

    /// <param name="decayDelay">Seconds after each added crime before the decay goes on; 0 decays all the time.</param>
    public WantedLevel(float[] thresholds, float maxCrime, float decayDelay = 0f)
    {
        Thresholds = thresholds;
        MaxCrime = maxCrime;
        DecayDelay = float.IsFinite(decayDelay) ? Math.Max(0f, decayDelay) : 0f;
    }

    public float[] Thresholds { get; }
    public float MaxCrime { get; }
    public float DecayDelay { get; }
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

    /// <summary>Adds a crime's weight, then caps at the maximum; the decay waits <see cref="DecayDelay"/> from now.</summary>
    public void Add(float weight)
    {
        holdLeft = DecayDelay;
        Value += weight;
        if (Value > MaxCrime) Value = MaxCrime;
    }

    /// <summary>Sets the value as it is, with no cap; the decay starts from there.</summary>
    public void Set(float value) => Value = value;

    /// <summary>One frame: the decay (once the wait after the last crime is over), then the stars.</summary>
    public void Step(float deltaTime, float decreaseSpeed)
    {
        float decaying = deltaTime;
        if (holdLeft > 0f)
        {
            decaying = Math.Max(0f, deltaTime - holdLeft);
            holdLeft = Math.Max(0f, holdLeft - deltaTime);
        }
        Value = Math.Max(0f, Value - (decreaseSpeed * decaying));
        Stars = StarsFor(Value);
    }

    public void Reset()
    {
        holdLeft = 0f;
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
