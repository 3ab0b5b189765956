using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>A radar dish turning about its local up at 93 degrees a second.</summary>
public sealed class TowerRadar : Behaviour
{
    public const float DegreesPerSecond = 93f;

    public float angle;

    protected override void Start() => angle = 0f;

    protected override void Update()
    {
        Transform.LocalEulerAngles = new Vector3(0f, angle, 0f);
        angle += DegreesPerSecond * Time.DeltaTime;
        if (angle >= 360f) angle -= 360f;
        // A frame of more than a turn (a stall) would leave it above 360 for good.
        if (angle >= 360f || angle < 0f) angle = ((angle % 360f) + 360f) % 360f;
    }
}
