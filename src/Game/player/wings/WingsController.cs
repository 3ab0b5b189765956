using Engine;

/// <summary>The winged hero's six wing settings, one per flight direction, of which the flight keeps at most one beating.</summary>
public sealed class WingsController : Behaviour
{
    public WingsAnimationSettings upWingsAnimationSettings = new();
    public WingsAnimationSettings idleWingsAnimationSettings = new();
    public WingsAnimationSettings leftWingsAnimationSettings = new();
    public WingsAnimationSettings rightWingsAnimationSettings = new();
    public WingsAnimationSettings frontWingsAnimationSettings = new();
    public WingsAnimationSettings backWingsAnimationSettings = new();

    /// <summary>Ends every setting but <paramref name="actualWingsAnimatorSetting"/>; a foreign setting ends all six.</summary>
    public void DeactivateOther(WingsAnimationSettings? actualWingsAnimatorSetting)
    {
        EndUnless(upWingsAnimationSettings, actualWingsAnimatorSetting);
        EndUnless(idleWingsAnimationSettings, actualWingsAnimatorSetting);
        EndUnless(leftWingsAnimationSettings, actualWingsAnimatorSetting);
        EndUnless(rightWingsAnimationSettings, actualWingsAnimatorSetting);
        EndUnless(frontWingsAnimationSettings, actualWingsAnimatorSetting);
        EndUnless(backWingsAnimationSettings, actualWingsAnimatorSetting);
    }

    public void DeactivateAll() => DeactivateOther(null);

    private static void EndUnless(WingsAnimationSettings? setting, WingsAnimationSettings? kept)
    {
        if (setting is not null && !ReferenceEquals(setting, kept)) setting.End();
    }
}
