using App.Player;
using App.SaveSystem;
using Engine;

namespace App.Rewards;

/// <summary>
/// The ATM payout between its dialog and the money: Close pays it once, a watched video twice. At Watch Ad the amount
/// leaves the pending payout and rides with the video's own handler, so a second payout during the video neither
/// replaces nor doubles it, and a video that cannot be shown still pays once.
/// </summary>
public sealed class AtmPayout
{
    private readonly Func<PlayerSaveEntity?> save;

    public AtmPayout(Func<PlayerSaveEntity?> save) => this.save = save ?? throw new ArgumentNullException(nameof(save));

    /// <summary>The payout whose dialog is open.</summary>
    public int Pending { get; private set; }

    public void Open(int amount) => Pending = amount;

    /// <summary>Pays the pending payout now, or with <paramref name="ads"/>'s next result when a video is chosen and can show.</summary>
    public void Answer(bool watchAd, Reklamaa? ads, bool videoReady, Logger log, EngineObject? context)
    {
        int amount = Pending;
        Pending = 0;
        if (watchAd)
        {
            if (ads.Alive() && videoReady)
            {
                var wait = new VideoWait(this, ads!, amount);
                ads!.Result += wait.OnResult;
                ads.reward();
                return;
            }
            log.Warning(context, "No rewarded video is available; the ATM payout of {0} is paid once.", amount);
        }
        Pay(amount);
    }

    private void Pay(int amount)
    {
        var player = save();
        if (player is null) return;
        player.score = ItemsCollector.AddMoney(player.score, amount);
        player.Save(true);
    }

    private sealed class VideoWait(AtmPayout owner, Reklamaa ads, int amount)
    {
        public void OnResult(Reklamaa.ResultType result)
        {
            ads.Result -= OnResult;
            owner.Pay(result == Reklamaa.ResultType.Completed ? ItemsCollector.AddMoney(amount, amount) : amount);
        }
    }
}
