/*
 * Tests two helpers of the desktop UI: taking one font out of a TrueType collection, and working
 * out a monitor's density. Collection builds a tiny collection in memory from FaceTables, and the
 * tests pass it to TrueTypeCollection and compare the result with the same tables. The table
 * contents are arbitrary bytes, so the result is judged by its directory and data and not by
 * whether it could be drawn.
 */
using System.Buffers.Binary;
using Desktop.Ui;

namespace Desktop.Tests;

public sealed class UiHostTests
{
    // A font file is a directory of tagged tables; the collection below holds two faces that share "glyf".
    private static readonly (string Tag, byte[] Data)[] FaceTables =
    [
        ("cmap", [1, 2, 3]),
        ("glyf", [9, 9, 9, 9, 9, 9]),
        ("head", [7, 7, 7, 7, 7, 7, 7, 7]),
    ];

    /// <summary>
    /// Writes a header, two directories and then the table data once, so both faces point at the
    /// same bytes.
    /// </summary>
    private static byte[] Collection()
    {
        var bytes = new List<byte>();
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); bytes.AddRange(b.ToArray()); }
        void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); bytes.AddRange(b.ToArray()); }

        const int faces = 2;
        // With three tables a directory takes 12 + 48 = 60 bytes. The header takes 20, so the data
        // starts at 20 + 2 * 60 = 140.
        int dirSize = 12 + (16 * FaceTables.Length);
        int headerSize = 12 + (4 * faces);
        int dataStart = headerSize + (faces * dirSize);
        U32(0x74746366);
        U32(0x00010000);
        U32(faces);
        for (int f = 0; f < faces; f++) U32((uint)(headerSize + (f * dirSize)));
        var offsets = new List<uint>();
        uint at = (uint)dataStart;
        foreach (var (_, data) in FaceTables)
        {
            offsets.Add(at);
            // Rounds each length up to a multiple of four: 3, 6 and 8 become 4, 8 and 8, giving
            // offsets 140, 144 and 152. The padding loop at the end must agree with this.
            at += (uint)((data.Length + 3) & ~3);
        }
        for (int f = 0; f < faces; f++)
        {
            U32(0x00010000);
            U16((ushort)FaceTables.Length);
            U16(32);
            U16(1);
            U16(16);
            for (int t = 0; t < FaceTables.Length; t++)
            {
                bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(FaceTables[t].Tag));
                // A different value for each table, so the test can see that it is carried over
                // unchanged.
                U32(0x12340000u + (uint)t);
                U32(offsets[t]);
                U32((uint)FaceTables[t].Data.Length);
            }
        }
        foreach (var (_, data) in FaceTables)
        {
            bytes.AddRange(data);
            while (bytes.Count % 4 != 0) bytes.Add(0);
        }
        return bytes.ToArray();
    }

    [Fact]
    public void The_first_face_becomes_a_font_file_whose_directory_points_at_its_own_tables()
    {
        var ttc = Collection();
        Assert.True(TrueTypeCollection.IsCollection(ttc));
        var ttf = TrueTypeCollection.ExtractFirstFace(ttc);

        Assert.False(TrueTypeCollection.IsCollection(ttf));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(ttf));
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        Assert.Equal(FaceTables.Length, count);
        for (int t = 0; t < count; t++)
        {
            // Records are 16 bytes each after a 12-byte head, so the second one starts at 28.
            var rec = ttf.AsSpan(12 + (16 * t), 16);
            Assert.Equal(FaceTables[t].Tag, System.Text.Encoding.ASCII.GetString(rec[..4]));
            Assert.Equal(0x12340000u + (uint)t, BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            // Offsets can't be compared with those of the collection, since the extracted file has
            // one directory less in front; following them to the data is what counts.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.Equal(0, offset % 4);
            Assert.Equal(FaceTables[t].Data, ttf.AsSpan(offset, length).ToArray());
        }
    }

    [Fact]
    public void A_collection_cut_short_is_refused()
    {
        var ttc = Collection();
        // The collection is 160 bytes long, so cutting 8 removes the whole "head" table while the
        // directory still points at it.
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFirstFace(ttc.AsSpan(0, ttc.Length - 8)));
        // These bytes don't begin like a collection, and such input must be refused as well.
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFirstFace(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }));
    }

    /// <summary>
    /// Density is pixels per millimetre times 25.4: 1920 / 508 * 25.4 = 96. A zero in either width
    /// gives 0, so an unknown size never leads to a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1920, 508, 96f)]
    [InlineData(3840, 600, 162.56f)]
    [InlineData(1920, 0, 0f)]
    [InlineData(0, 500, 0f)]
    public void Monitor_density_comes_from_pixel_and_physical_widths(int pixels, int millimetres, float dpi) =>
        Assert.Equal(dpi, RaylibInputSource.Dpi(pixels, millimetres), 2);
}
