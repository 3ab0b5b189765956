namespace App.Shop;

/// <summary>The skateboard shop's item view; the base view shows everything a board needs.</summary>
public sealed class SkateShopView : AbstractShopItemView
{
}
