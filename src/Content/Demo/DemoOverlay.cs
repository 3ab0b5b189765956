/*
 * Draws a frame rate and a key hint; Update smooths the unscaled frame time and OnOverlay inverts
 * it for display.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Content.Demo;

/// <summary>Shows the frame rate and the controls.</summary>
public sealed class DemoOverlay : Behaviour
{
    private float smoothedDelta = 1f / 60f;

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        // Each frame closes a tenth of the gap, steadying the figure; frames of zero length are
        // left out.
        if (dt > 0f) smoothedDelta += (dt - smoothedDelta) * 0.1f;
    }

    protected override void OnOverlay(IOverlay overlay)
    {
        var fps = smoothedDelta > 0f ? 1f / smoothedDelta : 0f;
        overlay.DrawRect(new Rect(8f, 8f, 190f, 56f), new Color(0f, 0f, 0f, 0.45f));
        overlay.DrawText(string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps"), new Vector2(16f, 14f), 20f, Color.White);
        overlay.DrawText("WASD: move", new Vector2(16f, 38f), 20f, Color.White);
    }
}
