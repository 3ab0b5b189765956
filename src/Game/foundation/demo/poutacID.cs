using Engine;

/// <summary>The store id of a promoted game, on its banner.</summary>
public sealed class poutacID : Behaviour
{
    public string ID_hry = string.Empty;
}
