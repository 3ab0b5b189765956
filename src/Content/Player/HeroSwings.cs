using App;
using Content.Foundation;
using Engine;
using Engine.Animation;

namespace Content.Player;

/// <summary>
/// The hero's web lines, one per hand, under "Services": a missed shot moves a line's own object far along the
/// aim, so it must never be the hero or one of his bones. The city, the tool scenes and the fixtures build it here.
/// </summary>
public static class HeroSwings
{
    public const string LeftName = "SwingLeft";
    public const string RightName = "SwingRight";

    /// <summary>
    /// Both hands together pull with about 40 m/s² on the 70 kg hero (1400 N mean per hand at the 1/60 s step),
    /// enough to reel him up to a point above him against the airborne gravity.
    /// </summary>
    public const float PullingStrength = 84000f;

    public static readonly Color LineColour = Color.White;

    /// <summary>Builds both lines for <paramref name="hero"/>; answers (left, right).</summary>
    public static (Swing Left, Swing Right) Build(SceneBuilder b, GameObject hero)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(hero);
        var services = SceneSearch.Root(b, "Services");
        var animator = hero.GetComponent<Animator>();
        if (animator is null) b.World.Log.Warning("'{0}' has no animator; the web lines start at the hero's feet.", hero.GetFullPath());
        var material = new Material("Web", LineColour) { Shader = Material.UnlitShader, ReceiveFog = false };
        var left = Hand(b, services, LeftName, animator?.GetBoneTransform(HumanBone.LeftHand) ?? hero.Transform, SwingButton.LeftStart, SwingButton.LeftStop, material);
        var right = Hand(b, services, RightName, animator?.GetBoneTransform(HumanBone.RightHand) ?? hero.Transform, SwingButton.RightStart, SwingButton.RightStop, material);
        return (left, right);
    }

    private static Swing Hand(SceneBuilder b, GameObject services, string name, Transform hand, string start, string stop, Material material)
    {
        var go = b.World.CreateObject(name, services.Transform);
        return go.AddComponent<Swing>(s =>
        {
            s.startSwingHand = hand;
            s.eventName1 = start;
            s.eventName2 = stop;
            s.pullingStrength = PullingStrength;
            s.material = material;
        });
    }
}
