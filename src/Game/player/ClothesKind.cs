namespace App.Player.Clothes;

/// <summary>The groups the hero's clothes are worn in; at most one item of a kind shows at a time.</summary>
public enum ClothesKind
{
    Unsorted = 0,
    Shirt = 1,
    Pants = 2,
    Hat = 3,
    Glasses = 4,
    Mask = 5,
    Face = 6,
    Skin = 7,
    Outfit = 8,
    Scarf = 9,
    Bag = 10,
    Holster = 11,
    Pocket = 12,
}
