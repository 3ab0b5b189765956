using System.Globalization;
using Engine;

namespace App.GUI.Panels;

/// <summary>The ATM payout: the money won, with Close or Watch Ad (a watched video doubles it). It does not hide itself.</summary>
public sealed class HackingResultPanel : AbstractPanel
{
    public enum Result
    {
        Close = 0,
        WatchAd = 1,
    }

    public Button? buttonClose;
    public Button? buttonWatchAd;
    public Label? textReward;
    public Label? textAdsUnavailable;
    private Action<Result>? onClose;
    private int shownFrame = -1;

    public override PanelType GetPanelType() => PanelType.HackingResult;

    public override Button? FocusedButton => buttonClose;

    protected override void Awake()
    {
        base.Awake();
        buttonClose?.OnClick.Add(Close);
        buttonWatchAd?.OnClick.Add(WatchAd);
        textAdsUnavailable?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        buttonClose?.OnClick.Remove(Close);
        buttonWatchAd?.OnClick.Remove(WatchAd);
    }

    protected override void OnEnable() => shownFrame = Time.FrameCount;

    /// <summary>Shows <paramref name="reward"/>; without a video the Watch Ad button gives way to the "no video" text.</summary>
    public void Show(int reward, bool isAdAvailable, Action<Result> onClose)
    {
        this.onClose = onClose;
        shownFrame = Time.FrameCount;
        if (textReward.Alive()) textReward!.Text = "$" + reward.ToString(CultureInfo.InvariantCulture);
        buttonWatchAd?.GameObject.SetActive(isAdAvailable);
        textAdsUnavailable?.GameObject.SetActive(!isAdAvailable);
    }

    public void Close() => Answer(Result.Close);

    public void WatchAd()
    {
        if (buttonWatchAd is { IsAlive: true } b && !b.GameObject.ActiveInHierarchy) return;
        Answer(Result.WatchAd);
    }

    private void Answer(Result result)
    {
        // One answer per showing: a second click in the same frame finds the callback gone.
        var callback = onClose;
        onClose = null;
        callback?.Invoke(result);
    }

    // After every frame handler: the keyboard layer then still sees the dialog's pause and leaves Escape alone.
    protected override void LateUpdate()
    {
        if (Time.FrameCount == shownFrame || !AtmKeys.IsActive(this)) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Alpha1)) Close();
        else if (Input.GetKeyDown(KeyCode.Alpha2)) WatchAd();
    }
}
