using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Engine;

/// <summary>
/// Which top folder of its project each type's source lies in, from an assembly's portable debug symbols: the
/// folder below the directory that holds (nearly) every source file of the assembly. Used to group behaviours by the
/// module they belong to without a list that has to follow the code around.
/// </summary>
internal sealed class SourceFolders
{
    // Owns the memory the reader reads.
    private readonly MetadataReaderProvider provider;
    private readonly MetadataReader reader;
    private readonly string root;

    private SourceFolders(MetadataReaderProvider provider, MetadataReader reader, string root)
    {
        this.provider = provider;
        this.reader = reader;
        this.root = root;
    }

    /// <summary>The symbols beside the assembly's file, or null when there are none or they cannot be read.</summary>
    public static SourceFolders? Read(Assembly assembly)
    {
        try
        {
            if (string.IsNullOrEmpty(assembly.Location)) return null;
            var pdb = Path.ChangeExtension(assembly.Location, ".pdb");
            if (!File.Exists(pdb)) return null;
            // Read whole, so the file is not held open for the world's life.
            using var stream = File.OpenRead(pdb);
            var provider = MetadataReaderProvider.FromPortablePdbStream(stream, MetadataStreamOptions.PrefetchMetadata);
            var reader = provider.GetMetadataReader();
            // The project's directory: the deepest one that holds nearly every source file, so that the odd file
            // from elsewhere (a generated entry point, a linked file) does not move it.
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            int documents = 0;
            foreach (var handle in reader.Documents)
            {
                var name = reader.GetString(reader.GetDocument(handle).Name).Replace('\\', '/');
                documents++;
                for (int slash = name.IndexOf('/'); slash >= 0; slash = name.IndexOf('/', slash + 1))
                {
                    var dir = name[..(slash + 1)];
                    counts[dir] = counts.GetValueOrDefault(dir) + 1;
                }
            }
            string? common = null;
            foreach (var (dir, n) in counts)
                if (n >= documents * 0.9 && (common is null || dir.Length > common.Length)) common = dir;
            return common is null ? null : new SourceFolders(provider, reader, common);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The lower-case top folder of the file that holds the type's first method with a body; null for a file at the root or no method.</summary>
    public string? Of(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            var info = reader.GetMethodDebugInformation(MetadataTokens.MethodDefinitionHandle(method.MetadataToken));
            var document = info.Document;
            if (document.IsNil)
            {
                if (info.SequencePointsBlob.IsNil) continue;
                foreach (var point in info.GetSequencePoints())
                {
                    document = point.Document;
                    break;
                }
                if (document.IsNil) continue;
            }
            var name = reader.GetString(reader.GetDocument(document).Name).Replace('\\', '/');
            if (!name.StartsWith(root, StringComparison.Ordinal)) return null;
            int slash = name.IndexOf('/', root.Length);
            return slash < 0 ? null : name[root.Length..slash].ToLower(CultureInfo.InvariantCulture);
        }
        return null;
    }
}
