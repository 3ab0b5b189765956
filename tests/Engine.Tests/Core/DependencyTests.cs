/*
 * Fails when the assembly that holds World references anything but the .NET runtime libraries,
 * judged by the names in its compiled reference list.
 */
using System.Reflection;

namespace Engine.Tests;

public class DependencyTests
{
    [Fact]
    public void Engine_references_nothing_outside_the_runtime()
    {
        var refs = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        var foreign = refs.Where(n => !(n.StartsWith("System", StringComparison.Ordinal) || n is "netstandard" or "mscorlib" || n.StartsWith("Microsoft.Win32", StringComparison.Ordinal))).ToList();
        Assert.Empty(foreign);
    }
}
