using System.Numerics;
using Engine;

namespace Content.Demo;

/// <summary>Moves its object at 5 m/s with W/S along ±Z and D/A along ±X.</summary>
public sealed class DemoWalker : Behaviour
{
    /// <summary>Metres per second.</summary>
    public float Speed = 5f;

    protected override void Update()
    {
        var raw = World.Input.Raw;
        var move = Vector3.Zero;
        if (raw.GetKey(KeyCode.W)) move.Z += 1f;
        if (raw.GetKey(KeyCode.S)) move.Z -= 1f;
        if (raw.GetKey(KeyCode.D)) move.X += 1f;
        if (raw.GetKey(KeyCode.A)) move.X -= 1f;
        if (move == Vector3.Zero) return;
        Transform.Position += move.SafeNormalized() * Speed * Time.DeltaTime;
    }
}
