using App.GUI;
using App.GUI.Panels;
using Engine;

namespace App.Util;

/// <summary>
/// The one owner of the pause time scale: pauses with a panel (the pause menu or a modal dialog) and
/// resumes to the panel shown before, dialog by dialog.
/// </summary>
public sealed class Pauser : Behaviour
{
    public const float PAUSE_TIME_SCALE = 0.0001f;

    public PanelsManager? panelsManager;
    public GameObject? SharedPanel;

    /// <summary>Set by the end-of-game screen, which also sets the time scale to 0; pausing is refused from then on.</summary>
    public bool endGame;

    // The panels to go back to; a dialog opened over a dialog returns to the first, still paused.
    private readonly Stack<PanelType> returnTo = new();

    public bool IsGamePaused => Time.TimeScale == PAUSE_TIME_SCALE;

    protected override void Awake() => panelsManager = ServiceLocator.Get<PanelsManager>();

    public void Pause()
    {
        if (endGame) return;
        // Two pause keys in one frame must not stack two returns.
        if (panelsManager.Alive() && panelsManager!.CompareActivePanel(PanelType.Pause)) return;
        PauseWithDialog(PanelType.Pause);
    }

    public AbstractPanel? PauseWithDialog(PanelType panelType)
    {
        var active = panelsManager.Alive() ? panelsManager!.ActivePanel : null;
        return PauseWithDialog(panelType, active.Alive() ? active!.GetPanelType() : PanelType.Game);
    }

    /// <summary>Pauses under <paramref name="panelType"/>; the resume that closes it shows <paramref name="returnTo"/>.</summary>
    public AbstractPanel? PauseWithDialog(PanelType panelType, PanelType returnTo)
    {
        this.returnTo.Push(returnTo);
        if (!endGame) Time.TimeScale = PAUSE_TIME_SCALE;
        var shown = panelsManager.Alive() ? panelsManager!.ShowPanel(panelType) : null;
        if (SharedPanel.Alive()) SharedPanel!.SetActive(false);
        return shown;
    }

    public void Resume()
    {
        PanelType target;
        if (returnTo.Count > 0)
        {
            target = returnTo.Pop();
            if (returnTo.Count > 0)
            {
                panelsManager?.ShowPanel(target);
                return;
            }
        }
        else
        {
            var previous = panelsManager.Alive() ? panelsManager!.PreviousPanel : null;
            target = previous.Alive() ? previous!.GetPanelType() : PanelType.Game;
        }
        Time.TimeScale = endGame ? 0f : 1f;
        if (panelsManager.Alive()) panelsManager!.ShowPanel(target);
        if (SharedPanel.Alive()) SharedPanel!.SetActive(true);
    }
}
