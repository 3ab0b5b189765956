using System.Numerics;
using Engine;

namespace App.Weapons;

/// <summary>
/// An explosion whose front grows outward from its origin. Here only where and by whom it was set off; the front
/// that hurts and throws what it reaches comes with the powers.
/// </summary>
public class ProgressiveExplosion : Behaviour
{
    public float Radius = 3f;
    public float Speed = 20f;
    public float Force = 200f;
    public float Damage = 500f;
    public float VerticalOffset = -1f;
    public float HumanMassMod = 0.5f;

    public bool isRunning;
    public Vector3 origin;

    public GameObject? Owner { get; set; }

    public void Explode(Vector3 position, GameObject? owner)
    {
        origin = position;
        isRunning = true;
        Owner = owner;
    }
}
