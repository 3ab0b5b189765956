/*
 * Checks the exit codes that ImageCheck gives to synthetic RGBA pictures, and checks that
 * PngReader returns the pixels that were encoded. Make paints each picture in memory from a fixed
 * random seed, so every run sees the same bytes. The tests pass those bytes straight to
 * ImageCheck.Check, or write them through EncodePng to a temporary file that PngReader and
 * ImageCheck.CheckFile read back. EncodePng is written out here so that the row filter of each
 * line is under the test's control.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Desktop.Tests;

public sealed class ImageCheckTests
{
    private const int W = ImageCheck.ExpectedWidth;
    private const int H = ImageCheck.ExpectedHeight;

    public enum Picture
    {
        Blank,
        Noise,
        MarkerLeft,
        MarkerRight,
        SmallMarkerRight,
        FewColours,
        MostlyOneColour,
        WrongSize,
    }

    /// <summary>
    /// Plain, few-coloured, nearly uniform and wrongly sized pictures all share the blank code.
    /// Noise passes the blank check, so its failures come from the marker alone: absent, too small
    /// or on the left.
    /// </summary>
    [Theory]
    [InlineData(Picture.Blank, ImageCheck.ExitBlank)]
    [InlineData(Picture.FewColours, ImageCheck.ExitBlank)]
    [InlineData(Picture.MostlyOneColour, ImageCheck.ExitBlank)]
    [InlineData(Picture.WrongSize, ImageCheck.ExitBlank)]
    [InlineData(Picture.Noise, ImageCheck.ExitMarkerWrong)]
    [InlineData(Picture.SmallMarkerRight, ImageCheck.ExitMarkerWrong)]
    [InlineData(Picture.MarkerLeft, ImageCheck.ExitMarkerWrong)]
    [InlineData(Picture.MarkerRight, ImageCheck.ExitPassed)]
    public void Pictures_get_their_exit_codes(Picture picture, int expected)
    {
        var (w, h, rgba) = Make(picture);
        var result = ImageCheck.Check(w, h, rgba);
        Assert.True(expected == result.ExitCode, $"{picture}: {result.Message}");
    }

    [Fact]
    public void A_file_is_decoded_and_checked_through_every_row_filter()
    {
        var (w, h, rgba) = Make(Picture.MarkerRight);
        string path = Path.Combine(Path.GetTempPath(), $"imagecheck-{Guid.NewGuid():N}.png");
        try
        {
            // Dropping alpha loses nothing here, because Set writes 255 everywhere; the comparison
            // below therefore also requires the reader to fill in 255 for RGB files.
            File.WriteAllBytes(path, EncodePng(w, h, rgba, alpha: false));
            var decoded = PngReader.Read(path);
            Assert.Equal((w, h), (decoded.Width, decoded.Height));
            Assert.Equal(rgba, decoded.Rgba);
            Assert.Equal(ImageCheck.ExitPassed, ImageCheck.CheckFile(path).ExitCode);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Rgba_files_keep_their_pixels()
    {
        // Five rows take filters 0 to 4 once each, and random alpha bytes show that the fourth
        // channel is read and not overwritten.
        var rgba = new byte[7 * 5 * 4];
        new Random(3).NextBytes(rgba);
        var decoded = PngReader.Decode(EncodePng(7, 5, rgba, alpha: true));
        Assert.Equal(rgba, decoded.Rgba);
    }

    /// <summary>
    /// For "missing" nothing is written, so CheckFile meets a path that does not exist; File.Delete
    /// in the finally block accepts that too.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("not a png")]
    [InlineData("truncated")]
    public void Unreadable_files_count_as_blank(string kind)
    {
        string path = Path.Combine(Path.GetTempPath(), $"imagecheck-{Guid.NewGuid():N}.png");
        try
        {
            if (kind == "not a png") File.WriteAllText(path, "hello");
            if (kind == "truncated")
            {
                // Noise hardly compresses, so half the file ends well inside the image data, after
                // an intact signature and header.
                var (w, h, rgba) = Make(Picture.Noise);
                var bytes = EncodePng(w, h, rgba, alpha: false);
                File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 2).ToArray());
            }
            var result = ImageCheck.CheckFile(path);
            Assert.Equal(ImageCheck.ExitBlank, result.ExitCode);
            Assert.Contains("could not be read", result.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static (int W, int H, byte[] Rgba) Make(Picture picture)
    {
        // Only the width differs for WrongSize; its pixels come from the noise branch, so the size
        // is what should fail it.
        int w = picture == Picture.WrongSize ? 800 : W;
        var rgba = new byte[w * H * 4];
        var random = new Random(42);
        for (int i = 0; i < w * H; i++)
        {
            int o = i * 4;
            switch (picture)
            {
                case Picture.Blank:
                    Set(rgba, o, 128, 160, 200);
                    break;
                case Picture.FewColours:
                    // Turns the column into one of eight vertical bands, 0 to 7: the middle column
                    // w / 2 gives 4, hence red 120. The whole picture has eight colours.
                    int band = i % w * 8 / w;
                    Set(rgba, o, (byte)(band * 30), 90, 40);
                    break;
                case Picture.MostlyOneColour:
                    // One pixel in twenty is random, so there are many colours while 95% of the
                    // picture is still a single one.
                    if (i % 20 == 0) Set(rgba, o, (byte)random.Next(256), (byte)random.Next(256), 7);
                    else Set(rgba, o, 10, 20, 30);
                    break;
                default:
                    // Never pure red by chance: the blue channel is at least 1.
                    Set(rgba, o, (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(1, 256));
                    break;
            }
        }
        // Markers go over finished noise, whose blue is at least 1, so the block holds the only
        // pure red pixels.
        switch (picture)
        {
            case Picture.MarkerLeft:
                Block(rgba, w, 200, 300, 30, 30);
                break;
            case Picture.MarkerRight:
                Block(rgba, w, 900, 300, 30, 30);
                break;
            case Picture.SmallMarkerRight:
                Block(rgba, w, 900, 300, 10, 10);
                break;
        }
        return (w, H, rgba);
    }

    /// <summary>
    /// Nothing is clipped: a block reaching past column w would continue at the start of the next
    /// row.
    /// </summary>
    private static void Block(byte[] rgba, int w, int x0, int y0, int bw, int bh)
    {
        for (int y = y0; y < y0 + bh; y++)
            for (int x = x0; x < x0 + bw; x++) Set(rgba, ((y * w) + x) * 4, 255, 0, 0);
    }

    private static void Set(byte[] rgba, int o, byte r, byte g, byte b)
    {
        rgba[o] = r;
        rgba[o + 1] = g;
        rgba[o + 2] = b;
        rgba[o + 3] = 255;
    }

    // A small encoder that cycles through the five row filters, so decoding each one is exercised.
    private static byte[] EncodePng(int w, int h, byte[] rgba, bool alpha)
    {
        // Bytes per pixel is also the distance to the left neighbour that the row filters use.
        int bpp = alpha ? 4 : 3;
        int stride = w * bpp;
        var rows = new byte[h][];
        // Unfiltered rows are kept whole because each predictor works from the original bytes to
        // the left and above, not from filtered ones.
        for (int y = 0; y < h; y++)
        {
            rows[y] = new byte[stride];
            for (int x = 0; x < w; x++)
                for (int ch = 0; ch < bpp; ch++) rows[y][(x * bpp) + ch] = rgba[(((y * w) + x) * 4) + ch];
        }
        using var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours left of the first pixel or above the first row count as zero, as PNG
                // filtering requires.
                int a = i >= bpp ? rows[y][i - bpp] : 0;
                int b = y > 0 ? rows[y - 1][i] : 0;
                int c = y > 0 && i >= bpp ? rows[y - 1][i - bpp] : 0;
                int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                // The cast wraps modulo 256: value 5 with predictor 250 is stored as 11, and the
                // reader's 250 + 11 wraps back to 5.
                raw.WriteByte((byte)(rows[y][i] - predictor));
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before compressed is read, since that writes its last
        // block and checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Eight bits per channel, colour type 6 for RGBA or 2 for RGB. The last three bytes stay
        // zero: deflate, the standard filter set and no interlacing.
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // The reader does not check CRCs, so they are left zero here.
    private static void Chunk(Stream s, string type, byte[] body)
    {
        // The length is big-endian and counts the body only, without the type or the CRC.
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c wins at distance 0.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
