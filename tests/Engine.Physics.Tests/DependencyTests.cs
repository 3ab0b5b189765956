namespace Engine.Physics.Tests;

// A reference from Engine.Physics to Game, Content or Desktop would be a build cycle, so only the
// window library needs a test.
public class DependencyTests
{
    [Fact]
    public void Physics_does_not_reference_the_window_library()
    {
        var refs = typeof(PhysicsAssembly).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Raylib-cs", refs);
    }

    [Fact]
    public void Physics_alone_compiles_against_Jitter2()
    {
        Assert.Contains("Jitter2", TestSupport.CompileReferences.PackagesSeenBy("src/Engine.Physics"));
    }
}
