using Engine;

namespace App.Spawn;

/// <summary>
/// On the root of a reusable object: resets every <see cref="IResetable"/> below it, inactive ones
/// included, in the order the engine lists components.
/// </summary>
public sealed class Resetor : Behaviour
{
    private IResetable[]? resetables;

    public void ResetStates()
    {
        // Collected once: a pooled object keeps its shape between uses.
        resetables ??= GameObject.GetComponentsInChildren<IResetable>(includeInactive: true);
        foreach (var r in resetables) r.ResetStates();
    }
}
