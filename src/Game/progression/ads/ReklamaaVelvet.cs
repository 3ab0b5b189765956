/*
 * Pays a fixed money reward into the player's save through addMoney, while reward and the other
 * show calls return at once without raising Result. Subscribers hear only what a caller passes to
 * OnResult.
 */
using System.Collections;
using App;
using App.Player;
using App.SaveSystem;
using Engine;

/// <summary>A reduced ads manager that shows nothing: it never reports a video and has none loaded.</summary>
public sealed class ReklamaaVelvet : Behaviour
{
    /// <summary>
    /// Numbered like Reklamaa.ResultType but a separate type, so a handler for one does not fit the
    /// other's event.
    /// </summary>
    public enum ResultType
    {
        Completed = 0,
        Canceled = 1,
        Failed = 2,
    }

    public bool Reklama;
    public string VideoAdsID = string.Empty;
    public string AdUnitId = string.Empty;
    public PlayerSaveEntity? playerSave;
    private Action<ResultType>? result;

    public event Action<ResultType>? Result
    {
        add => result += value;
        remove => result -= value;
    }

    public void OnResult(ResultType type) => result?.Invoke(type);

    public int GetLoadedVideoRewardsCount() => 0;

    public void addMoney()
    {
        Log.Info("addmoney");
        // Looked up until found, then kept; without a save no money is added, yet the flag still
        // clears and the sound plays.
        var save = playerSave ??= ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        if (save is not null)
        {
            save.score = ItemsCollector.AddMoney(save.score, Reklamaa.AddMoneyAmount);
            save.Save(true);
        }
        Reklama = false;
        ItemsCollector.instance?.moneyAudioSource?.Play();
    }

    public void ReklamaON() => Reklama = false;

    public void reward() { }

    public void Reklam() { }

    public void reklamaChar() { }

    public void reklamaFullScreen() { }

    protected override void Start() => StartRoutine(Warm());

    /// <summary>
    /// Waits 0.1 + 3 × 0.3 = 1 s in all and changes no state.
    /// </summary>
    private static IEnumerator Warm()
    {
        yield return Wait.Seconds(0.1f);
        for (int i = 0; i < 3; i++) yield return Wait.Seconds(0.3f);
    }
}
