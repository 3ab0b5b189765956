using Engine;

namespace App.Player.FightSystem;

/// <summary>
/// Sits on the simulator's hidden characters so that the fight animations' events find a receiver there and
/// do nothing: only the visible fighters strike and shout.
/// </summary>
public sealed class SimulatedCharacter : Behaviour
{
    [CallableByName]
    public void OnSwing()
    {
    }

    [CallableByName]
    public void OnStrike(int index)
    {
    }

    [CallableByName]
    public void OnSoundStart(int index)
    {
    }

    [CallableByName]
    public void OnEffectStart(string info)
    {
    }
}
