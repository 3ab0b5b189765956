/*
 * Listens to one shop item while the step is active and finishes on its first purchase or upgrade.
 */
using App.Shop;

namespace App.Quests;

/// <summary>Buy or upgrade one shop item.</summary>
public class ObjectiveBuy : GameplayObjective
{
    public AbstractShopItem? itemToBuy;

    protected override void OnActivated()
    {
        if (itemToBuy is null) return;
        itemToBuy.OnBuy += OnBought;
        itemToBuy.OnUpgrade += OnBought;
    }

    protected override void OnDeactivated() => Unsubscribe();

    private void OnBought(AbstractShopItem item)
    {
        // Dropped before Finish, so a further purchase cannot finish the step twice.
        Unsubscribe();
        Finish();
    }

    private void Unsubscribe()
    {
        if (itemToBuy is null) return;
        itemToBuy.OnBuy -= OnBought;
        itemToBuy.OnUpgrade -= OnBought;
    }
}
