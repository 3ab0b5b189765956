namespace App.Spawn;

/// <summary>
/// When the hero comes back: a death waits 3 s before the death screen and 3 s more before the respawn; an arrest
/// waits 3 s under "BUSTED!". One respawn stops both clocks, so a death and an arrest together give one respawn.
/// </summary>
public sealed class RespawnTimeline
{
    public const float DeathScreenDelay = 3f;
    public const float RespawnDelay = 3f;

    public RespawnTimeline(DurationTimer deathTimer, DurationTimer respawnTimer)
    {
        DeathTimer = deathTimer;
        RespawnTimer = respawnTimer;
    }

    public DurationTimer DeathTimer { get; }
    public DurationTimer RespawnTimer { get; }

    public void OnDeath() => DeathTimer.Run(DeathScreenDelay);

    /// <summary>One frame: what is due now.</summary>
    public (bool showDeathScreen, bool respawn) Step(bool busted)
    {
        if (busted && !RespawnTimer.Running()) RespawnTimer.Run(RespawnDelay);
        bool deathScreen = false;
        if (DeathTimer.Done())
        {
            DeathTimer.Stop();
            RespawnTimer.Run(RespawnDelay);
            deathScreen = true;
        }
        bool respawn = RespawnTimer.Done();
        if (respawn)
        {
            RespawnTimer.Stop();
            DeathTimer.Stop();
        }
        return (deathScreen, respawn);
    }
}
