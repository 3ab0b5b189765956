using System.Numerics;
using App.Player;
using App.Player.Definition;
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Player;

public static partial class TraversalKit
{
    public const string FlySoundName = "FlySound";
    public const string WingsName = "Wings";
    public const string FlyLoopClip = "fly_loop";
    public const string WingsFlapClip = "wings_flap";

    /// <summary>Where the wings hang under the chest bone: against the upper back.</summary>
    public static readonly Vector3 WingsPosition = new(0f, 0.05f, -0.18f);

    // The flight's forces are for the 70 kg hero: the lift-off rises well clear of the ground probe in its 0.4 s,
    // and with the flight's drag of 1 he tends to 10 m/s up and 20 m/s down and along.
    public const float FlyUpForce = 700f;
    public const float FlyDownForce = 1400f;
    public const float FlyHorizontalForce = 2800f;
    public const float FlyDrag = 1f;
    public const float FlyType = 1f;

    /// <summary>The up setting's beat lifts the hero; the idle one bobs him in place, within 0.3 m of his height.</summary>
    public const float WingsUpForce = 1400f;
    public const float WingsIdleForce = 600f;
    public const float WingsOtherForce = 1000f;

    static partial void AddFlight(GameObject root)
    {
        var world = root.World;
        var flySound = world.CreateObject(FlySoundName, root.Transform).AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 0f;
            s.Loop = true;
            s.Clip = HeroTemplate.Clip(root, FlyLoopClip);
        });

        var chest = root.GetComponent<Animator>()?.GetBoneTransform(HumanBone.Chest);
        if (chest is null) world.Log.Error("The hero '{0}' has no chest bone; his wings hang from his root.", root.GetFullPath());
        var wings = world.CreateObject(WingsName, chest ?? root.Transform);
        wings.Transform.LocalPosition = WingsPosition;
        var wingsAnimator = PropModels.BuildWings(wings);
        wings.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 0f;
            s.Clip = HeroTemplate.Clip(root, WingsFlapClip);
        });
        wings.AddComponent<WingsAudio>();

        root.AddComponent<WingsController>(w =>
        {
            w.upWingsAnimationSettings = WingSetting(WingsUpForce);
            w.idleWingsAnimationSettings = WingSetting(WingsIdleForce);
            w.leftWingsAnimationSettings = WingSetting(WingsOtherForce);
            w.rightWingsAnimationSettings = WingSetting(WingsOtherForce);
            w.frontWingsAnimationSettings = WingSetting(WingsOtherForce);
            w.backWingsAnimationSettings = WingSetting(WingsOtherForce);
        });
        root.AddComponent<WingsAnimationHandler>(h => h.wingsAnimator = wingsAnimator);
        root.AddComponent<FlyController>(f =>
        {
            f.flyStyle = FlyStyle.Wings;
            f.flyType = FlyType;
            f.upForce = FlyUpForce;
            f.downForce = FlyDownForce;
            f.horizontalForce = FlyHorizontalForce;
            f.drag = FlyDrag;
            f.movingTurnSpeed = 360f;
            f.flyAudioSource = flySound;
        });
    }

    private static WingsAnimationSettings WingSetting(float moveForce) => new() { moveForce = moveForce };
}
