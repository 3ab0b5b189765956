using Engine;

namespace App.Enemies.Vehicles.Helicopter;

/// <summary>How the attack helicopter fights: its aim's reach, its bursts and pauses, and its rockets.</summary>
public sealed class HelicopterAIConfig : Behaviour
{
    public float maxAimDistance = 300f;
    public float maxShootingDuration = 3f;
    public float delayAfterShooting = 2f;
    public float rocketsPerMinute = 6f;
}
