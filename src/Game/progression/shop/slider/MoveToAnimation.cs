using System.Numerics;
using Engine;

namespace App.Shop.Slider;

/// <summary>Moves its object to a point at a steady speed; the move ends in the frame it arrives, and a new one replaces it.</summary>
public sealed class MoveToAnimation : Behaviour
{
    public float speed;

    private Vector3 target;
    private bool running;

    public bool Running => running;

    public void MoveTo(Vector3 to, float unitsPerSecond)
    {
        target = to;
        speed = unitsPerSecond;
        running = true;
    }

    public void Stop() => running = false;

    protected override void Update()
    {
        if (!running) return;
        var next = Vec3.MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        Transform.Position = next;
        if (next == target) running = false;
    }
}
