using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>Turns its object each frame by <see cref="axis"/> × frame time × <see cref="rate"/> degrees about its local axes.</summary>
public class Rotate : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float rate = 90f;

    protected override void Update() => Transform.Rotate(axis * (Time.DeltaTime * rate), Space.Self);
}
