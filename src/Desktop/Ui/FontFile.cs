using System.Buffers.Binary;

namespace Desktop.Ui;

/// <summary>
/// Reads a font file for the UI: the first face of a collection, and only when its table directory holds
/// the tables a TrueType or OpenType face needs, each inside the file. raylib's font reader trusts what
/// it is given, so a truncated file or one that is no font never reaches it.
/// </summary>
internal static class FontFile
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint OpenTypeCff = 0x4F54544F; // "OTTO"
    private const uint AppleTrueType = 0x74727565; // "true"
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>
    /// The file's face, ready for raylib. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the file cannot be read, and <see cref="InvalidDataException"/> when it is not a usable font.
    /// </summary>
    public static byte[] Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (TrueTypeCollection.IsCollection(data)) data = TrueTypeCollection.ExtractFirstFace(data);
        Validate(data);
        return data;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> saying what is wrong when the data is no complete single-face font.</summary>
    public static void Validate(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("the file is too short to be a font");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (TrueTypeVersion or OpenTypeCff or AppleTrueType))
            throw new InvalidDataException("the file is not a TrueType or OpenType font");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12 + (tables * 16) > data.Length) throw new InvalidDataException("its table directory is cut short");
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + (i * 16), 16);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) throw new InvalidDataException($"its '{tag.TrimEnd()}' table runs past the end of the file (truncated?)");
            found.Add(tag);
        }
        foreach (var tag in Required)
            if (!found.Contains(tag)) throw new InvalidDataException($"it has no '{tag}' table");
        bool outlines = (found.Contains("glyf") && found.Contains("loca")) || found.Contains("CFF ");
        if (!outlines) throw new InvalidDataException("it holds no glyph outlines");
    }
}
