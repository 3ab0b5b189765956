namespace Desktop.Tests;

/// <summary>The start-up run's HUD checks on painted pictures: bars against their backing, and the money as one text.</summary>
public sealed class HudPictureCheckTests
{
    private const int W = 400, H = 100;

    private static PixelImage Picture(int sky)
    {
        var image = new PixelImage(W, H, new byte[W * H * 4]);
        Paint(image, new PixelRect(0, 0, W, H), sky);
        return image;
    }

    private static void Paint(PixelImage image, PixelRect r, int rgb)
    {
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                int o = ((y * image.Width) + x) * 4;
                (image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2], image.Rgba[o + 3]) = ((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
            }
    }

    private static readonly PixelRect Outer = new(20, 20, 320, 18), Track = new(22, 22, 316, 14);

    // A bar painted at value 0 or 1: the backing, the track in the empty colour, the fill over the track when full.
    private static (PixelImage, string, BarShot) Bar(bool full, int backing, int empty, int fill)
    {
        var image = Picture(0x8aa8d8);
        Paint(image, Outer, backing);
        Paint(image, Track, full ? fill : empty);
        return (image, full ? "bars.png" : "city.png", new BarShot("ArmorInfo", full ? 1f : 0f, Outer, Track));
    }

    public static TheoryData<int, int, int, string[]> BarCases => new()
    {
        { 0x050508, 0x3b3d45, 0x8cbfff, [] },
        // The fill of a display bar tinted half see-through over the old backing: it reads the same full and empty.
        { 0x292b33, 0x292b33, 0x3c434f, [
            "city.png: bar 'ArmorInfo' empty shows #292b33 on its backing #292b33, only 0 apart in luminance (at least 40)",
            "bars.png: bar 'ArmorInfo' full shows #3c434f on its backing #292b33, only 23 apart in luminance (at least 40)",
            "bar 'ArmorInfo' looks the same full (#3c434f) and empty (#292b33): 23 apart in luminance"] },
        { 0x050508, 0x3b3d45, 0x4a4c55, ["bar 'ArmorInfo' looks the same full (#4a4c55) and empty (#3b3d45): 15 apart in luminance"] },
    };

    [Theory]
    [MemberData(nameof(BarCases))]
    public void A_bar_reads_when_empty_and_full_stand_apart_from_its_backing_and_from_each_other(int backing, int empty, int fill, string[] problems)
    {
        var shots = new[] { Bar(false, backing, empty, fill), Bar(true, backing, empty, fill) };
        Assert.Equal(problems, HudPictureCheck.CheckBars(shots, out var findings));
        Assert.Equal(2, findings.Count);
    }

    [Fact]
    public void A_bar_caught_half_full_is_a_fault_of_the_run()
    {
        var (image, picture, shot) = Bar(false, 0x050508, 0x3b3d45, 0x8cbfff);
        var problem = Assert.Single(HudPictureCheck.CheckBars([(image, picture, shot with { Value = 0.5f })], out _));
        Assert.Equal("city.png: bar 'ArmorInfo' stands at 0.50, neither empty nor full", problem);
    }

    [Fact]
    public void The_money_is_one_text_only_while_its_ink_has_no_wide_gap_and_no_label_stands_beside_it()
    {
        var rect = new PixelRect(200, 30, 150, 34);
        var image = Picture(0x8aa8d8);
        Paint(image, rect, 0x0a0c12);
        // "$" and the figures, close together in the middle of the backing.
        Paint(image, new PixelRect(250, 38, 10, 18), 0x8ce673);
        Paint(image, new PixelRect(262, 38, 36, 18), 0x8ce673);
        var money = new LabelShot("MoneyLabel", "$250", rect, 4, []);
        Assert.Empty(HudPictureCheck.CheckOneText(image, money, 26f, [money]));

        // The sign at the backing's left edge, far from the figures; and a label of its own beside the money.
        Paint(image, new PixelRect(250, 38, 10, 18), 0x0a0c12);
        Paint(image, new PixelRect(200, 38, 10, 18), 0x8ce673);
        var dollar = new LabelShot("Dollar", "$", new PixelRect(176, 36, 24, 24), 1, []);
        Assert.Equal(
            [
                "label 'Dollar' (\"$\") stands beside 'MoneyLabel' (\"$250\"): they read as two texts",
                "label 'MoneyLabel' (\"$250\") has a gap of 52 px in its ink, more than 13 px: it reads as apart",
                "label 'MoneyLabel' (\"$250\") runs out of its backing at (200, 30) 150×34",
            ],
            HudPictureCheck.CheckOneText(image, money, 26f, [money, dollar]));
    }
}
