/*
 * Launches the turret on the first Update by detaching it, adding a random sideways kick to the
 * wreck's own velocity, and scheduling its removal.
 */
using App.Util;
using Engine;

namespace App.Vehicles.Tanks;

/// <summary>Throws a wreck's turret into the air in the wreck's first frame and removes it a while later.</summary>
public sealed class TankTowerDestroyEffect : Behaviour
{
    public const float UpSpeed = 15f;
    public const float SideSpeed = 5f;
    public const float Lifetime = 12f;

    public Rigidbody? towerRigidbody;

    protected override void Update()
    {
        // Disabling comes first, so even a wreck without a turret body runs this just once.
        Enabled = false;
        if (!towerRigidbody.Alive()) return;
        var own = GetComponent<Rigidbody>()?.Velocity ?? System.Numerics.Vector3.Zero;
        float right = World.Random.Range(-SideSpeed, SideSpeed);
        float forward = World.Random.Range(-SideSpeed, SideSpeed);
        var tower = towerRigidbody!.GameObject;
        // The turret leaves the hierarchy but keeps its world pose, so it flies from where it sat.
        tower.Transform.SetParent(null, true);
        tower.Tag = Tags.Untagged;
        towerRigidbody.Velocity = own + (Transform.Up * UpSpeed) + (Transform.Right * right) + (Transform.Forward * forward);
        Destroy(tower, Lifetime);
    }
}
