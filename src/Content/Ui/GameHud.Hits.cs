using System.Numerics;
using App.GUI;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    public const int HitMarkerCount = 3;
    public static readonly Color HitMarkerColor = new(0.9f, 0.1f, 0.1f);

    /// <summary>The markers' holder, the shared widget the Game and Mech panels show.</summary>
    public HitIndicatorScreen HitIndicators { get; private set; } = null!;

    /// <summary>
    /// Three wedges round the screen centre. Each marker is a centred box the screen turns about its middle, with
    /// the wedge 300 units above it; the holder is built active so that it takes its markers and hides them at load.
    /// </summary>
    private void HitIndicatorWidgets(SceneBuilder b)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var holder = UiParts.Box(b, "HitIndicator", Canvas.Transform, centre, Vector2.Zero, new Vector2(640f, 640f));
        for (int i = 0; i < HitMarkerCount; i++)
        {
            var marker = UiParts.Box(b, "HitMarker" + i, holder.Transform, centre, Vector2.Zero, new Vector2(640f, 640f));
            var wedge = UiParts.Box(b, "Wedge", marker.Transform, centre, new Vector2(0f, 300f), new Vector2(120f, 40f));
            var image = UiParts.Image(wedge, new Color(HitMarkerColor.R, HitMarkerColor.G, HitMarkerColor.B, 0f));
            marker.AddComponent<HitIndicator>(h => h.image = image);
        }
        HitIndicators = holder.AddComponent<HitIndicatorScreen>();
        Shared.hitIndicator = holder;
    }
}
