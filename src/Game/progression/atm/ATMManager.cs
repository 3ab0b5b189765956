using Engine;

namespace App.ATM;

/// <summary>The city's cash terminals; there are none yet.</summary>
public sealed class ATMManager : Behaviour
{
    public List<ATMInteractiveObject> Terminals = new();
}
