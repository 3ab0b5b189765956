using Engine;

/// <summary>Asks for an interstitial every 35 s of game time; paused time does not count.</summary>
public sealed class Add30AD : Behaviour
{
    public const float Interval = 35f;

    public float addAD;

    protected override void Update()
    {
        addAD += Time.DeltaTime;
        if (addAD > Interval)
        {
            OpenAD.Instance.YSAD("Show30s");
            addAD = 0f;
        }
    }

    public void Show30s() { }
}
