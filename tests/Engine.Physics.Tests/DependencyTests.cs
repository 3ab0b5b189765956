using System.Reflection;

namespace Engine.Physics.Tests;

public class DependencyTests
{
    [Theory]
    [InlineData("Raylib-cs")]
    [InlineData("Desktop")]
    [InlineData("Game")]
    [InlineData("Content")]
    public void Physics_does_not_reference(string assembly)
    {
        var refs = typeof(PhysicsAssembly).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain(assembly, refs);
    }
}
