namespace App.ATM;

/// <summary>How each further hack of a terminal pays more and allows less time, until it has paid its maximum.</summary>
public static class HackingRules
{
    /// <summary>The mini-game's seconds for hack number <paramref name="hackedCount"/> + 1.</summary>
    public static float TimeLimit(ATMInteractiveObject.HackingSettings settings, int hackedCount) =>
        Math.Clamp(settings.MaxTime - (settings.TimeReductionPerAttempt * hackedCount), settings.MinTime, settings.MaxTime);

    /// <summary>The payout of hack number <paramref name="hackedCount"/> + 1.</summary>
    public static int Payout(ATMInteractiveObject.HackingSettings settings, int hackedCount) =>
        (int)Math.Clamp(settings.MinReward + ((long)settings.RewardIncreasePerAttempt * hackedCount), settings.MinReward, settings.MaxReward);

    /// <summary>Whether a terminal whose last payout was <paramref name="lastReward"/> may be hacked again.</summary>
    public static bool CanHack(float lastReward, ATMInteractiveObject.HackingSettings settings) => lastReward < settings.MaxReward;

    /// <summary>
    /// The settings with each field that contradicts the others (an inverted range, no time, a negative step) replaced
    /// by its default; <paramref name="report"/> gets the field's name and the value used.
    /// </summary>
    public static ATMInteractiveObject.HackingSettings Checked(ATMInteractiveObject.HackingSettings settings, Action<string, string>? report)
    {
        var d = new ATMInteractiveObject.HackingSettings();
        var s = settings with { };
        if (s.MinTime <= 0) Fix(nameof(s.MinTime), s.MinTime = d.MinTime);
        if (s.MaxTime < s.MinTime)
        {
            s.MinTime = d.MinTime;
            s.MaxTime = d.MaxTime;
            Fix(nameof(s.MaxTime), d.MaxTime);
        }
        if (!float.IsFinite(s.TimeReductionPerAttempt) || s.TimeReductionPerAttempt < 0f) Fix(nameof(s.TimeReductionPerAttempt), s.TimeReductionPerAttempt = d.TimeReductionPerAttempt);
        if (!float.IsFinite(s.TimePenalizationSeconds) || s.TimePenalizationSeconds < 0f) Fix(nameof(s.TimePenalizationSeconds), s.TimePenalizationSeconds = d.TimePenalizationSeconds);
        if (s.MinReward > s.MaxReward)
        {
            s.MinReward = d.MinReward;
            s.MaxReward = d.MaxReward;
            Fix(nameof(s.MaxReward), d.MaxReward);
        }
        if (s.RewardIncreasePerAttempt < 0) Fix(nameof(s.RewardIncreasePerAttempt), s.RewardIncreasePerAttempt = d.RewardIncreasePerAttempt);
        return s;

        void Fix(string field, object used) => report?.Invoke(field, Convert.ToString(used, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
    }
}
