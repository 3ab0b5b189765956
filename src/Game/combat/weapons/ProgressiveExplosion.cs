using System.Numerics;
using Engine;

namespace App.Weapons;

/// <summary>An explosion whose front spreads from its origin; the front itself comes with the area weapons.</summary>
public class ProgressiveExplosion : Behaviour
{
    public float Radius = 5f;
    public float Speed = 10f;
    public float Force = 200f;
    public float Damage = 300f;

    public void Explode(Vector3 position, GameObject? owner)
    {
    }
}
