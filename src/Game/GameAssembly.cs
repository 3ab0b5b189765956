namespace App;

/// <summary>Marks the game-logic assembly, so tools and tests can find it by type.</summary>
public static class GameAssembly
{
}
