using App.Rewards;
using Engine;

namespace App.GUI.Controls;

/// <summary>
/// One reward slot of the selection screen: its state marks and the button that asks for the slot's rewarded video.
/// The video's answer comes back by this object's name, so each control's object needs a name unique in the scene.
/// </summary>
public sealed class RewardItemControl : Behaviour
{
    public const string WatchVideoPlacement = "GameOverWatchVideo";

    public GameObject? lockObject;
    public GameObject? unavailableObject;
    public Button? buttonWatchAd;
    public Label? textCollected;
    public RewardState currentState;
    public string gameName = string.Empty;

    /// <summary>Called with this control once the slot's video has been watched.</summary>
    public Action<RewardItemControl>? Clicked { get; set; }

    public RewardState CurrentState
    {
        get => currentState;
        set => SetState(value);
    }

    public void SetState(RewardState nextState)
    {
        currentState = nextState;
        UpdateVisibility();
    }

    protected override void Start() => buttonWatchAd?.OnClick.Add(OnButtonWatchAdClicked);

    protected override void OnDestroy() => buttonWatchAd?.OnClick.Remove(OnButtonWatchAdClicked);

    // The button asks in every state: what a watched video grants is the reward manager's to decide.
    public void OnButtonWatchAdClicked()
    {
        gameName = GameObject.Name;
        OpenAD.Instance.ADVideo(WatchVideoPlacement, GameOverWatchVideoAward, gameName);
    }

    /// <summary>The watched video's answer.</summary>
    [CallableByName]
    public void GameOverWatchVideoAward() => Clicked?.Invoke(this);

    public void GameOverWatchVideo(string gameName)
    {
    }

    public void UpdateVisibility()
    {
        if (unavailableObject.Alive()) unavailableObject!.SetActive(currentState == RewardState.Unavailable);
        if (lockObject.Alive()) lockObject!.SetActive(currentState == RewardState.Locked);
        if (textCollected.Alive()) textCollected!.GameObject.SetActive(currentState == RewardState.Finished);
    }
}
