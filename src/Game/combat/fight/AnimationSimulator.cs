using System.Numerics;
using App.Player.FightSystem.Definition;
using Engine;
using Engine.Animation;

namespace App.Player.FightSystem;

/// <summary>
/// The scene's two hidden characters that play a grab's kinematic animations with root motion, so that the
/// attacker and the victim, who copy their poses, stay aligned however their own animators drift. A stopped
/// character holds the T-pose for two frames and is then switched off.
/// </summary>
public sealed class AnimationSimulator : Behaviour
{
    private const int FramesBeforeOff = 2;

    /// <summary>The hidden attacker.</summary>
    public Animator? animator;

    /// <summary>The hidden victim.</summary>
    public Animator? victimAnimator;

    /// <summary>Where the camera looks while the move plays.</summary>
    public Transform? cameraAnchor;

    public int tposeHash;
    public int stopAnimatorHelper;
    public int stopVictimAnimatorHelper;

    /// <summary>Kept for previewing a grab's test capsule; nothing in play reads them.</summary>
    public int debugIndex = -1;

    public FightMovementDefinitions? definitions;
    public Vector3 capsuleStart;
    public Vector3 capsuleEnd;
    public float capsuleRadius = 1f;

    protected override void Awake()
    {
        tposeHash = Animator.Hash("Base Layer.tpose");
        if (animator is null) Log.Error(this, "Animation simulator '{0}' has no hidden attacker.", GameObject.GetFullPath());
        if (victimAnimator is null) Log.Error(this, "Animation simulator '{0}' has no hidden victim.", GameObject.GetFullPath());
        animator?.Play(tposeHash, 0);
        victimAnimator?.Play(tposeHash, 0);
        stopAnimatorHelper = FramesBeforeOff;
        stopVictimAnimatorHelper = FramesBeforeOff;
    }

    // After the fighters' frame work, so a stop requested this frame still shows the T-pose in this frame's pass.
    protected override void LateUpdate()
    {
        CountDown(ref stopAnimatorHelper, animator);
        CountDown(ref stopVictimAnimatorHelper, victimAnimator);
    }

    public void RunSimulation(int stateHash) => Start(animator, stateHash, ref stopAnimatorHelper);

    public void RunVictimSimulation(int victimStateHash) => Start(victimAnimator, victimStateHash, ref stopVictimAnimatorHelper);

    public void StopSimulation() => Halt(animator, ref stopAnimatorHelper);

    public void StopVictimSimulation() => Halt(victimAnimator, ref stopVictimAnimatorHelper);

    private static void Start(Animator? character, int stateHash, ref int countdown)
    {
        countdown = 0;
        if (character is null) return;
        character.GameObject.SetActive(true);
        character.Play(stateHash, 0);
    }

    private void Halt(Animator? character, ref int countdown)
    {
        character?.Play(tposeHash, 0);
        countdown = FramesBeforeOff;
    }

    private static void CountDown(ref int countdown, Animator? character)
    {
        if (countdown <= 0) return;
        countdown--;
        if (countdown == 0 && character is not null) character.GameObject.SetActive(false);
    }
}
