using App;
using App.Player;
using App.SaveSystem;
using Engine;

/// <summary>
/// The ads manager on the persistent music object: it shows the platform's rewarded video and reports how it ended,
/// which the reward slots and the ATM payout wait for.
/// </summary>
public sealed class Reklamaa : Behaviour
{
    /// <summary>How a rewarded video ended; the values are those of the platform's <see cref="AdResult"/>.</summary>
    public enum ResultType
    {
        Completed = 0,
        Canceled = 1,
        Failed = 2,
    }

    public const string Placement = "rewardedVideo";
    public const int AddMoneyAmount = 200;
    public static readonly string[] TouchControlNames = ["JoystickLeft", "CameraPad"];

    /// <summary>True from a rewarded-video request until <see cref="addMoney"/> or <see cref="ReklamaON"/>.</summary>
    public bool Reklama;

    // The ad networks' identifiers: the desktop holds none.
    public string VideoAdsID = string.Empty;
    public string VideoAdsID_IOS = string.Empty;
    public string AdmobAppId = string.Empty;
    public string AdmobRewardedId = string.Empty;
    public string AdmobInterstitialId = string.Empty;
    public string AdmobBannerId = string.Empty;
    public string AdmobRewardedInterstitialId = string.Empty;
    public string IronSourceAppKey = string.Empty;
    public string IronSourceRewardedId = string.Empty;
    public string IronSourceInterstitialId = string.Empty;
    public string IronSourceBannerId = string.Empty;

    public PlayerSaveEntity? playerSave;
    private Action<ResultType>? result;

    public event Action<ResultType>? Result
    {
        add => result += value;
        remove => result -= value;
    }

    private IAdvertising Advertising => PlatformServices.Of(World).Advertising;

    public void OnResult(ResultType type) => result?.Invoke(type);

    public int GetLoadedVideoRewardsCount() => Advertising.LoadedRewardedCount;

    /// <summary>Shows a rewarded video; <see cref="Result"/> is raised once when it ends.</summary>
    public void reward()
    {
        Reklama = true;
        Advertising.ShowRewarded(Placement, OnAdvertisingResult);
    }

    private void OnAdvertisingResult(AdResult ad) => OnResult((ResultType)(int)ad);

    public void addMoney()
    {
        var save = playerSave ??= ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        if (save is not null)
        {
            save.score = ItemsCollector.AddMoney(save.score, AddMoneyAmount);
            save.Save(true);
        }
        Reklama = false;
        ItemsCollector.instance?.moneyAudioSource?.Play();
    }

    public void ReklamaON() => Reklama = false;

    public void ControlsOff() => SetControls(false);

    [CallableByName]
    public void ControlsOn() => SetControls(true);

    public void reklamaChar()
    {
        ControlsOff();
        Invoke(nameof(ControlsOn), 1f);
    }

    /// <summary>An interstitial for a zone.</summary>
    public void Reklam(string zone) => Advertising.ShowInterstitial(zone);

    public void reklamaFullScreen() { }

    private void SetControls(bool enabled)
    {
        var controls = TouchControls.For(World.Scenes.ActiveScene);
        foreach (var name in TouchControlNames) controls.SetControlEnabled(name, enabled);
    }
}
