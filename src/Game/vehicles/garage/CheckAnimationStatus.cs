using Engine;
using Engine.Animation;

namespace App.Garage;

/// <summary>Keeps "PlayingAnim" true while its state plays, so that the door waits for the state's movement.</summary>
public sealed class CheckAnimationStatus : StateMachineBehaviour
{
    public const string PlayingAnim = "PlayingAnim";

    public override void OnStateEnter(Animator? animator, StateInfo stateInfo, int layerIndex) => animator?.SetBool(PlayingAnim, true);

    public override void OnStateExit(Animator? animator, StateInfo stateInfo, int layerIndex) => animator?.SetBool(PlayingAnim, false);
}
