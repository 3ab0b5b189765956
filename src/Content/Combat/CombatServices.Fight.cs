/*
 * Adds the grab simulator to the scene's services: one host object with two figureless characters
 * and a camera anchor under it, tied together by an AnimationSimulator. The main Build method
 * calls this once, with the services object as parent. Both characters come from the same helper,
 * so attacker and victim get the same 1.8 m body and root motion.
 */
using App.Player.FightSystem;
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Combat;

public static partial class CombatServices
{
    public const string SimulatorName = "AnimationSimulator";
    public const string SimulatedAttackerName = "SimulatedAttacker";
    public const string SimulatedVictimName = "SimulatedVictim";
    public const string SimulatorCameraAnchorName = "SimulatorCameraAnchor";

    /// <summary>The grab simulator with its two hidden characters: no figure, no collider, no body, moved by root motion.</summary>
    private static void AddAnimationSimulator(SceneBuilder b, Transform parent)
    {
        var host = b.CreateObject(SimulatorName, parent);
        var attacker = HiddenCharacter(b, SimulatedAttackerName, host.Transform);
        var victim = HiddenCharacter(b, SimulatedVictimName, host.Transform);
        var anchor = b.CreateObject(SimulatorCameraAnchorName, host.Transform);
        // The characters and the anchor are created first because the component takes references
        // to them here. The definitions come through the same loader the HitResolver uses.
        host.AddComponent<AnimationSimulator>(s =>
        {
            s.animator = attacker;
            s.victimAnimator = victim;
            s.cameraAnchor = anchor.Transform;
            s.definitions = FightContent.LoadDefinitions(b.World);
        });
    }

    private static Animator HiddenCharacter(SceneBuilder b, string name, Transform parent)
    {
        var go = b.CreateObject(name, parent);
        var body = HumanBodyBuilder.Build(go, 1.8f, withFigure: false);
        body.Animator.ApplyRootMotion = true;
        go.AddComponent<SimulatedCharacter>();
        return body.Animator;
    }
}
