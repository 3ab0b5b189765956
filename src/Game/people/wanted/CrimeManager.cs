using Engine;

namespace App.Player;

/// <summary>
/// The hero's wanted level. For now it only holds the star count and takes the crimes and the arrest without
/// acting on them; the wanted level itself comes later.
/// </summary>
public class CrimeManager : Behaviour
{
    public int starCount;

    /// <summary>The hero's wanted stars.</summary>
    public int StarCount => starCount;

    /// <summary>Records a crime of the hero.</summary>
    public virtual void MarkCrime(CrimeType crimeType)
    {
    }

    /// <summary>Arrests the hero (or lets him go).</summary>
    public virtual void SetBusted(bool busted)
    {
    }
}
