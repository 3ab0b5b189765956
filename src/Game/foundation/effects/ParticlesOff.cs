using System.Collections;
using Engine;

namespace App.Util;

/// <summary>Stops the particle systems on its object and below it <see cref="time"/> seconds of game time after start.</summary>
public sealed class ParticlesOff : Behaviour
{
    public float time = 10f;

    protected override void Start() => StartRoutine(StopLater());

    private IEnumerator StopLater()
    {
        yield return Wait.Seconds(time);
        foreach (var s in GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (s.Alive()) s.Stop(withChildren: false);
    }
}
