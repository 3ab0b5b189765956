/*
 * Decodes a PNG in four stages. Decode walks the chunks, gathers the header values, palette,
 * transparency table and compressed bytes, then inflates those bytes into one buffer of filtered
 * rows. Unfilter restores that buffer in place, and ToRgba expands it to four bytes a pixel.
 * ToRgba has to come last, because it takes the bytes as real samples and only skips the filter
 * byte before each row. No state outlives a call, and format errors surface as
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Desktop;

/// <summary>A decoded picture: RGBA bytes, top row first.</summary>
internal sealed record PixelImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Reads the PNG files the host writes (and most others): 8-bit grey, grey+alpha, RGB, RGBA and
/// palette images without interlacing. Decoding here keeps the image check free of any window or
/// native library, so CI can run it anywhere.
/// </summary>
internal static class PngReader
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Reads a PNG file; throws <see cref="InvalidDataException"/> for anything it cannot decode.</summary>
    public static PixelImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PixelImage Decode(ReadOnlySpan<byte> data)
    {
        // The length is tested first so that the slice cannot run past a shorter input.
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");

        // A colour type of -1 means that no header chunk has been seen, which is tested after the
        // loop.
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // The image data may be split over several IDAT chunks that form a single zlib stream, so
        // the pieces are joined here before inflating.
        using var compressed = new MemoryStream();
        int pos = Signature.Length;
        bool ended = false;
        while (!ended)
        {
            // Only IEND ends the loop normally, so a file cut off between chunks stops here.
            if (pos + 8 > data.Length) throw new InvalidDataException("the file ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            // The length is read as signed, so a huge value shows up as negative. 12L makes the
            // sum a long: position 8 with length 2147483647 gives 2147483667 instead of wrapping
            // below the file size.
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException($"chunk '{type}' runs past the end of the file");
            var body = data.Slice(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("the header is too short");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    int bitDepth = body[8];
                    colourType = body[9];
                    // The limit of 2^28 pixels keeps the later int sizes in range: at four bytes a
                    // pixel the output is at most 2^30 bytes.
                    if (width <= 0 || height <= 0 || (long)width * height > 1L << 28) throw new InvalidDataException($"size {width}×{height} is not supported");
                    if (bitDepth != 8) throw new InvalidDataException($"bit depth {bitDepth} is not supported");
                    if (colourType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"colour type {colourType} is not supported");
                    if (body[12] != 0) throw new InvalidDataException("interlaced images are not supported");
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    compressed.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            // Length, type and checksum take four bytes each around the body, so even an empty
            // chunk moves the position on by 12.
            pos += 12 + length;
        }
        if (colourType < 0) throw new InvalidDataException("the header chunk is missing");
        if (colourType == 3 && palette is null) throw new InvalidDataException("the palette is missing");

        // A palette image stores one index per pixel. The last arm can only be type 6, since the
        // header check rejects other values.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row carries one filter byte in front. An RGB image of 1280×720 has a stride of 3840
        // and needs 3841 × 720 = 2765520 bytes.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            // A single read may return fewer bytes than asked for, so it repeats until the buffer
            // is full.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("the image data is shorter than its size");
                read += n;
            }
        }

        Unfilter(raw, height, stride, channels);
        return new PixelImage(width, height, ToRgba(raw, width, height, stride, colourType, palette, paletteAlpha));
    }

    /// <summary>
    /// Undoes the row filters in place. Rows go top down and bytes left to right, because each
    /// prediction reads neighbours that must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            int cur = row + 1;
            int prev = cur - (stride + 1);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are left, above and above left, one whole pixel apart. Those
                // outside the image count as 0.
                int a = i >= bpp ? raw[cur + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row filter {filter} is not valid"),
                };
                // The sum wraps at 256, as the filters require: 250 + 10 is stored as 4.
                raw[cur + i] = (byte)(raw[cur + i] + add);
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 100, 120 and 110 the estimate is 110, so c
    /// wins with distance 0. Ties go to a, then b; another order would decode wrong pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int stride, int colourType, byte[]? palette, byte[]? paletteAlpha)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int src = y * (stride + 1) + 1;
            int dst = y * width * 4;
            for (int x = 0; x < width; x++, dst += 4)
            {
                switch (colourType)
                {
                    case 0:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x];
                        rgba[dst + 3] = 255;
                        break;
                    case 4:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x * 2];
                        rgba[dst + 3] = raw[src + x * 2 + 1];
                        break;
                    case 2:
                        rgba[dst] = raw[src + x * 3];
                        rgba[dst + 1] = raw[src + x * 3 + 1];
                        rgba[dst + 2] = raw[src + x * 3 + 2];
                        rgba[dst + 3] = 255;
                        break;
                    case 3:
                        int index = raw[src + x];
                        // Decode has made sure that a palette exists, but not that it is long
                        // enough. With 16 colours (48 bytes) index 15 reads up to byte 47, while
                        // index 16 would need byte 50 and is refused.
                        if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {index} is out of range");
                        rgba[dst] = palette[index * 3];
                        rgba[dst + 1] = palette[index * 3 + 1];
                        rgba[dst + 2] = palette[index * 3 + 2];
                        // The transparency table may be shorter than the palette; the entries
                        // beyond it are opaque.
                        rgba[dst + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    default:
                        Buffer.BlockCopy(raw, src + x * 4, rgba, dst, 4);
                        break;
                }
            }
        }
        return rgba;
    }
}
