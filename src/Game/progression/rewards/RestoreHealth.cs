/*
 * On a click, hands OpenAD the placement and the name of the award method, which heals through the
 * ItemsCollector; the click handler is attached in Start and removed again in OnDestroy.
 */
using App.Player;
using Engine;

/// <summary>A screen button that heals the hero by 300 after a watched rewarded video.</summary>
public sealed class RestoreHealth : Behaviour
{
    public const string Placement = "WatchVideoRestoreHealth";

    public ItemsCollector? itemsCollector;
    private Button? button;

    protected override void Start()
    {
        itemsCollector = ItemsCollector.instance;
        button = GetComponent<Button>();
        button?.OnClick.Add(RestoreHealthPlayer);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(RestoreHealthPlayer);

    public void RestoreHealthPlayer() => OpenAD.Instance.ADVideo(Placement, null, this, nameof(WatchVideoRestoreHealthAward));

    [CallableByName]
    public void WatchVideoRestoreHealthAward()
    {
        // The collector cached in Start may be destroyed by the time the award runs, so the
        // current instance is the fallback.
        var collector = itemsCollector.Alive() ? itemsCollector : ItemsCollector.instance;
        if (collector is null)
        {
            Log.Warning(this, "There is no hero to heal; the video's heal is lost.");
            return;
        }
        collector.AddHealth();
    }

    public void WatchVideoRestoreHealth() { }
}
