using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Assets looked up by path: C# assets registered by content, JSON files and raw text tables.
/// </summary>
/// <remarks>
/// Every answer is cached per path and asked type, absence included, so a path is built, read and
/// reported at most once. Every problem answers null and is logged; no exception reaches the caller.
/// Only the game thread uses this class.
/// </remarks>
public sealed class Resources
{
    private const string NotFoundText = "Resource '{0}' was not found.";
    private const string WrongTypeText = "Resource '{0}' is a {1}, not a {2}.";
    private const string CouldNotReadText = "Resource '{0}' could not be read: {1}";
    private const string InvalidPathText = "Resource path '{0}' is not valid.";

    /// <summary>Hand-written content files may carry comments and trailing commas; nothing else is relaxed.</summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Logger log;
    private readonly IResourceFiles files;
    private readonly Dictionary<string, Registration> registrations = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, Type Type), object?> loaded = new();
    private readonly Dictionary<string, string?> texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedInvalid = new(StringComparer.Ordinal);

    /// <summary>Creates the lookup over <paramref name="files"/>, logging to <paramref name="log"/>.</summary>
    public Resources(Logger log, IResourceFiles files)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(files);
        this.log = log;
        this.files = files;
    }

    /// <summary>
    /// Registers a C# asset under <paramref name="path"/>. <paramref name="factory"/> runs on the
    /// first load and its result is shared by every later load. A second registration of the same
    /// path logs an error and keeps the first.
    /// </summary>
    public void Register<T>(string path, Func<T> factory) where T : class
    {
        path ??= string.Empty;
        if (!IsValidPath(path))
        {
            ReportInvalid(path);
            return;
        }
        if (factory is null)
        {
            log.Error("Resource '{0}' was registered without a factory.", path);
            return;
        }
        if (registrations.ContainsKey(path))
        {
            log.Error("Resource '{0}' is already registered; the first registration is kept.", path);
            return;
        }

        registrations.Add(path, new Registration(factory));
        // Answers cached before the registration (a file, or nothing) no longer hold.
        foreach (var key in loaded.Keys.Where(k => k.Path == path).ToArray()) loaded.Remove(key);
        texts.Remove(path);
    }

    /// <summary>
    /// The asset at <paramref name="path"/> as a <typeparamref name="T"/>: the registered C# asset,
    /// or else the file <c>&lt;path&gt;.json</c> read as a <typeparamref name="T"/> (fields included,
    /// member names matched exactly). Null, with a log entry, when it is missing, of another type,
    /// unreadable, or the path is not valid.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        path ??= string.Empty;
        var key = (path, typeof(T));
        if (loaded.TryGetValue(key, out var cached)) return cached as T;
        T? answer = Find<T>(path);
        loaded[key] = answer;
        return answer;
    }

    /// <summary>
    /// The raw text at <paramref name="path"/>: a registered string asset, or else the first file of
    /// <c>&lt;path&gt;.txt</c>, <c>&lt;path&gt;.json</c> and <c>&lt;path&gt;</c> that exists. Null, with a log
    /// entry, when there is none or the path is not valid.
    /// </summary>
    public string? LoadText(string path)
    {
        path ??= string.Empty;
        if (texts.TryGetValue(path, out var cached)) return cached;
        string? answer = FindText(path);
        texts[path] = answer;
        return answer;
    }

    /// <summary>
    /// True for a relative '/'-separated path of letters, digits, space, <c>_ ( ) . -</c>, with no
    /// empty, "." or ".." segment.
    /// </summary>
    internal static bool IsValidPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        int segmentStart = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i == path.Length || path[i] == '/')
            {
                var segment = path.AsSpan(segmentStart, i - segmentStart);
                if (segment.IsEmpty || segment is "." or "..") return false;
                segmentStart = i + 1;
            }
            else if (!IsPathChar(path[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsPathChar(char c) => char.IsLetterOrDigit(c) || c is ' ' or '_' or '(' or ')' or '.' or '-';

    private T? Find<T>(string path) where T : class
    {
        if (!IsValidPath(path))
        {
            ReportInvalid(path);
            return null;
        }
        if (registrations.TryGetValue(path, out var registration))
        {
            object? asset = Build(path, registration);
            if (asset is null || asset is T) return asset as T;
            log.Error(WrongTypeText, path, TypeName(asset.GetType()), TypeName(typeof(T)));
            return null;
        }

        if (!TryRead(path, path + ".json", out string? json)) return null;
        if (json is null)
        {
            ReportMissing(path);
            return null;
        }
        return Deserialize<T>(path, json);
    }

    private string? FindText(string path)
    {
        if (!IsValidPath(path))
        {
            ReportInvalid(path);
            return null;
        }
        if (registrations.TryGetValue(path, out var registration))
        {
            object? asset = Build(path, registration);
            if (asset is null || asset is string) return asset as string;
            log.Error(WrongTypeText, path, TypeName(asset.GetType()), TypeName(typeof(string)));
            return null;
        }

        foreach (string candidate in (ReadOnlySpan<string>)[path + ".txt", path + ".json", path])
        {
            if (!TryRead(path, candidate, out string? text)) return null;
            if (text is not null) return text;
        }
        ReportMissing(path);
        return null;
    }

    private object? Build(string path, Registration registration)
    {
        if (registration.Built) return registration.Asset;
        registration.Built = true;
        try
        {
            registration.Asset = registration.Factory();
            if (registration.Asset is null) log.Error("Resource '{0}' could not be built: its factory answered null.", path);
        }
        catch (Exception e)
        {
            // A broken asset answers null like a missing one; the game goes on.
            log.Write(LogLevel.Error, null, e, "Resource '{0}' could not be built: {1}: {2}", path, e.GetType().Name, e.Message);
        }
        return registration.Asset;
    }

    /// <summary>Reads one candidate file; false (after logging) when it exists but cannot be read.</summary>
    private bool TryRead(string path, string file, out string? text)
    {
        try
        {
            text = files.ReadText(file);
            return true;
        }
        catch (Exception e)
        {
            log.Error(CouldNotReadText, path, e.Message);
            text = null;
            return false;
        }
    }

    private T? Deserialize<T>(string path, string json) where T : class
    {
        try
        {
            T? value = JsonSerializer.Deserialize<T>(json, JsonOptions);
            if (value is null) log.Error(CouldNotReadText, path, "the file holds null");
            return value;
        }
        catch (JsonException e)
        {
            log.Error(CouldNotReadText, path, Describe(e));
            return null;
        }
        catch (Exception e)
        {
            // Types the serializer cannot build, for one.
            log.Error(CouldNotReadText, path, e.Message);
            return null;
        }
    }

    /// <summary>"line L, position P: message", both counted from 1, without the serializer's own 0-based suffix.</summary>
    private static string Describe(JsonException e)
    {
        string message = e.Message;
        int suffix = message.IndexOf("LineNumber:", StringComparison.Ordinal);
        if (suffix > 0) message = message[..suffix].TrimEnd(' ', '|');
        if (e.LineNumber is not long line || e.BytePositionInLine is not long position) return message;
        return string.Create(CultureInfo.InvariantCulture, $"line {line + 1}, position {position + 1}: {message}");
    }

    private void ReportMissing(string path)
    {
        if (reportedMissing.Add(path)) log.Warning(NotFoundText, path);
    }

    private void ReportInvalid(string path)
    {
        if (reportedInvalid.Add(path)) log.Error(InvalidPathText, path);
    }

    /// <summary>A readable type name: "Material", "List&lt;Int32&gt;".</summary>
    private static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }

    private sealed class Registration(Func<object?> factory)
    {
        public Func<object?> Factory { get; } = factory;
        public bool Built { get; set; }
        public object? Asset { get; set; }
    }
}
