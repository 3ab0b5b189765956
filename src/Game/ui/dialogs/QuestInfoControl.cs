/*
 * Mirrors one objective on screen from Show until Hide. The description is pushed: the objective
 * calls CopyDescription through TextChanged. The countdown is polled: Update reads the remaining
 * time each frame but rewrites the label at most once per refresh interval, and only when the
 * whole second has changed.
 */
using System.Globalization;
using App.Quests;
using Engine;

namespace App.GUI;

/// <summary>The HUD's objective line: the current objective's short text and its countdown.</summary>
public sealed class QuestInfoControl : Behaviour
{
    public const float RefreshInterval = 0.25f;

    public Label? textCountDown;
    public Label? textDescription;
    public GameplayObjective? objective;
    public float updateTime;

    // The whole seconds the countdown shows, or −1 while it shows none: a refresh formats only a new text.
    private int shownSeconds = -1;

    protected override void Awake()
    {
        SetText(textCountDown, string.Empty);
        SetText(textDescription, string.Empty);
    }

    public void Show(GameplayObjective currentObjective)
    {
        objective = currentObjective;
        // No running countdown floors to −1, so the new objective's first refresh writes its time
        // even when the old one stopped on the same second.
        shownSeconds = -1;
        currentObjective.TextChanged = CopyDescription;
        // TextChanged reports later changes only, so the present text is copied by hand.
        CopyDescription();
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        if (objective is not null) objective.TextChanged = null;
        SetText(textCountDown, string.Empty);
        SetText(textDescription, string.Empty);
        shownSeconds = -1;
        objective = null;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (objective is null) return;
        float t = objective.RemainingTime;
        // An objective with no time left, or none set, hides just the countdown label; the
        // description stays.
        if (t <= 0f)
        {
            if (textCountDown.Alive()) textCountDown!.GameObject.SetActive(false);
            return;
        }
        if (textCountDown.Alive()) textCountDown!.GameObject.SetActive(true);
        // With RefreshInterval at 0.25, a frame rate of 60 gives one refresh in about 15 frames.
        updateTime -= Time.DeltaTime;
        if (updateTime > 0f) return;
        updateTime = RefreshInterval;
        int seconds = (int)MathF.Floor(t);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        SetText(textCountDown, FormatCountdown(t));
    }

    /// <summary>Minutes without leading zeros and two-digit seconds, both rounded down: 125.7 s reads "2:05".</summary>
    public static string FormatCountdown(float seconds)
    {
        // For 125.7, 125.7 / 60 floors to 2 and 125.7 − 120 floors to 5. Hours aren't split off:
        // 3725 reads "62:05".
        int minutes = (int)MathF.Floor(seconds / 60f);
        int rest = (int)MathF.Floor(seconds - (minutes * 60f));
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, rest);
    }

    private void CopyDescription()
    {
        if (objective is not null) SetText(textDescription, objective.ShortDecription);
    }

    private static void SetText(Label? label, string text)
    {
        if (label.Alive()) label!.Text = text;
    }
}
