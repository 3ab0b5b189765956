using System.Buffers.Binary;

namespace Desktop.Ui;

/// <summary>
/// Turns the first face of a TrueType collection (.ttc) into a font file of its own, because raylib's
/// loader reads single-face fonts only. The face's table directory and tables are copied into a new
/// file with the offsets worked out again; table contents are left as they are.
/// </summary>
internal static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int DirectoryHeader = 12;
    private const int TableRecord = 16;

    /// <summary>Whether the data starts like a collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>
    /// The first face as a single-face font file. Throws <see cref="InvalidDataException"/> when the
    /// collection is cut short or points outside itself.
    /// </summary>
    public static byte[] ExtractFirstFace(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new InvalidDataException("The data is not a TrueType collection.");
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (faces == 0 || data.Length < 16) throw new InvalidDataException("The collection holds no face.");
        int dir = Offset(data, 12, data.Length - DirectoryHeader);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(dir + 4)..]);
        if (tables == 0 || dir + DirectoryHeader + (tables * TableRecord) > data.Length)
            throw new InvalidDataException("The first face's table directory does not fit in the file.");

        var records = new (int Offset, int Length)[tables];
        long size = DirectoryHeader + (tables * TableRecord);
        for (int i = 0; i < tables; i++)
        {
            var rec = data.Slice(dir + DirectoryHeader + (i * TableRecord), TableRecord);
            int offset = Offset(rec, 8, data.Length);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + (long)length > data.Length) throw new InvalidDataException("A table of the first face runs past the end of the file.");
            records[i] = (offset, (int)length);
            size += Align4(length);
        }

        var result = new byte[size];
        data.Slice(dir, DirectoryHeader).CopyTo(result);
        int write = DirectoryHeader + (tables * TableRecord);
        for (int i = 0; i < tables; i++)
        {
            var source = data.Slice(dir + DirectoryHeader + (i * TableRecord), TableRecord);
            var target = result.AsSpan(DirectoryHeader + (i * TableRecord), TableRecord);
            source.CopyTo(target);
            BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)write);
            data.Slice(records[i].Offset, records[i].Length).CopyTo(result.AsSpan(write));
            write += (int)Align4((uint)records[i].Length);
        }
        return result;
    }

    private static int Offset(ReadOnlySpan<byte> data, int at, int limit)
    {
        uint value = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        if (value > (uint)limit) throw new InvalidDataException("An offset in the collection points outside the file.");
        return (int)value;
    }

    private static long Align4(uint length) => (length + 3L) & ~3L;
}
