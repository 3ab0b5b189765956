using Engine;

namespace App.Player.SkeletonEffect;

/// <summary>Sets a person on fire. People do not burn yet.</summary>
public class HumanFireManager : Behaviour
{
    /// <summary>Whether the person is burning now.</summary>
    public virtual bool IsBurning() => false;

    /// <summary>Sets the person burning, by acid or by fire; people do not burn yet, so nothing follows.</summary>
    public void StartFire(GameObject? agressor, bool acidType)
    {
    }
}
