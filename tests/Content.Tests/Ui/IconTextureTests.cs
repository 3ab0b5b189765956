using Content.Ui;
using Engine;

namespace Content.Tests.Ui;

/// <summary>The map and HUD pictures stand the right way up: the minimap's hero arrow and edge arrows, and the wanted stars.</summary>
public class IconTextureTests
{
    public static TheoryData<string> PointingUp => new() { nameof(IconTextures.Arrow), nameof(IconTextures.Star) };

    [Theory]
    [MemberData(nameof(PointingUp))]
    public void The_point_of_the_shape_is_at_the_top_of_the_picture(string name)
    {
        var texture = (Texture2D)typeof(IconTextures).GetProperty(name)!.GetValue(null)!;
        int x = texture.Width / 2;
        // Rows count from the bottom: the column's highest painted row must reach farther from the middle than its lowest.
        var painted = Enumerable.Range(0, texture.Height).Where(y => texture.GetPixel(x, y).A > 0.5f).ToArray();
        float middle = (texture.Height - 1) / 2f;
        Assert.True(painted.Max() - middle > middle - painted.Min(), $"{name}: rows {painted.Min()} to {painted.Max()}");
    }
}
