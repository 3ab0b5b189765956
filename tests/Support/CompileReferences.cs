using System.Text.Json;

namespace TestSupport;

/// <summary>
/// What a project compiles against, read from the restore's assets file: a package that a project
/// gets only at run time (its compile assets excluded further down) is not there, so its types
/// cannot be named in that project's code.
/// </summary>
public static class CompileReferences
{
    /// <summary>The package ids whose assemblies <paramref name="projectDir"/> (relative to the repository) compiles against.</summary>
    public static IReadOnlyList<string> PackagesSeenBy(string projectDir)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        string assets = Path.Combine(dir.FullName, projectDir, "obj", "project.assets.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(assets));
        var seen = new List<string>();
        foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
        {
            foreach (var library in target.Value.EnumerateObject())
            {
                if (library.Value.GetProperty("type").GetString() != "package") continue;
                if (!library.Value.TryGetProperty("compile", out var compile)) continue;
                // "_._" marks a folder whose assets were excluded.
                if (compile.EnumerateObject().Any(f => f.Name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)))
                    seen.Add(library.Name.Split('/')[0]);
            }
        }
        return seen;
    }
}
