using App.GUI;
using App.GUI.Panels;
using App.Player;
using Engine;

namespace App.Shop;

/// <summary>
/// Whether the hero may step into a shop now, shared by the gun, skateboard and clothes zones: he is under control,
/// on his feet (not seated, climbing or flying), the game panel is up and no shop is open or closed in this frame.
/// </summary>
internal static class ShopEntry
{
    public static bool OnFoot(CharacterMode mode) => mode is CharacterMode.Default or CharacterMode.AdvancedFight or CharacterMode.Gun or CharacterMode.Grenade;

    public static bool MayOpen(PlayerController? controller, CharacterModesHandler? modes, PanelsManager? panels, World world)
    {
        if (!controller.Alive() || !panels.Alive()) return false;
        if (!controller!.Controlled) return false;
        if (modes.Alive() && !OnFoot(modes!.GetRunningMode())) return false;
        if (!panels!.CompareActivePanel(PanelType.Game)) return false;
        return ShopVisit.Current?.MayOpen(world.Time.FrameCount) ?? false;
    }
}
