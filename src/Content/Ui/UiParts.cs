using System.Numerics;
using App;
using Engine;

namespace Content.Ui;

/// <summary>Small builders of the widget kit's pieces as the foundation's screens use them.</summary>
internal static class UiParts
{
    public static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.72f);
    public static readonly Color Accent = new(0.95f, 0.72f, 0.2f, 1f);

    /// <summary>A screen canvas at the 1280 × 720 reference.</summary>
    public static Canvas Canvas(SceneBuilder b, string name, GameObject? on = null, int sortOrder = 0)
    {
        var go = on ?? b.CreateObject(name);
        return go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    public static GameObject Box(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = b.CreateObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, position, size);
        return go;
    }

    public static GameObject Fill(SceneBuilder b, string name, Transform parent)
    {
        var go = b.CreateObject(name, parent);
        go.AddComponent<UiRect>().Stretch();
        return go;
    }

    public static Image Image(GameObject go, Color color) => go.AddComponent<Image>(i => i.Color = color);

    /// <summary>A label showing text id <paramref name="textId"/> of the text tables.</summary>
    public static Label Text(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, int textId, float fontSize = 28f)
    {
        var go = Box(b, name, parent, anchor, position, size);
        var label = go.AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        go.AddComponent<LocalizedText>(t => t.m_TextID = textId);
        return label;
    }

    /// <summary>The bars' backing: near black and opaque, so a bar reads over sky, street and wall alike.</summary>
    public static readonly Color BarBacking = new(0.02f, 0.02f, 0.03f, 1f);

    /// <summary>The empty part of a bar: a dark grey that stands out from the backing and from every fill colour.</summary>
    public static readonly Color BarEmpty = new(0.23f, 0.24f, 0.27f, 1f);

    /// <summary>How far the backing shows round the bar's track, in reference pixels.</summary>
    public const float BarFrame = 2f;

    /// <summary>
    /// A horizontal bar: a slider whose backing frames its track (the empty part) and the fill over it. A display-only
    /// bar has no tinted graphic: the widget kit dims and half hides a disabled control's graphic, which would leave
    /// the fill pale and see-through.
    /// </summary>
    public static Slider Slider(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fill, bool interactable = false)
    {
        var go = Box(b, name, parent, anchor, position, size);
        Image(go, BarBacking);
        var track = Fill(b, "Track", go.Transform);
        track.GetComponent<UiRect>()!.SizeDelta = new Vector2(-2f * BarFrame, -2f * BarFrame);
        Image(track, BarEmpty);
        var fillImage = Image(Fill(b, "Fill", track.Transform), fill);
        return go.AddComponent<Slider>(s =>
        {
            s.Fill = fillImage;
            s.Interactable = interactable;
            s.TargetGraphic = interactable ? fillImage : null;
        });
    }

    /// <summary>A screen button with its label of text id <paramref name="textId"/> (0 for none).</summary>
    public static Button Button(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, int textId)
    {
        var go = Box(b, name, parent, anchor, position, size);
        Image(go, Accent);
        var button = go.AddComponent<Button>();
        if (textId != 0) Text(b, "Label", go.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, textId);
        return button;
    }
}
