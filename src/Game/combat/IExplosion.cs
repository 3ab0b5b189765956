namespace App;

/// <summary>Something that changes its look when blown up.</summary>
public interface IExplosion
{
    void Explode();
}
