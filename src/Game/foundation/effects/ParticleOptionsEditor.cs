using Engine;

namespace App.Util;

/// <summary>Makes the particle system on its object scale with its hierarchy and caps it at 150 particles.</summary>
public sealed class ParticleOptionsEditor : Behaviour
{
    public ParticleSystem? particleSystem;

    protected override void Start()
    {
        particleSystem = GameObject.GetComponent<ParticleSystem>();
        if (particleSystem is null) return;
        particleSystem.ScalingMode = ParticleScalingMode.Hierarchy;
        particleSystem.MaxParticles = 150;
    }
}
