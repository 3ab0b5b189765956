using Engine;
using Engine.Animation;

namespace App.Player.Definition;

/// <summary>
/// Mirrors the hero's flight and glide parameters onto the wings model's own animator. Only the parameters
/// the hero's animator facade passes on are here; the beat cycle and the idle variations come with the wings.
/// </summary>
public sealed class WingsAnimationHandler : Behaviour
{
    private static readonly int FlyXHash = Animator.Hash("FlyX");
    private static readonly int FlyZHash = Animator.Hash("FlyZ");
    private static readonly int FlyYHash = Animator.Hash("FlyY");
    private static readonly int UseCarHash = Animator.Hash("UseCar");
    private static readonly int GlideHash = Animator.Hash("Glide");
    private static readonly int FlyHash = Animator.Hash("Fly");
    private static readonly int OnGroundHash = Animator.Hash("OnGround");

    /// <summary>The wings model's animator; without one every write is dropped.</summary>
    public Animator? wingsAnimator;

    public float FlyX
    {
        get => wingsAnimator?.GetFloat(FlyXHash) ?? 0f;
        set => wingsAnimator?.SetFloat(FlyXHash, value);
    }

    public float FlyZ
    {
        get => wingsAnimator?.GetFloat(FlyZHash) ?? 0f;
        set => wingsAnimator?.SetFloat(FlyZHash, value);
    }

    public float FlyY
    {
        get => wingsAnimator?.GetFloat(FlyYHash) ?? 0f;
        set => wingsAnimator?.SetFloat(FlyYHash, value);
    }

    public bool UseCar
    {
        get => wingsAnimator?.GetBool(UseCarHash) ?? false;
        set => wingsAnimator?.SetBool(UseCarHash, value);
    }

    public bool Glide
    {
        get => wingsAnimator?.GetBool(GlideHash) ?? false;
        set => wingsAnimator?.SetBool(GlideHash, value);
    }

    public bool Fly
    {
        get => wingsAnimator?.GetBool(FlyHash) ?? false;
        set => wingsAnimator?.SetBool(FlyHash, value);
    }

    public bool OnGround
    {
        get => wingsAnimator?.GetBool(OnGroundHash) ?? false;
        set => wingsAnimator?.SetBool(OnGroundHash, value);
    }
}
