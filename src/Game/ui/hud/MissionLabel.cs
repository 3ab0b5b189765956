using Engine;

namespace App.GUI;

/// <summary>The job text at the top of the HUD, with an optional hide timer on game time.</summary>
public sealed class MissionLabel : Behaviour
{
    public Label? label;
    public readonly DurationTimer hideTimer = new();
    public bool initialized;

    protected override void Awake() => Initialize();

    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        label = this.GetComponentSafe<Label>();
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

    /// <summary>Shows text <paramref name="Textid"/> with <paramref name="missionParametr"/> in its "{0}".</summary>
    public void setMissionText(int Textid, int missionParametr)
    {
        var localized = GetComponent<LocalizedLabel>() ?? GameObject.AddComponent<LocalizedLabel>();
        localized.GetDisplayText(Textid, missionParametr);
    }

    protected override void Update()
    {
        if (hideTimer.Done()) Hide();
    }
}
