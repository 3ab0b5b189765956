using System.Numerics;
using Engine;

namespace App.Shop.Slider;

/// <summary>Whether a touch lands on the HUD, asked of the interface itself rather than of physics.</summary>
public sealed class UILayerTester : Behaviour
{
    public Transform? uiRootTransform;

    protected override void Awake() => uiRootTransform ??= ServiceLocator.Get<Canvas>(showError: false)?.Transform;

    public bool CollideWithUI(Touch touch) => Canvas.HitTest(touch.Position);

    /// <summary>Where a ray from the touch into the interface would start, for callers that want the point.</summary>
    public Vector3 CalculateRayPosition(Touch touch)
    {
        var root = uiRootTransform;
        var origin = root?.Position ?? Vector3.Zero;
        var scale = root?.LossyScale ?? Vector3.One;
        int halfWidth = (int)World.Screen.Width / 2;
        int halfHeight = (int)World.Screen.Height / 2;
        return origin + new Vector3((touch.Position.X - halfWidth) * scale.X, (touch.Position.Y - halfHeight) * scale.Y, -0.5f);
    }
}
