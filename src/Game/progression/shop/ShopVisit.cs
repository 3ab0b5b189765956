using App.GUI;
using App.GUI.Panels;
using Engine;

namespace App.Shop;

/// <summary>
/// The one open shop of a scene: its panel, its zone, the exit button that leaves it, and the frames it opened and
/// last closed in. B both opens a shop (the zone's frame) and closes it (the keyboard layer, later in the same
/// frame), so the opening frame is not a closing one and the closing frame is not an opening one.
/// </summary>
public sealed class ShopVisit
{
    public PanelType Panel { get; private set; }

    public IShopZone? Zone { get; private set; }

    public IShopExit? ExitButton { get; private set; }

    public int OpenedFrame { get; private set; } = -1;

    public int ClosedFrame { get; private set; } = -1;

    public bool IsOpen => Zone is not null;

    /// <summary>The scene's shop zones, registered by themselves while they live.</summary>
    public List<IShopZone> Zones { get; } = new();

    /// <summary>The scene's visit, made on first use; null without a world.</summary>
    public static ShopVisit? Current => App.WorldState.InScene<ShopVisit>();

    /// <summary>A shop may open now: none is open and none closed in this frame.</summary>
    public bool MayOpen(int frame) => !IsOpen && frame != ClosedFrame;

    public void Open(PanelType panel, IShopZone zone, IShopExit? exitButton, int frame)
    {
        Panel = panel;
        Zone = zone;
        ExitButton = exitButton;
        OpenedFrame = frame;
    }

    /// <summary>Ends the visit, if one is open.</summary>
    public void Close(int frame)
    {
        if (!IsOpen) return;
        Zone = null;
        ExitButton = null;
        ClosedFrame = frame;
    }
}
