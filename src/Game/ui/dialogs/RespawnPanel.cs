using System.Text;
using App.Rewards;
using App.Spawn;
using Engine;

namespace App.GUI.Panels;

/// <summary>
/// The paused screen after a respawn: what the hero lost, in red, the rewards won since, the way to the reward
/// slots, and Continue back to play.
/// </summary>
public sealed class RespawnPanel : AbstractPanel
{
    public const int DeadHeaderTextID = 4008;
    public const int BustedHeaderTextID = 4009;
    public const int ArmorTextID = 4004;
    public const int NothingLostTextID = 4027;
    public const string ContinuePlacement = "OpenPlayGame";
    public const float PausedTimeScale = 0.0001f;
    public static readonly Color LostColor = new(1f, 0f, 0f, 1f);

    private static readonly Dictionary<string, string> RewardNames = new(StringComparer.Ordinal)
    {
        ["Mech Spider"] = "蜘蛛机甲",
        ["Mech Light"] = "机甲",
        ["Mech Heavy"] = "重型机甲",
        ["Hamer MV_01"] = "坦克_01",
        ["Hamer MV_02"] = "坦克_02",
        ["Hamer MV_03"] = "坦克_03",
        ["Hamer MV_04"] = "坦克_04",
        ["Rare Electric Car"] = "稀有电动车",
        ["Rare Sport Car"] = "稀有跑车",
    };

    public Button? buttonReward;
    public Button? buttonCancel;
    public Label? textHeader;
    public Label? textLostItems;
    public Label? textGetHeader;
    public Label? textGetItems;
    public PanelsManager? panelsManager;
    public PlayerRespawner? playerRespawner;
    public RewardManager? rewards;
    private readonly StringBuilder strBuilder = new();

    public override PanelType GetPanelType() => PanelType.Respawn;

    /// <summary>Continue, while it can be pressed.</summary>
    public override Button? FocusedButton => buttonCancel is { IsAlive: true, IsInteractable: true } button ? button : null;

    protected override void Awake()
    {
        base.Awake();
        panelsManager = ServiceLocator.Get<PanelsManager>();
        playerRespawner = ServiceLocator.Get<PlayerRespawner>();
        rewards = ServiceLocator.Get<RewardManager>();
        buttonReward?.OnClick.Add(OnButtonRewardClicked);
        buttonCancel?.OnClick.Add(OnButtonCancelClicked);
    }

    protected override void OnDestroy()
    {
        if (buttonReward.Alive()) buttonReward!.OnClick.Remove(OnButtonRewardClicked);
        if (buttonCancel.Alive()) buttonCancel!.OnClick.Remove(OnButtonCancelClicked);
    }

    protected override void OnEnable()
    {
        if (playerRespawner is null) return;
        Write(textHeader, Text(playerRespawner.RespawnReason == PlayerRespawner.RespawnType.Busted ? BustedHeaderTextID : DeadHeaderTextID));
        strBuilder.Clear();
        if (playerRespawner.LostMoney > 0) strBuilder.Append(playerRespawner.LostMoney.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" $").Append('\n');
        if (playerRespawner.LostWeapon != GunType.Unknown) strBuilder.Append(GunName(playerRespawner.LostWeapon)).Append('\n');
        if (playerRespawner.LostArmor > 0f) strBuilder.Append(Text(ArmorTextID)).Append('\n');
        bool lost = strBuilder.Length > 0;
        Write(textLostItems, lost ? strBuilder.ToString() : Text(NothingLostTextID));
        if (textLostItems.Alive()) textLostItems!.Color = lost ? LostColor : Color.White;

        var obtained = rewards?.Rewards ?? Array.Empty<string>();
        textGetHeader?.GameObject.SetActive(obtained.Count > 0);
        textGetItems?.GameObject.SetActive(obtained.Count > 0);
        strBuilder.Clear();
        foreach (var name in obtained)
        {
            if (!string.IsNullOrEmpty(name)) strBuilder.Append(RewardsName(name)).Append('\n');
        }
        Write(textGetItems, strBuilder.ToString());
    }

    public void OnButtonRewardClicked() => rewards?.ShowRewardSelectionScreen();

    // The screen was opened to return to the Game panel, so resuming is both the time scale 1 and the Game panel.
    public void OnButtonCancelClicked()
    {
        ServiceLocator.Get<App.Util.Pauser>()?.Resume();
        rewards?.AssignWaitingRewards();
        OpenAD.Instance.YSAD(ContinuePlacement);
    }

    /// <summary>Holds the game (time scale 0.0001) or lets it run (1).</summary>
    public void PauseGame(bool isPause) => Time.TimeScale = isPause ? PausedTimeScale : 1f;

    /// <summary>A reward's name as the player reads it: the Chinese name where the build shows them, otherwise as it is.</summary>
    public string RewardsName(string Name) =>
        CommonConst.Instance.isChinesization ? RewardNames.GetValueOrDefault(Name, Name) : Name;

    // The gun's own name through the HUD's name table, as the gun label shows it; the kind's name when the hero lacks it.
    private string GunName(GunType type)
    {
        var weapon = playerRespawner?.player?.GetComponent<App.Player.ShotController>()?.GetWeapon(type);
        return CommonHud.WeaponName(weapon?.GetGunName() ?? type.ToString());
    }

    private static string Text(int id) => LocalizationManager.Instance.GetText(id) ?? string.Empty;

    private static void Write(Label? label, string text)
    {
        if (label.Alive()) label!.Text = text;
    }
}
