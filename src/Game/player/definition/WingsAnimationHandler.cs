/*
 * Mirrors flight and glide state onto the wings' animator through properties that read and write
 * its parameters directly, so no second copy of a value is held here. FlyX, FlyY and FlyZ are only
 * read back in this class: Update derives the FlyUpDown flag and the playback speed from whatever
 * they hold that frame. A timer started in Awake and restarted by Update decides when RandomState
 * is rolled again.
 */
using Engine;
using Engine.Animation;

namespace App.Player.Definition;

/// <summary>
/// Drives the wings model's own animator: the hero's flight and glide parameters mirrored onto it, a random folded
/// pose every ten seconds, and a faster beat while the hero moves in flight.
/// </summary>
public sealed class WingsAnimationHandler : Behaviour
{
    public const float IdleTimeScale = 1f;
    public const float OtherTimeScale = 1.5f;
    public const float RandomTimeDelay = 10f;

    /// <summary>The wings model's animator; without one every write is dropped.</summary>
    public Animator? wingsAnimator;

    /// <summary>
    /// Restarted only after Update has found it done, and Update leaves before that check while
    /// there is no animator, so no roll happens until one is present.
    /// </summary>
    public readonly DurationTimer RandomTimer = new();

    /// <summary>
    /// Hashed once per instance, so the reads in each frame work without the strings. The names
    /// must match the parameters of the wings' animator.
    /// </summary>
    private readonly int flyXHash = Animator.Hash("FlyX");
    private readonly int flyZHash = Animator.Hash("FlyZ");
    private readonly int flyYHash = Animator.Hash("FlyY");
    private readonly int flyUpDownHash = Animator.Hash("FlyUpDown");
    private readonly int useCarHash = Animator.Hash("UseCar");
    private readonly int glideHash = Animator.Hash("Glide");
    private readonly int glideYHash = Animator.Hash("GlideY");
    private readonly int flyHash = Animator.Hash("Fly");
    private readonly int onGroundHash = Animator.Hash("OnGround");
    private readonly int randomStateHash = Animator.Hash("RandomState");
    private readonly int fwdGlideHash = Animator.Hash("FwdGlide");

    /// <summary>
    /// Without an animator the getter answers 0, which a reader cannot tell from wings at rest; the
    /// other properties fall back to 0 or false likewise.
    /// </summary>
    public float FlyX
    {
        get => wingsAnimator?.GetFloat(flyXHash) ?? 0f;
        set => wingsAnimator?.SetFloat(flyXHash, value);
    }

    public float FlyZ
    {
        get => wingsAnimator?.GetFloat(flyZHash) ?? 0f;
        set => wingsAnimator?.SetFloat(flyZHash, value);
    }

    public float FlyY
    {
        get => wingsAnimator?.GetFloat(flyYHash) ?? 0f;
        set => wingsAnimator?.SetFloat(flyYHash, value);
    }

    /// <summary>
    /// Update overwrites this every frame from FlyY, so a value set elsewhere lasts only until the
    /// next Update.
    /// </summary>
    public float FlyUpDown
    {
        get => wingsAnimator?.GetFloat(flyUpDownHash) ?? 0f;
        set => wingsAnimator?.SetFloat(flyUpDownHash, value);
    }

    public bool UseCar
    {
        get => wingsAnimator?.GetBool(useCarHash) ?? false;
        set => wingsAnimator?.SetBool(useCarHash, value);
    }

    public bool Glide
    {
        get => wingsAnimator?.GetBool(glideHash) ?? false;
        set => wingsAnimator?.SetBool(glideHash, value);
    }

    public float GlideY
    {
        get => wingsAnimator?.GetFloat(glideYHash) ?? 0f;
        set => wingsAnimator?.SetFloat(glideYHash, value);
    }

    public bool Fly
    {
        get => wingsAnimator?.GetBool(flyHash) ?? false;
        set => wingsAnimator?.SetBool(flyHash, value);
    }

    public bool OnGround
    {
        get => wingsAnimator?.GetBool(onGroundHash) ?? false;
        set => wingsAnimator?.SetBool(onGroundHash, value);
    }

    public int RandomState
    {
        get => wingsAnimator?.GetInteger(randomStateHash) ?? 0;
        set => wingsAnimator?.SetInteger(randomStateHash, value);
    }

    public bool FwdGlide
    {
        get => wingsAnimator?.GetBool(fwdGlideHash) ?? false;
        set => wingsAnimator?.SetBool(fwdGlideHash, value);
    }

    protected override void Awake()
    {
        RandomTimer.Run(RandomTimeDelay);
        // Only a warning: Update reads the field anew each frame, so an animator assigned later is
        // still driven.
        if (wingsAnimator is null)
            Log.Warning(this, "WingsAnimationHandler on '{0}' has no wings animator; the wings stay as they are.", GameObject.GetFullPath());
    }

    protected override void Update()
    {
        var animator = wingsAnimator;
        if (animator is null) return;
        if (RandomTimer.Done())
        {
            RandomState = World.Random.Range(0, 2);
            RandomTimer.Run(RandomTimeDelay);
        }
        float flyY = FlyY;
        // Tells that there is vertical movement, not its direction: FlyY of -0.3 and of 0.8 both
        // give 1, and only exactly 0 gives 0.
        FlyUpDown = flyY == 0f ? 0f : 1f;
        // One non-zero axis is enough for the faster beat; FlyX 0, FlyY 0, FlyZ 0.1 plays at 1.5.
        float speed = FlyX != 0f || flyY != 0f || FlyZ != 0f ? OtherTimeScale : IdleTimeScale;
        if (animator.Speed != speed) animator.Speed = speed;
    }
}
