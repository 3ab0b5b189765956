using System.Numerics;
using Engine;

namespace Content.Demo;

/// <summary>Keeps the camera behind and above its target, looking at the target's chest.</summary>
public sealed class DemoFollowCamera : Behaviour
{
    /// <summary>What the camera follows.</summary>
    public Transform? Target;

    /// <summary>The camera's place relative to the target.</summary>
    public Vector3 Offset = new(0f, 8f, -12f);

    protected override void LateUpdate()
    {
        if (!Target.Alive()) return;
        var p = Target!.Position;
        Transform.Position = p + Offset;
        Transform.LookAt(p + new Vector3(0f, 1f, 0f));
    }
}
