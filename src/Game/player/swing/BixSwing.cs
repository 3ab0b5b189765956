using Engine;

/// <summary>
/// The web buttons' toggle: locked until a rewarded video has been watched in this scene, then it shows and
/// hides the buttons with each press. Neither flag is saved.
/// </summary>
public sealed class BixSwing : Behaviour
{
    public const string VideoMethod = "WatchVideoOpenSwing";
    public const string AnswerMethod = "OpenSwing";
    public const string OpenText = "开启蜘丝发射器";
    public const string CloseText = "关闭蜘丝发射器";

    public Label? label;

    /// <summary>Unlocked.</summary>
    public bool isOpen;

    /// <summary>The buttons are hidden by the toggle.</summary>
    public bool isOpen2;

    private bool warned;

    protected override void Awake()
    {
        if (label is not null) label.Text = OpenText;
    }

    public void OpenSwing1()
    {
        if (!isOpen)
        {
            OpenAD.Instance.ADVideo(VideoMethod, null, this, AnswerMethod);
            return;
        }
        if (isOpen2)
        {
            ShowButtons(true);
            isOpen2 = false;
            SetLabel(CloseText);
        }
        else
        {
            ShowButtons(false);
            isOpen2 = true;
            SetLabel(OpenText);
        }
    }

    /// <summary>The unlock; only the bridge's answer to this toggle's own video request calls it.</summary>
    [CallableByName]
    public void OpenSwing()
    {
        ShowButtons(true);
        isOpen = true;
        SetLabel(CloseText);
    }

    private void ShowButtons(bool show)
    {
        var set = SwingButton.instance?.swingButton;
        if (set is null)
        {
            Warn("finds no web buttons to show or hide");
            return;
        }
        set.SetActive(show);
    }

    private void SetLabel(string text)
    {
        if (label is null)
        {
            Warn("has no label");
            return;
        }
        label.Text = text;
    }

    private void Warn(string what)
    {
        if (warned) return;
        warned = true;
        Log.Warning("'{0}' {1}.", GameObject.GetFullPath(), what);
    }
}
