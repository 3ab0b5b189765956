using Engine;

namespace App;

/// <summary>The impact effects of bullets by what they hit: concrete, metal and blood.</summary>
public sealed class ProjectileImpactScheme
{
    public Template? concreteImpactTemplate;
    public Template? metalImpactTemplate;
    public Template? bloodImpactTemplate;
}
