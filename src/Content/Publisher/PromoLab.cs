/*
 * Lays out a tool scene with a camera and a canvas that carries one clickable banner for each row
 * of Banners, stacked at one spot under a carousel object. Build makes the banners and the Next
 * button first, passes the banners to a single Poutac component, and hooks up the clicks last,
 * because the handlers are methods of that component. Caption, store id and colour come from the
 * same row, so the arrays passed on line up by index.
 */
using System.Numerics;
using App.Util;
using Content.Ui;
using Engine;

namespace Content.Publisher;

/// <summary>
/// The tool scene "PromoLab": the cross-promotion carousel over three coloured banners "A", "B" and "C" with their
/// store ids, a "Next" button and the frame. The desktop build ships no carousel elsewhere: it has no store.
/// </summary>
public static class PromoLab
{
    public const string SceneName = "PromoLab";
    public static readonly Vector2 BannerSize = new(600f, 160f);

    public static readonly (string Caption, string StoreId, Color Color)[] Banners =
    [
        ("A", "promo.a", new Color(0.15f, 0.35f, 0.85f, 1f)),
        ("B", "promo.b", new Color(0.95f, 0.7f, 0.15f, 1f)),
        ("C", "promo.c", new Color(0.2f, 0.75f, 0.3f, 1f)),
    ];

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.CreateObject("Camera").AddComponent<Camera>(c => c.BackgroundColor = new Color(0.1f, 0.11f, 0.14f));
        var canvas = UiParts.Canvas(b, "PromoCanvas");
        var centre = new Vector2(0.5f, 0.5f);
        // The margin makes the frame 640 by 300, and the carousel below gets the same size and
        // centre so that the two cover each other.
        var frame = UiParts.Box(b, "Frame", canvas.Transform, centre, Vector2.Zero, BannerSize + new Vector2(40f, 140f));
        UiParts.Image(frame, UiParts.Panel);
        // The frame starts hidden; the Poutac component receives it as GUI2D.
        frame.SetActive(false);
        var carousel = UiParts.Box(b, "Carousel", canvas.Transform, centre, Vector2.Zero, BannerSize + new Vector2(40f, 140f));
        var banners = new GameObject?[Banners.Length];
        var buttons = new Button[Banners.Length];
        for (int i = 0; i < Banners.Length; i++)
        {
            var (caption, id, color) = Banners[i];
            var banner = UiParts.Box(b, "Banner" + caption, carousel.Transform, centre, new Vector2(0f, 30f), BannerSize);
            UiParts.Image(banner, color);
            buttons[i] = banner.AddComponent<Button>();
            var label = UiParts.Box(b, "Caption", banner.Transform, centre, Vector2.Zero, BannerSize).AddComponent<Label>(l =>
            {
                l.FontSize = 96f;
                l.Alignment = TextAlignment.MiddleCenter;
                l.Color = Color.Black;
            });
            label.Text = caption;
            banner.AddComponent<poutacID>(p => p.ID_hry = id);
            banners[i] = banner;
        }
        var next = UiParts.Button(b, "Next", carousel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(200f, 50f), 0);
        UiParts.Box(b, "Caption", next.Transform, centre, Vector2.Zero, new Vector2(200f, 50f)).AddComponent<Label>(l =>
        {
            l.FontSize = 28f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Color.Black;
        }).Text = "Next";
        var poutac = carousel.AddComponent<Poutac>(p =>
        {
            p.poutac = banners;
            // The ids keep the order of Banners, as the banner objects do, so index 1 means "B" in
            // both arrays.
            p.ID_hry = Banners.Select(x => x.StoreId).ToArray();
            p.GUI2D = frame;
        });
        // All banners share one handler of the same component, which is why this has to wait until
        // the component exists.
        foreach (var button in buttons) button.OnClick.Add(poutac.Odkliknuto);
        next.OnClick.Add(poutac.NextReklama);
    }
}
