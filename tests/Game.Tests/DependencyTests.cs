namespace Game.Tests;

// A reference from Game to Content or Desktop would be a build cycle; these are the rules that can break.
public class DependencyTests
{
    [Fact]
    public void Game_does_not_reference_the_window_library()
    {
        var refs = typeof(App.GameAssembly).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Raylib-cs", refs);
    }

    [Fact]
    public void Game_does_not_see_the_physics_library()
    {
        Assert.DoesNotContain("Jitter2", TestSupport.CompileReferences.PackagesSeenBy("src/Game"));
    }
}
