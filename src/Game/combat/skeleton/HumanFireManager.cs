using Engine;

namespace App.Player.SkeletonEffect;

/// <summary>Sets a person on fire. People do not burn yet.</summary>
public class HumanFireManager : Behaviour
{
    /// <summary>Whether the person is burning now.</summary>
    public virtual bool IsBurning() => false;
}
