using Engine;

/// <summary>Marks the persistent advertising object that the menu makes once.</summary>
public sealed class ADManager : Behaviour
{
}
