using Engine;

namespace App.Camera;

/// <summary>The clothes shop's view. Until the shop exists it only takes part in the camera switch and moves nothing.</summary>
public sealed class ClothesShopCamera : Behaviour
{
    // The manager enables one view at a time; until it does, this one stays off whatever the scene said.
    protected override void Awake() => Enabled = false;
}
