/*
 * Plays a text as a queue of pages. SetText splits the text and starts the first page, Update
 * types it through a TypingClock, and Continue first completes a page still being typed, then
 * moves to the next one, and after the last calls the close callback. Exit calls it at once. A
 * non-null typing field means that a page is still running.
 */
using Engine;

namespace App.GUI.Panels;

/// <summary>An objective's long text, typed out page by page while the game is paused.</summary>
public sealed class QuestNotificationPanel : AbstractPanel
{
    public Label? textHeader;
    public Label? textContent;
    public Button? buttonContinue;
    public Button? buttonExit;
    public int symbolsPerSecond = 20;
    public readonly string[] separators = { NotificationPages.Separator };
    /// <summary>
    /// Pages still to come: the one on screen has already been taken out.
    /// </summary>
    public readonly List<string> pages = new(8);
    public string currentPage = string.Empty;
    private TypingClock? typing;
    private Action? onClose;

    public override PanelType GetPanelType() => PanelType.QuestNotification;

    public string Content
    {
        get => textContent.Alive() ? textContent!.Text : string.Empty;
        set
        {
            if (textContent.Alive()) textContent!.Text = value;
        }
    }

    public bool IsTyping => typing is not null;

    protected override void Awake()
    {
        base.Awake();
        buttonContinue?.OnClick.Add(Continue);
        buttonExit?.OnClick.Add(Exit);
        if (textHeader.Alive()) textHeader!.Text = string.Empty;
        Content = string.Empty;
    }

    protected override void OnDestroy()
    {
        buttonContinue?.OnClick.Remove(Continue);
        buttonExit?.OnClick.Remove(Exit);
    }

    public void SetText(string name, string content, Action? close)
    {
        if (textHeader.Alive()) textHeader!.Text = name;
        Content = string.Empty;
        currentPage = string.Empty;
        typing = null;
        NotificationPages.Split(content, pages);
        // Text without any page leaves the panel blank, and the first Continue then closes it.
        ShowNextPage();
        onClose = close;
    }

    public bool ShowNextPage()
    {
        if (pages.Count == 0) return false;
        currentPage = pages[0];
        pages.RemoveAt(0);
        Content = string.Empty;
        // The speed is read once per page, so a changed symbolsPerSecond takes effect from the
        // next page.
        typing = new TypingClock(currentPage, symbolsPerSecond);
        return true;
    }

    protected override void Update()
    {
        if (typing is null) return;
        // The text is copied before the clock is dropped, or the page's last character would be
        // lost.
        if (typing.Step(Time.UnscaledDeltaTime)) Content = typing.Text;
        if (typing.Finished) typing = null;
    }

    // Another dialog shown over this one hides it; the page must not stay cut short.
    protected override void OnDisable() => CompletePage();

    public void Continue()
    {
        // A press during typing only fills in the page, so two pages can take four presses:
        // complete, next, complete, close.
        if (typing is not null)
        {
            CompletePage();
            return;
        }
        if (!ShowNextPage()) Close();
    }

    public void Exit() => Close();

    private void Close()
    {
        CompletePage();
        var callback = onClose;
        callback?.Invoke();
    }

    private void CompletePage()
    {
        if (typing is null) return;
        typing = null;
        Content = currentPage;
    }
}
