/*
 * Runs a cycle of four states, None, Activating, Activated, Deactivating and back to None, with
 * one timed routine that moves it on. IsActive holds through the whole cycle, so MechController
 * keeps its walk off and on each physics step calls OnMove, then OnTurn. Velocity is set only in
 * Activated; during folding and unfolding the input moves nothing.
 */
using System.Collections;
using System.Numerics;
using App.Abilities;
using Engine;
using Engine.Animation;

namespace App.Vehicles.Mech;

/// <summary>
/// The roller: the mech folds its legs for a second and rolls fast where the cabin aims, without its shield, and
/// unfolds again when switched off.
/// </summary>
public sealed class MechRoller : MechTechnology
{
    public enum State
    {
        None = 0,
        Activating = 1,
        Activated = 2,
        Deactivating = 3,
    }

    public float m_ActivationDuration = 1f;
    public float m_DeactivationDuration = 1f;
    public int AnimRollerParamID = Animator.Hash("roller");
    public int AnimTurnParamID = Animator.Hash("turn");
    public int AnimSpeedParamID = Animator.Hash("speed");
    public State state;
    public Rigidbody? rigidbody;
    public MechSounds? sounds;

    // One transformation at a time: a new one stops the one still folding or unfolding.
    private RoutineHandle? routine;

    /// <summary>
    /// False while folding too, so a second press of the toggle goes to Deactivate and starts the
    /// unfolding early.
    /// </summary>
    public override bool CanActivate => state == State.None;

    public override bool CanMove => state == State.Activated;

    public override bool IsActive => state != State.None;

    protected override void OnInitialize()
    {
        rigidbody = GetComponent<Rigidbody>();
        sounds = mechController?.Sounds;
    }

    protected override void OnActivate()
    {
        Animator?.SetBool(AnimRollerParamID, true);
        Run(Phase(State.Activating, m_ActivationDuration, State.Activated));
    }

    protected override void OnDeactivate()
    {
        Animator?.SetBool(AnimRollerParamID, false);
        // OnMove returns early once the state leaves Activated, so the sound has to be stopped
        // here.
        SetRollingSound(false);
        Run(Phase(State.Deactivating, m_DeactivationDuration, State.None));
    }

    protected override void OnMove(Vector2 direction)
    {
        if (state != State.Activated || mechController is null || rigidbody is null) return;
        var d = mechController.MoveAccordingToCameraDiraction(Time.DeltaTime);
        // The length counts twice, here and in d itself, so speed grows with its square: a length
        // of 0.5 at maximum 10 gives s = 5 and a velocity of 2.5.
        float s = d.Length() * m_MaxForwardSpeed;
        var v = d * s;
        // The roll sets only the horizontal velocity: a rolling mech that leaves a ledge falls.
        rigidbody.Velocity = new Vector3(v.X, rigidbody.Velocity.Y, v.Z);
        SetRollingSound(s != 0f);
    }

    protected override void OnTurn(float turn)
    {
        if (mechController is null) return;
        var body = Flat(Transform.Forward);
        var cabin = Flat(mechController.Cabine is not null ? mechController.Cabine.Transform.Forward : Transform.Forward);
        float k = Vector3.Dot(body, cabin);
        // Feeds only the animation. The sign flips when the legs point against the cabin: k = -1
        // makes a turn of 2 into -2. Near a right angle, where the sign would flicker, it is 0.
        Animator?.SetFloat(AnimTurnParamID, MathF.Abs(k) < 0.1f ? 0f : MathF.Sign(k) * turn);
    }

    /// <summary>
    /// MechController drops the shield on a false answer; a null ability counts as supported.
    /// </summary>
    protected override bool OnIsAbilitySupported(Ability? ability) => ability is not AbilityAbsorbShield;

    private void Run(IEnumerator next)
    {
        StopRoutine(routine);
        routine = null;
        routine = StartRoutine(next);
    }

    private IEnumerator Phase(State during, float duration, State after)
    {
        state = during;
        yield return Wait.Seconds(duration);
        state = after;
        routine = null;
    }

    private void SetRollingSound(bool on)
    {
        var source = sounds?.Roller;
        if (source is null) return;
        if (on)
        {
            // Called on every rolling step, so a playing source is left alone, not restarted.
            if (!source.IsPlaying) source.Play();
        }
        else if (source.IsPlaying)
        {
            source.Stop();
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.Zero;
    }
}
