/*
 * Measures the distance to the hero each frame and, beyond 300 units, destroys the tank and passes
 * its last position to the spawn point.
 */
using App.Spawn;
using Engine;

namespace App.Vehicles.Tanks;

/// <summary>Removes a tank the hero has left far behind, telling its spawn point where it was.</summary>
public sealed class DistantTankDestroyer : Behaviour
{
    public const float DestroyDistance = 300f;

    public TankSpawnPoint? SpawnPoint;
    public Transform? player;

    private bool lookedUp;

    protected override void Update()
    {
        if (!lookedUp)
        {
            // Set before the search, so a failed lookup is neither repeated nor logged again.
            lookedUp = true;
            player = ServiceLocator.GetSceneObject(Tags.Player, false)?.Transform;
            if (player is null) Log.Warning(this, "DistantTankDestroyer on '{0}' finds no hero; the tank is never removed.", GameObject.GetFullPath());
        }
        if (!player.Alive()) return;
        var position = Transform.Position;
        if (System.Numerics.Vector3.Distance(position, player!.Position) <= DestroyDistance) return;
        Destroy(GameObject);
        if (SpawnPoint.Alive()) SpawnPoint!.SetLostDistant(position);
        // Stops further updates, so the spawn point is told only once.
        Enabled = false;
    }
}
