using Engine;

/// <summary>
/// The timing of one flight direction's wing beat: while it runs the wings beat in cycles of
/// <see cref="animationDuration"/>, the flight may push only inside each beat's force window, and after a drawn time
/// of beating the wings glide for a drawn time before they beat again. All times are the world's game time.
/// </summary>
[Serializable]
public sealed class WingsAnimationSettings
{
    public float animationDuration = 1f;
    public float animationStartForce = 0.5f;
    public float animationEndForce = 1f;
    public float moveForce = 1000f;
    public float startGlideTimeMin = 5f;
    public float startGlideTimeMax = 8f;
    public float glideDelayMin = 1f;
    public float glideDelayMax = 3f;
    public float glideDelay;
    public float startGlideTime;
    public float startGlide;
    public bool gliding;
    public float startTime;
    public bool running;

    private bool warned;

    private static float Now => World.Current?.Time.Time ?? 0f;

    /// <summary>A beat that cannot be measured: no force window at all.</summary>
    private bool BadBeat => !(animationDuration > 0f) || !float.IsFinite(animationDuration);

    public void Begin()
    {
        var world = World.Current;
        bool reversed = glideDelayMin > glideDelayMax || startGlideTimeMin > startGlideTimeMax;
        if (!warned && (reversed || BadBeat))
        {
            warned = true;
            world?.Log.Warning(
                "A wing setting has a beat of {0} s and ranges {1}–{2} s (beating) and {3}–{4} s (gliding): a beat must be longer than 0 "
                + "and a range's minimum not above its maximum; reversed ranges are drawn swapped, and a bad beat adds no force.",
                animationDuration, startGlideTimeMin, startGlideTimeMax, glideDelayMin, glideDelayMax);
        }
        glideDelay = Draw(world, glideDelayMin, glideDelayMax);
        startGlideTime = Draw(world, startGlideTimeMin, startGlideTimeMax);
        startTime = Now;
        running = true;
    }

    public void End()
    {
        startGlide = 0f;
        gliding = false;
        running = false;
        startTime = 0f;
    }

    public bool Running() => running;

    /// <summary>Whether the beat is inside its force window now.</summary>
    public bool CanAddForce()
    {
        if (BadBeat) return false;
        float phase = Mathx.Repeat(Now - startTime, animationDuration);
        return animationStartForce <= phase && phase < animationEndForce;
    }

    /// <summary>Whether the wings glide now; reading it moves the cycle on (a finished glide starts a new beating).</summary>
    public bool Glide()
    {
        float now = Now;
        if (gliding && now - startGlide >= glideDelay)
        {
            Begin();
            startGlide = 0f;
            gliding = false;
        }
        if (now - startTime < startGlideTime) return gliding;
        if (!gliding)
        {
            startGlide = now;
            gliding = true;
        }
        return true;
    }

    private static float Draw(World? world, float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        return world is null ? min : world.Random.Range(min, max);
    }
}
