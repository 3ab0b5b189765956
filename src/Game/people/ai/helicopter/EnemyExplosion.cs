using Engine;

namespace App.Enemies;

/// <summary>Blows an enemy vehicle up: its burnt shell takes its place where it is, and the vehicle goes.</summary>
public sealed class EnemyExplosion : Behaviour, IExplosion
{
    public GameObject? burnedObject;

    public void Explode()
    {
        if (burnedObject.Alive())
        {
            burnedObject!.Transform.SetParent(null, keepWorldPose: true);
            burnedObject.SetActive(true);
        }
        Destroy(GameObject);
    }
}
