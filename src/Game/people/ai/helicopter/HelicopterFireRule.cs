using Engine;

namespace App.Enemies.Vehicles.Helicopter;

/// <summary>What the helicopter fires in one frame.</summary>
[Flags]
public enum HelicopterFire
{
    None = 0,
    Gun = 1,
    Rockets = 2,
}

/// <summary>
/// The helicopter's fire: gun bursts while the hero is in its sight, up to a burst time, then a pause; the burst time
/// decays while he is out of it; rocket salvoes drawn per frame whenever he is in sight, pauses included.
/// </summary>
public sealed class HelicopterFireRule
{
    public float maxShootingDuration = 3f;
    public float delayAfterShooting = 2f;
    public float rocketsPerMinute = 6f;

    /// <summary>The burst time so far.</summary>
    public float shootDuration;

    /// <summary>Time left of the pause after a burst; none below 0.</summary>
    public float pauseLeft = -1f;

    public bool Pausing => pauseLeft >= 0f;

    public HelicopterFire Step(float deltaTime, bool inSight, RandomSource random)
    {
        if (Pausing)
        {
            pauseLeft -= deltaTime;
            if (pauseLeft <= 0f) pauseLeft = -1f;
            return inSight ? Rockets(deltaTime, random) : HelicopterFire.None;
        }
        if (!inSight)
        {
            shootDuration = MathF.Max(0f, shootDuration - deltaTime);
            return HelicopterFire.None;
        }
        shootDuration += deltaTime;
        var fire = HelicopterFire.Gun;
        if (shootDuration > maxShootingDuration)
        {
            pauseLeft = delayAfterShooting;
            shootDuration = 0f;
        }
        return fire | Rockets(deltaTime, random);
    }

    private HelicopterFire Rockets(float deltaTime, RandomSource random) =>
        MathHelper.HitProbabilityPerMinute(rocketsPerMinute, deltaTime, random) ? HelicopterFire.Rockets : HelicopterFire.None;
}
