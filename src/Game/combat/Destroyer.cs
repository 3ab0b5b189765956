using App.Util;
using Engine;

namespace App;

/// <summary>Blows its object up while its health is exactly 0; the explosion itself is idempotent.</summary>
public sealed class Destroyer : Behaviour
{
    public Health? health;
    public IExplosion? explosion;

    protected override void Awake()
    {
        health = this.GetComponentSafe<Health>();
        explosion = this.GetComponentSafe<IExplosion>();
    }

    protected override void Update()
    {
        if (health is not null && health.currentHealth == 0f) explosion?.Explode();
    }
}
