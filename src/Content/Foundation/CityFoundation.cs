using App;
using App.GameConfig;
using App.SaveSystem;
using App.Settings;
using App.Util;
using Content.City;
using Engine;

namespace Content.Foundation;

/// <summary>
/// The foundation's part of the city: the camera settings on the main camera and the scene services. The hero
/// himself comes from the hero's module, which builds him into the scene before any of these is created.
/// </summary>
internal sealed class CityFoundation : ICityContributor
{
    public string Name => "Foundation";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        CameraSettings(context);

        var services = SceneSearch.Root(b, "Services");
        var host = b.CreateObject("Foundation", services.Transform);
        host.AddComponent<WhoIsInitializer>();
        host.AddComponent<ConfigContainer>(c => c.gameConfig = b.World.Resources.Load<GameConfigAsset>(GameConfigAsset.ResourcePath));
        host.AddComponent<SaveEntities>();
        host.AddComponent<TemplatesContainer>();
        host.AddComponent<QualitySchemeManager>(q => q.schemes = b.World.Resources.Load<QualitySchemes>(QualitySchemes.ResourcePath));
        host.AddComponent<Pauser>();
        host.AddComponent<AccelerationJoystick>();
        host.AddComponent<CollectableMoneyFactory>(f => f.moneyTemplate = b.World.Templates.Get(FoundationTemplates.MoneyPickup));
        host.AddComponent<HealBoxFactory>(f => f.healBoxTemplate = b.World.Templates.Get(FoundationTemplates.HealBoxPickup));
        host.AddComponent<CollectableArmorFactory>(f => f.armorTemplate = b.World.Templates.Get(FoundationTemplates.ArmorPickup));
        FoundationScenes.RunSettings(b);
    }

    /// <summary>The camera settings and the camera's sound source on the main camera; the hero's module places it.</summary>
    private static void CameraSettings(CityBuildContext context)
    {
        var b = context.Builder;
        var camera = SceneSearch.ByTag(context.Scene, App.Tags.MainCamera);
        if (camera is null)
        {
            context.Log.Warning("The city has no object tagged MainCamera; the camera settings sit on their own object.");
            FoundationScenes.AddPlayerCamera(b);
            return;
        }
        camera.AddComponent<PlayerCamera>();
        FoundationAudio.AddCameraSounds(b, camera);
    }
}
