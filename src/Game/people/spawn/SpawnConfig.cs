namespace App.Spawn;

/// <summary>How far from the hero an army vehicle may arrive.</summary>
public sealed class SpawnConfig
{
    public float MinSpawnDistance = 30f;
    public float MaxSpawnDistance = 40f;
}
