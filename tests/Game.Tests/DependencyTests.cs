namespace Game.Tests;

public class DependencyTests
{
    [Theory]
    [InlineData("Raylib-cs")]
    [InlineData("Jitter2")]
    [InlineData("Desktop")]
    [InlineData("Content")]
    public void Game_does_not_reference(string assembly)
    {
        var refs = typeof(App.GameAssembly).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain(assembly, refs);
    }
}
