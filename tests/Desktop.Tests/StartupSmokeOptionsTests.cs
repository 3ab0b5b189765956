namespace Desktop.Tests;

public sealed class StartupSmokeOptionsTests
{
    [Theory]
    [InlineData(new[] { "--smoke-startup", "pics" }, true, null)]
    [InlineData(new[] { "--smoke-startup" }, false, "--smoke-startup needs a value.")]
    [InlineData(new[] { "--smoke-startup", "pics", "--check-image", "a.png" }, false, "--smoke-startup and --check-image cannot be combined.")]
    public void The_start_up_run_takes_its_picture_folder(string[] args, bool ok, string? error)
    {
        Assert.Equal(ok, HostOptions.TryParse(args, out var o, out var got));
        Assert.Equal(error, got);
        if (ok) Assert.Equal((HostMode.SmokeStartup, "pics"), (o.Mode, o.ImagePath));
    }

    [Fact]
    public void The_blank_rule_alone_passes_a_picture_without_the_demos_marker()
    {
        var rgba = new byte[ImageCheck.ExpectedWidth * ImageCheck.ExpectedHeight * 4];
        for (int i = 0; i < rgba.Length / 4; i++)
        {
            rgba[i * 4] = (byte)(i % 251);
            rgba[(i * 4) + 1] = (byte)(i / ImageCheck.ExpectedWidth % 256);
        }
        Assert.True(ImageCheck.Check(ImageCheck.ExpectedWidth, ImageCheck.ExpectedHeight, rgba, requireMarker: false).Passed);
        Assert.Equal(ImageCheck.ExitMarkerWrong, ImageCheck.Check(ImageCheck.ExpectedWidth, ImageCheck.ExpectedHeight, rgba).ExitCode);
        Array.Clear(rgba);
        Assert.Equal(ImageCheck.ExitBlank, ImageCheck.Check(ImageCheck.ExpectedWidth, ImageCheck.ExpectedHeight, rgba, requireMarker: false).ExitCode);
    }
}
