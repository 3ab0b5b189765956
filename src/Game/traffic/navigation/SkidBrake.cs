using App.AI;
using App.Vehicles.Skid;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>A forced stop for a while, with the skid marks on while it lasts; every AI driver obeys it.</summary>
public sealed class SkidBrake : AbstractAIScript
{
    private readonly DurationTimer forceBrakeTimer = new();
    private SkidEffectControl? skidEffect;
    private bool looked;

    public DurationTimer ForceBrakeTimer => forceBrakeTimer;

    private SkidEffectControl? Effect
    {
        get
        {
            if (!looked)
            {
                looked = true;
                skidEffect = ComponentsRoot.GetComponentInChildren<SkidEffectControl>(includeInactive: true);
            }
            return skidEffect;
        }
    }

    /// <summary>Brakes for <paramref name="duration"/> seconds from now, restarting a running brake.</summary>
    public void ForceBrake(float duration)
    {
        forceBrakeTimer.Run(duration);
        var effect = Effect;
        if (effect is not null && effect.IsAlive && !effect.EffectEnabled) effect.EffectEnabled = true;
    }

    public bool IsBreaking() => forceBrakeTimer.InProgress();

    protected override void Update()
    {
        if (forceBrakeTimer.InProgress()) return;
        var effect = Effect;
        if (effect is not null && effect.IsAlive && effect.EffectEnabled) effect.EffectEnabled = false;
    }

    protected override void OnDisable()
    {
        forceBrakeTimer.Stop();
        var effect = Effect;
        if (effect is not null && effect.IsAlive && effect.EffectEnabled) effect.EffectEnabled = false;
    }
}
