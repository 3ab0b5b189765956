namespace Content.Tests;

// A reference from Content to Desktop would be a build cycle; these are the rules that can break.
public class DependencyTests
{
    [Fact]
    public void Content_does_not_reference_the_window_library()
    {
        var refs = typeof(ContentRegistry).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Raylib-cs", refs);
    }

    [Fact]
    public void Content_does_not_see_the_physics_library()
    {
        Assert.DoesNotContain("Jitter2", TestSupport.CompileReferences.PackagesSeenBy("src/Content"));
    }
}
