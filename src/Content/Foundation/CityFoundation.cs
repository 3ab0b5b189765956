using System.Numerics;
using App;
using App.GameConfig;
using App.Player;
using App.SaveSystem;
using App.Settings;
using App.Spawn;
using App.Util;
using Content.Animation;
using Content.City;
using Engine;
using Engine.Animation;

namespace Content.Foundation;

/// <summary>
/// The foundation's part of the city: the hero placeholder at its start marker (before every service,
/// which looks the hero up on creation), the camera settings on the main camera, and the scene services.
/// </summary>
internal sealed class CityFoundation : ICityContributor
{
    public string Name => "Foundation";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var hero = Hero(context);
        PlaceCamera(context, hero);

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

    /// <summary>Stands in for the hero template until the hero and its camera are built.</summary>
    private static GameObject Hero(CityBuildContext context)
    {
        var b = context.Builder;
        var marker = SceneSearch.ByTag(context.Scene, App.Tags.PlayerInitPosition);
        if (marker is null) context.Log.Warning("The city has no object tagged PlayerInitPosition; the hero starts at the origin.");

        var hero = b.CreateObject("Player");
        hero.Tag = App.Tags.Player;
        hero.Layer = App.Layers.Player;
        hero.Transform.Position = marker?.Transform.Position ?? Vector3.Zero;
        hero.Transform.Rotation = marker?.Transform.Rotation ?? Quaternion.Identity;
        hero.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        hero.AddComponent<Rigidbody>(r => r.IsKinematic = true);

        var body = b.CreateObject("Body", hero.Transform);
        body.Layer = App.Layers.Player;
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.AddComponent<MeshFilter>().SharedMesh = Mesh.Capsule(0.3f, 1.8f, 16);
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material("Hero", new Color(0.85f, 0.25f, 0.2f));

        var rig = HumanRigBuilder.Build(hero, 1.8f);
        hero.AddComponent<Animator>(a =>
        {
            a.Rig = rig;
            a.Controller = HumanAnimatorController.Shared;
        });
        hero.AddComponent<Health>(h => h.maxHealth = 500f);
        hero.AddComponent<EnergyScript>();
        hero.AddComponent<PlayerMonitor>();
        hero.AddComponent<Resetor>();
        return hero;
    }

    /// <summary>Behind and above the hero, looking at him, with the camera settings and its sound source.</summary>
    private static void PlaceCamera(CityBuildContext context, GameObject hero)
    {
        var b = context.Builder;
        var camera = SceneSearch.ByTag(context.Scene, App.Tags.MainCamera);
        if (camera is null)
        {
            context.Log.Warning("The city has no object tagged MainCamera; the camera settings sit on their own object.");
            FoundationScenes.AddPlayerCamera(b);
            return;
        }
        var heroPose = hero.Transform;
        camera.Transform.Position = heroPose.Position - (heroPose.Forward * 5f) + new Vector3(0f, 3f, 0f);
        camera.Transform.LookAt(heroPose.Position + new Vector3(0f, 1.2f, 0f));
        camera.AddComponent<PlayerCamera>();
        FoundationAudio.AddCameraSounds(b, camera);
    }
}
