using Engine.Animation;

namespace App.Player.FightSystem.Definition;

/// <summary>One animator state of a fight move, named under the fight state machine.</summary>
public sealed class AnimationDefinition
{
    /// <summary>0 until first asked for, then the state's path hash, kept so that the name is hashed once.</summary>
    public int hash;

    /// <summary>The state's name under the fight state machine.</summary>
    public string name = string.Empty;

    /// <summary>The move may be left when this little of the animation remains, in seconds.</summary>
    public float maxRemainExitTime;

    /// <summary>The fighter turns to its target at 0.1 instead of 0.3 of its speed.</summary>
    public bool preventYRotation;

    /// <summary>The body follows the hidden simulator character and its rigid body is kinematic.</summary>
    public bool kinematic;

    public bool useCustomTransition;

    /// <summary>The normalised cross-fade used in place of 0.25 when <see cref="useCustomTransition"/> is set.</summary>
    public float customTransitionDuration;

    /// <summary>The hash of "Base Layer.AdvancedFightMachine." + <see cref="name"/>.</summary>
    public int Hash
    {
        get
        {
            if (hash == 0) hash = Animator.Hash(FightMovementHandler.StatePrefix + name);
            return hash;
        }
    }
}
