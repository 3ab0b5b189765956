using Engine;

namespace App.GUI;

/// <summary>
/// One red wedge at the edge of the circle round the screen centre: it lights quickly when the hero is hit and
/// fades over 2 s, while <see cref="HitIndicatorScreen"/> keeps it turned towards <see cref="Target"/>.
/// </summary>
public sealed class HitIndicator : Behaviour
{
    private const float FadeInSpeed = 3f;
    private const float FadeOutSpeed = 0.5f;

    public Image? image;
    public Color minColor;
    public bool isFadeIn;

    /// <summary>The attacker this marker points at; null once it has faded out or its attacker is gone.</summary>
    public Transform? Target { get; set; }

    /// <summary>A hidden marker is free for the next attacker.</summary>
    public bool IsReady => !GameObject.ActiveSelf;

    protected override void Awake()
    {
        if (image is null) return;
        var c = image.Color;
        c.A = 0f;
        image.Color = c;
        minColor = c;
    }

    public void Show(Transform? target)
    {
        Target = target;
        isFadeIn = true;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (image is null) return;
        var c = image.Color;
        float dt = Time.DeltaTime;
        if (isFadeIn)
        {
            // The frame that finds the wedge already lit turns it to fading: a full frame at full strength.
            if (c.A >= 1f) isFadeIn = false;
            else c.A = MathF.Min(1f, c.A + (FadeInSpeed * dt));
        }
        else
        {
            if (c.A <= 0f)
            {
                Target = null;
                GameObject.SetActive(false);
                return;
            }
            c.A = MathF.Max(0f, c.A - (FadeOutSpeed * dt));
        }
        image.Color = c;
    }
}
