/*
 * Mirrors the reward manager's slot states onto the child controls and passes the player's choices
 * back to it. Awake finds the manager and the controls; a control's position in rewardItems is its
 * slot number in both directions. While enabled, the panel listens to DataChanged, and each change
 * reloads every slot through LoadRewardData. Without a manager there are no states to show and
 * requests do nothing.
 */
using App.GUI.Controls;
using App.Rewards;
using Engine;

namespace App.GUI.Panels;

/// <summary>The reward slots after a respawn, each unlocked by a rewarded video; Cancel goes back to the respawn screen.</summary>
public sealed class RewardSelectioPanel : AbstractPanel
{
    public Button? buttonCancel;
    public Button? buttonRefresh;
    public Label? textHeader;
    public Label? textUnavailable;
    public RewardItemControl[] rewardItems = Array.Empty<RewardItemControl>();
    public RewardManager? rewardManager;
    /// <summary>
    /// Surplus slots already logged; LoadRewardData runs repeatedly and would otherwise log the
    /// same slot on each pass.
    /// </summary>
    private readonly HashSet<int> reportedSlots = new();

    public override PanelType GetPanelType() => PanelType.RewardSelection;

    public override Button? FocusedButton => buttonCancel is { IsAlive: true, IsInteractable: true } button ? button : null;

    protected override void Awake()
    {
        base.Awake();
        rewardManager = ServiceLocator.Get<RewardManager>();
        rewardItems = GameObject.GetComponentsInChildren<RewardItemControl>();
        foreach (var item in rewardItems) item.Clicked = OnRewardItemClicked;
        buttonCancel?.OnClick.Add(OnCancelClicked);
        buttonRefresh?.OnClick.Add(OnRefreshClicked);
    }

    protected override void OnDestroy()
    {
        buttonCancel?.OnClick.Remove(OnCancelClicked);
        buttonRefresh?.OnClick.Remove(OnRefreshClicked);
    }

    protected override void OnEnable()
    {
        LoadRewardData();
        if (rewardManager is null) return;
        rewardManager.OnRewardSelectionActivated();
        rewardManager.DataChanged += OnDataRewardDataChanged;
    }

    /// <summary>
    /// Drops the handler added in OnEnable; left in place, handlers would pile up with each
    /// reopening.
    /// </summary>
    protected override void OnDisable()
    {
        if (rewardManager is null) return;
        rewardManager.OnRewardSelectionDeactivated();
        rewardManager.DataChanged -= OnDataRewardDataChanged;
    }

    /// <summary>
    /// A single Unavailable slot swaps the header for the notice and the refresh button. With three
    /// controls and four states, index 3 has no control to set but still counts towards that swap.
    /// </summary>
    public void LoadRewardData()
    {
        var data = rewardManager?.RewardData ?? Array.Empty<RewardState>();
        bool anyUnavailable = false;
        for (int i = 0; i < data.Count; i++)
        {
            if (data[i] == RewardState.Unavailable) anyUnavailable = true;
            if (i < rewardItems.Length) rewardItems[i].CurrentState = data[i];
            else if (reportedSlots.Add(i)) Log.Error(this, "RewardSelectioPanel '{0}': no control for reward slot {1}.", GameObject.Name, i);
        }
        if (textUnavailable.Alive()) textUnavailable!.GameObject.SetActive(anyUnavailable);
        if (buttonRefresh.Alive()) buttonRefresh!.GameObject.SetActive(anyUnavailable);
        if (textHeader.Alive()) textHeader!.GameObject.SetActive(!anyUnavailable);
    }

    public void OnDataRewardDataChanged(int index, RewardState state) => LoadRewardData();

    public void OnRewardItemClicked(RewardItemControl item) => rewardManager?.RewardRequest(Array.IndexOf(rewardItems, item));

    public void OnCancelClicked() => rewardManager?.OnRewardSelectionLeaveRequest();

    /// <summary>
    /// Reloads directly, so the new states show even if the request raises no DataChanged.
    /// </summary>
    public void OnRefreshClicked()
    {
        rewardManager?.OnRewardSelectionRefreshRequest();
        LoadRewardData();
    }
}
