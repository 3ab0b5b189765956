using Engine;

namespace App.Player.Clothes;

/// <summary>Where the hero stands in the clothes shop, with the two points the shop camera looks from.</summary>
public sealed class DressStand : Behaviour
{
    public Transform? wholeBodyCameraPosition;
    public Transform? headCameraPosition;
}
