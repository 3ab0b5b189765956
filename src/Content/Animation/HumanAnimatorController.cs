/*
 * Defines an animation graph for humans: a parameter table, a base layer built from the fight
 * animations, and three masked layers above it for guns, the laser hand and grenades. The first
 * read of Shared runs Build, which registers the parameters, then adds the base layer, then the
 * upper layers. States refer to parameters, clips and each other by string, so a rename must be
 * made at every use. Idles, WalkTree and FlyTree return nested blend trees steered by float
 * parameters.
 */
using System.Numerics;
using Engine.Animation;

namespace Content.Animation;

/// <summary>
/// The animator controller of every human: the hero, the people, the police, the hidden fight characters and the
/// menu heroes. Built once per process from the game's parameter and state tables and shared by every animator.
/// </summary>
public static partial class HumanAnimatorController
{
    /// <summary>The controller's name.</summary>
    public const string Name = "Human";

    /// <summary>Layer indices.</summary>
    public const int BaseLayer = 0, TorsoGunLayer = 1, LaserHandLayer = 2, GrenadeTorsoLayer = 3;

    /// <summary>
    /// The factory runs only when Value is first read, so Parameters and TorsoMask, initialised
    /// further down, are already filled when Build uses them. One thread builds while others wait;
    /// an exception from Build is kept and thrown again at each later read.
    /// </summary>
    private static readonly Lazy<AnimatorController> SharedController = new(() => Build(FightAnimations.All), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The controller built over <see cref="FightAnimations.All"/>, made at first use.</summary>
    public static AnimatorController Shared => SharedController.Value;

    /// <summary>Every parameter by name and kind, in the order the animator facade hashes them, then those written by name.</summary>
    public static IReadOnlyList<(string Name, AnimatorParameterKind Kind)> Parameters { get; } = new (string, AnimatorParameterKind)[]
    {
        ("FlyType", AnimatorParameterKind.Float), ("Forward", AnimatorParameterKind.Float), ("IdleBlend", AnimatorParameterKind.Float),
        ("Glide", AnimatorParameterKind.Bool), ("GlideY", AnimatorParameterKind.Float), ("Fight", AnimatorParameterKind.Bool),
        ("Kick", AnimatorParameterKind.Bool), ("Punch", AnimatorParameterKind.Bool), ("Gun", AnimatorParameterKind.Float),
        ("LoopGunFire", AnimatorParameterKind.Bool), ("UseCar", AnimatorParameterKind.Bool), ("UseBike", AnimatorParameterKind.Bool),
        ("UseBicycle", AnimatorParameterKind.Bool), ("UseGyroboard", AnimatorParameterKind.Bool), ("UseSkateboard", AnimatorParameterKind.Bool),
        ("SkaterYOffset", AnimatorParameterKind.Float), ("SkaterInAir", AnimatorParameterKind.Bool), ("SkaterDirection", AnimatorParameterKind.Float),
        ("MirrorGetInVehicle", AnimatorParameterKind.Bool), ("UseHelicopter", AnimatorParameterKind.Bool), ("UseTank", AnimatorParameterKind.Bool),
        ("ThrowOutDriver", AnimatorParameterKind.Bool), ("Climb", AnimatorParameterKind.Bool), ("ClimbMove", AnimatorParameterKind.Bool),
        ("ClimbExitBlend", AnimatorParameterKind.Float), ("FastClimbExit", AnimatorParameterKind.Bool), ("PullToRope", AnimatorParameterKind.Bool),
        ("PullRope", AnimatorParameterKind.Bool), ("Roll", AnimatorParameterKind.Bool), ("Fly", AnimatorParameterKind.Bool),
        ("FlyX", AnimatorParameterKind.Float), ("FlyZ", AnimatorParameterKind.Float), ("FlyY", AnimatorParameterKind.Float),
        ("Rescue", AnimatorParameterKind.Bool), ("Investigate", AnimatorParameterKind.Bool), ("SitOnBicycleBlend", AnimatorParameterKind.Float),
        ("JumpHeight", AnimatorParameterKind.Float), ("OnGround", AnimatorParameterKind.Bool), ("ContinueFightCombo", AnimatorParameterKind.Bool),
        ("MagicShield", AnimatorParameterKind.Int), ("FrontFlip", AnimatorParameterKind.Trigger), ("StandUp", AnimatorParameterKind.Trigger),
        ("Shot", AnimatorParameterKind.Trigger), ("Reload", AnimatorParameterKind.Trigger), ("ThrowGrenade", AnimatorParameterKind.Trigger),
        ("StartSkateboard", AnimatorParameterKind.Trigger), ("SkaterPush", AnimatorParameterKind.Trigger),
        // Written by name by the locomotion component; no state reads the first three.
        ("Turn", AnimatorParameterKind.Float), ("Crouch", AnimatorParameterKind.Bool), ("JumpLeg", AnimatorParameterKind.Float),
        ("Jump", AnimatorParameterKind.Float),
        // Blend weights of the walk tree and the investigation, written through the facade's blends.
        ("WalkTree", AnimatorParameterKind.Float), ("StrafeX", AnimatorParameterKind.Float), ("StrafeY", AnimatorParameterKind.Float),
        ("IdleSubBlend", AnimatorParameterKind.Float), ("InvestigateBlend", AnimatorParameterKind.Float),
    };

    /// <summary>
    /// Hips and legs are left out, so the gun and grenade layers that share this mask leave the
    /// gait to the base layer.
    /// </summary>
    private static readonly HumanBone[] TorsoMask =
    {
        HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
    };

    /// <summary>Builds the controller with one fight state per animation of <paramref name="fightAnimations"/>.</summary>
    /// <exception cref="AnimatorControllerException">The definition breaks a rule (a content error).</exception>
    public static AnimatorController Build(IReadOnlyList<FightAnimation> fightAnimations)
    {
        ArgumentNullException.ThrowIfNull(fightAnimations);
        var clips = ClipLibrary.Shared;
        var b = new AnimatorControllerBuilder(Name, RigKind.Humanoid);
        foreach (var (name, kind) in Parameters)
        {
            switch (kind)
            {
                case AnimatorParameterKind.Float: b.AddFloat(name); break;
                case AnimatorParameterKind.Int: b.AddInt(name); break;
                case AnimatorParameterKind.Bool: b.AddBool(name); break;
                // Trigger is the only kind in the table that lands here, but a newly added kind
                // would also be registered as a trigger, without an error.
                default: b.AddTrigger(name); break;
            }
        }
        // The order of the AddLayer calls has to match the index constants: base 0 here, then gun
        // 1, laser 2 and grenade 3 in BuildUpperLayers.
        BuildBaseLayer(b.AddLayer("Base Layer"), clips, fightAnimations);
        BuildUpperLayers(b, clips);
        return b.Build();
    }

    private static void BuildUpperLayers(AnimatorControllerBuilder b, ClipLibrary clips)
    {
        var torso = b.AddLayer("TorsoGunLayer", 0f, BodyMask.Humanoid(TorsoMask));
        var holds = new BlendTree1D("Gun", "GunHolds");
        // The threshold of each hold is its index in GunHolds, so Gun = 2 selects GunHolds[2], and
        // reordering that array changes which hold a Gun value shows.
        for (int i = 0; i < HumanClips.GunHolds.Length; i++) holds.Add(i, clips[HumanClips.GunHolds[i]]);
        var gunIdle = torso.AddState("GunIdle", holds);
        var loopFire = torso.AddState("GunLoopFire", clips["GunLoopFire"]);
        gunIdle.AddTransition("GunLoopFire").WhenTrue("LoopGunFire").Duration(0.1f);
        loopFire.AddTransition("GunIdle").WhenFalse("LoopGunFire").Duration(0.1f);
        // CanTransitionToSelf lets a new Shot restart the clip while GunShot is still playing,
        // which rapid single shots need. The target is given by name and added as a state on the
        // next line.
        torso.AddAnyStateTransition("GunShot").WhenTrigger("Shot").Duration(0.02f).CanTransitionToSelf();
        // A finished shot goes to GunIdle even if it interrupted GunLoopFire; if LoopGunFire is
        // still true, the transition out of GunIdle leads back to the loop.
        torso.AddState("GunShot", clips["GunShot"]).AddTransition("GunIdle").ExitTime(1f).Duration(0.05f);
        torso.AddAnyStateTransition("GunReload").WhenTrigger("Reload").Duration(0.1f);
        torso.AddState("GunReload", clips["GunReload"]).AddTransition("GunIdle").ExitTime(1f).Duration(0.15f);

        var laser = b.AddLayer("LaserHandLayer", 0f, BodyMask.Humanoid(HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand));
        // Both laser states play the same clip and differ in the event sent at time 0. IdleBlend
        // above 0.5 moves to LaserHandFire and below 0.5 moves back; at exactly 0.5 neither
        // condition holds, so the current state stays.
        laser.AddState("LaserHandIdle", clips["LaserHand"]).WithEvent(new AnimationEvent(0f, "vypniPartikly"))
            .AddTransition("LaserHandFire").WhenGreater("IdleBlend", 0.5f).Duration(0.1f);
        laser.AddState("LaserHandFire", clips["LaserHand"]).WithEvent(new AnimationEvent(0f, "partikly"))
            .AddTransition("LaserHandIdle").WhenLess("IdleBlend", 0.5f).Duration(0.1f);

        var grenade = b.AddLayer("GrenadeTorsoLayer", 0f, BodyMask.Humanoid(TorsoMask));
        // The ready pose lasts until ThrowGrenade is triggered; the throw then plays to its end
        // before returning here.
        grenade.AddState("GrenadeIdle", clips["GrenadeReady"]).AddTransition("GrenadeThrow").WhenTrigger("ThrowGrenade").Duration(0.1f);
        grenade.AddState("GrenadeThrow", clips["GrenadeThrow"]).AddTransition("GrenadeIdle").ExitTime(1f).Duration(0.2f);
    }

    /// <summary>
    /// Makes a new tree on each call, so the forward and strafe trees each get their own idle node,
    /// both steered by IdleSubBlend.
    /// </summary>
    private static BlendTree1D Idles(ClipLibrary clips) =>
        new BlendTree1D("IdleSubBlend", "Idles").Add(0f, clips["Idle"]).Add(1f, clips["GuardIdle"]);

    private static BlendTree1D WalkTree(ClipLibrary clips)
    {
        // Thresholds are unevenly spaced: Forward 0.5 is a pure walk, 1 a pure run, and 1.5 lies
        // halfway between run and sprint.
        var forward = new BlendTree1D("Forward", "ForwardTree")
            .Add(0f, Idles(clips)).Add(0.5f, clips["Walk"]).Add(1f, clips["Run"]).Add(2f, clips["Sprint"]);
        // The idles sit at the centre, so a human standing still in strafe mode keeps the same
        // idle choice as in the forward tree.
        var strafe = new BlendTree2D("StrafeX", "StrafeY", "StrafeTree")
            .Add(Vector2.Zero, Idles(clips))
            .Add(0f, 1f, clips["StrafeForward"]).Add(0f, -1f, clips["StrafeBack"])
            .Add(-1f, 0f, clips["StrafeLeft"]).Add(1f, 0f, clips["StrafeRight"]);
        return new BlendTree1D("WalkTree", "WalkTree").Add(0f, forward).Add(1f, strafe);
    }

    private static BlendTree1D FlyTree(ClipLibrary clips)
    {
        // Clip names are put together from the style, so Set("Winged") needs WingedHoverDown,
        // WingedFlyForward and the rest in the library. FlyY acts only inside the centre node, so
        // climbing or sinking shows less as FlyX or FlyZ grows.
        BlendTree2D Set(string style) => new BlendTree2D("FlyX", "FlyZ", style + "FlySet")
            .Add(Vector2.Zero, new BlendTree1D("FlyY", style + "Hover")
                .Add(-1f, clips[style + "HoverDown"]).Add(0f, clips[style + "Hover"]).Add(1f, clips[style + "HoverUp"]))
            .Add(0f, 1f, clips[style + "FlyForward"]).Add(0f, -1f, clips[style + "FlyBack"])
            .Add(-1f, 0f, clips[style + "FlyLeft"]).Add(1f, 0f, clips[style + "FlyRight"]);
        return new BlendTree1D("FlyType", "FlyTypes").Add(0f, Set("")).Add(1f, Set("Winged"));
    }
}
