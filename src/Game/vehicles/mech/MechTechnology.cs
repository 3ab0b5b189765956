/*
 * Gives MechController one set of calls for any technology: the public methods forward to
 * protected hooks that a subclass overrides, and the properties tell the controller what state it
 * is in. MechController.Awake calls Initialize first, after finding its animator and sounds,
 * because the hooks rely on both. With IsActive false, as here, the controller goes on walking.
 */
using System.Numerics;
using App.Abilities;
using Engine;
using Engine.Animation;

namespace App.Vehicles.Mech;

/// <summary>
/// A second way for a mech to move, switched on and off by its technology button; while it runs the mech controller
/// hands it the move input and the turn instead of walking. The base moves nothing.
/// </summary>
public class MechTechnology : Behaviour
{
    public float m_MaxForwardSpeed = 10f;
    public float m_MaxBackwardSpeed = 6f;
    public AudioClip? activationSound;
    public AudioClip? deactivationSound;
    public AudioSource? audioSource;
    public bool isInitialized;
    public MechController? mechController;

    public float MaxForwardSpeed => m_MaxForwardSpeed;

    public float MaxBackwardSpeed => m_MaxBackwardSpeed;

    public Animator? Animator => mechController?.Animator;

    public virtual bool CanActivate => true;

    public virtual bool CanMove => true;

    public virtual bool IsActive => false;

    public virtual bool IsFlying => false;

    public virtual bool CanFly => false;

    public void Initialize(MechController controller)
    {
        mechController = controller;
        audioSource = controller.Sounds?.Effects;
        // The controller must be stored before this hook, since subclasses read its Sounds there;
        // the flag follows last, and MechJetpack's physics step waits for it.
        OnInitialize();
        isInitialized = true;
    }

    public void Activate()
    {
        // CanActivate is not checked here; ToggleTechnology asks it beforehand.
        OnActivate();
        audioSource?.PlayOneShot(activationSound);
    }

    public void Deactivate()
    {
        // May only begin the shutdown: the roller stays active until unfolded, the jetpack until
        // it lands.
        OnDeactivate();
        audioSource?.PlayOneShot(deactivationSound);
    }

    public void Move(Vector2 direction) => OnMove(direction);

    /// <summary>
    /// The turn is in degrees for one physics step, already multiplied by its duration.
    /// </summary>
    public void Turn(float turn) => OnTurn(turn);

    public void MoveUp() => OnMoveUp();

    public void MoveDown() => OnMoveDown();

    public bool IsAbilitySupported(Ability? ability) => OnIsAbilitySupported(ability);

    protected virtual void OnInitialize()
    {
    }

    protected virtual void OnActivate()
    {
    }

    protected virtual void OnDeactivate()
    {
    }

    protected virtual void OnMove(Vector2 direction)
    {
    }

    protected virtual void OnTurn(float turn)
    {
    }

    protected virtual void OnMoveUp()
    {
    }

    protected virtual void OnMoveDown()
    {
    }

    protected virtual bool OnIsAbilitySupported(Ability? ability) => true;
}
