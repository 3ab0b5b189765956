using System.Numerics;
using App;
using App.Util;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Ui;

/// <summary>
/// The city's HUD (see <see cref="GameHud"/>), its loading overlay, the pause screen's camera sliders, and the
/// keyboard glue that hides the touch controls in keyboard mode.
/// </summary>
internal sealed class CityHud : ICityContributor
{
    public string Name => "Hud";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var start = context.Layout.Sites.PlayerInit.Pose.Position;
        var hud = GameHud.Build(b, new Vector3(start.X, context.Layout.Parameters.MapPlaneHeight, start.Z));
        hud.AddGarbageGauge();
        // The street fog follows the main camera's far clip; seen from the big-map camera the whole plane lies
        // beyond it, so the map would be nothing but fog.
        var mapPlane = SceneSearch.ByName(context.Scene, "MapPlane")?.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (mapPlane is not null) mapPlane.ReceiveFog = false;

        var overlay = UiParts.Fill(b, "loadingPanel", hud.Canvas.Transform);
        UiParts.Image(overlay, new Color(0.08f, 0.09f, 0.12f, 1f));
        UiParts.Text(b, "LoadingLabel", overlay.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 60f), 120, 34f);
        overlay.AddComponent<LoadingSceneWait>();
        overlay.SetActive(false);
        hud.Manager.loadingPanel = overlay;

        var services = SceneSearch.Root(b, "Services");
        // The desktop keyboard layer of the HUD is the one that hides the touch controls.
        b.CreateObject("Hud", services.Transform).AddComponent<GameControl>();

        var camera = SceneSearch.Component<PlayerCamera>(context.Scene);
        if (camera is null)
        {
            context.Log.Warning("The city has no PlayerCamera; the pause panel's sliders change nothing.");
            return;
        }
        camera.SensitivityAxisX = hud.PauseSliders[0];
        camera.SensitivityAxisY = hud.PauseSliders[1];
        camera.sightofviewSlider = hud.PauseSliders[2];
    }
}
