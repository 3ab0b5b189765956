using Engine;

namespace App.GUI;

/// <summary>The job text at the top of the HUD, with an optional hide timer on game time.</summary>
public sealed class MissionLabel : Behaviour
{
    public Label? label;
    public readonly DurationTimer hideTimer = new();
    public bool initialized;

    // Only a formatter for texts by id: kept disabled and holding no id, because an enabled localized label writes
    // its stored id again, without the number, every time the object is enabled, and would overwrite whatever this
    // label showed since (a later job text, the job's result).
    private LocalizedLabel? localized;

    protected override void Awake() => Initialize();

    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        label = this.GetComponentSafe<Label>();
        localized = GetComponent<LocalizedLabel>();
        if (localized is not null) Release(localized);
        Hide();
    }

    /// <summary>Shows <paramref name="text"/>; a <paramref name="hideAfter"/> above 0 hides it after that much game time.</summary>
    public void Show(string text, float hideAfter)
    {
        if (!IsAlive || !GameObject.IsAlive) return;
        Initialize();
        if (label.Alive()) label!.Text = text;
        GameObject.SetActive(true);
        if (hideAfter > 0f) hideTimer.Run(hideAfter);
        else hideTimer.Stop();
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        hideTimer.Stop();
    }

    /// <summary>Writes text <paramref name="Textid"/> with <paramref name="missionParametr"/> in its "{0}"; it stays until the next text.</summary>
    public void setMissionText(int Textid, int missionParametr)
    {
        if (!IsAlive || !GameObject.IsAlive) return;
        Initialize();
        if (!localized.Alive()) localized = GameObject.AddComponent<LocalizedLabel>(l => l.Enabled = false);
        localized!.GetDisplayText(Textid, missionParametr);
        Release(localized);
    }

    private static void Release(LocalizedLabel text)
    {
        text.Enabled = false;
        // A localized label that first wakes later resolves id 0, which leaves the label's text as it is.
        text.m_TextID = 0;
    }

    protected override void Update()
    {
        if (hideTimer.Done()) Hide();
    }
}
