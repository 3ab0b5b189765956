using System.Globalization;
using Engine;

namespace App.GUI;

/// <summary>The job's countdown "MM:SS" under the job text; it calls its callback once when the time is up.</summary>
public sealed class MissionTimeLabel : Behaviour
{
    public Label? label;
    public float remainTime = -1f;
    public Action? AfterTimeExceed;
    public int lastRemainTimeInt = -1;
    private bool initialized;

    // Taken lazily: an object that starts inactive would otherwise cancel the first countdown in its creation step.
    protected override void Awake()
    {
        Initialize();
        if (remainTime <= 0f) GameObject.SetActive(false);
    }

    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        label = this.GetComponentSafe<Label>();
    }

    public void StartCountdown(float time, Action? afterTimeExceed)
    {
        Initialize();
        AfterTimeExceed = afterTimeExceed;
        remainTime = time;
        GameObject.SetActive(true);
    }

    public void AbortCountdown()
    {
        Initialize();
        remainTime = -1f;
        lastRemainTimeInt = -1;
        AfterTimeExceed = null;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (remainTime <= 0f) return;
        remainTime -= Time.DeltaTime;
        int t = (int)MathF.Round(MathF.Max(remainTime, 0f), MidpointRounding.ToEven);
        if (t != lastRemainTimeInt)
        {
            lastRemainTimeInt = t;
            if (label.Alive()) label!.Text = Format(t);
        }
        if (remainTime > 0f) return;
        var callback = AfterTimeExceed;
        remainTime = -1f;
        lastRemainTimeInt = -1;
        AfterTimeExceed = null;
        callback?.Invoke();
        GameObject.SetActive(false);
    }

    /// <summary>Minutes (0 to 59) and seconds of <paramref name="seconds"/>, two digits each.</summary>
    public static string Format(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (seconds / 60) % 60, seconds % 60);
}
