/*
 * Asks OpenAD for a video on a click and gives it the name of the method that adds the money,
 * saves it and plays the money sound.
 */
using App;
using App.Player;
using App.SaveSystem;
using Engine;

/// <summary>A screen button that pays 1000 money after a watched rewarded video.</summary>
public sealed class RewardAdsButton : Behaviour
{
    public const string Placement = "WatchVideoAddMoney";
    public const int Amount = 1000;

    public PlayerSaveEntity? playerSave;
    private Button? button;

    protected override void Start()
    {
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        button = GetComponent<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void OnClick() => OpenAD.Instance.ADVideo(Placement, null, this, nameof(AddMoney));

    [CallableByName]
    public void AddMoney()
    {
        // A save that was missing in Start is looked up again here and kept for later calls;
        // without one no money is added.
        var save = playerSave ??= ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        if (save is not null)
        {
            save.score = ItemsCollector.AddMoney(save.score, Amount);
            save.Save(true);
        }
        ItemsCollector.instance?.moneyAudioSource?.Play();
    }

    public void WatchVideoAddMoney() { }
}
