using System.Numerics;
using App;
using App.Player;
using App.Player.FightSystem;
using App.Settings;
using App.Spawn.Pooling;
using App.Weapons;
using Content.City;
using Content.Foundation;
using Engine;
using Tags = App.Tags;

namespace Content.Combat;

/// <summary>
/// The combat services of a scene, built into it while it is built (the service lookup caches a miss for the whole
/// scene): the object pool and the gun-load factory on "Combat", the aim point "VirtualTarget", and the gun
/// registry on the scene's <see cref="TemplatesContainer"/>. The city, the tool scene, the hero fixture and the
/// benchmarks use the same builder.
/// </summary>
public static partial class CombatServices
{
    public const string HostName = "Combat";
    public const string VirtualTargetName = "VirtualTarget";

    public static GameObject Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        CombatAssets.Ensure(world);
        var services = SceneSearch.Root(b, "Services");
        var host = b.CreateObject(HostName, services.Transform);
        host.AddComponent<SmartPooler>();
        host.AddComponent<HitResolver>(r => r.definitions = FightContent.LoadDefinitions(world));
        host.AddComponent<CollectableGunLoadFactory>();

        var target = b.CreateObject(VirtualTargetName, services.Transform);
        target.Tag = Tags.VirtualTarget;
        target.AddComponent<VirtualTarget>();
        AddAnimationSimulator(b, services.Transform);

        var container = SceneSearch.Component<TemplatesContainer>(b.Scene) ?? host.AddComponent<TemplatesContainer>();
        container.gunTemplates = CombatAssets.LoadGunTemplates(world) ?? container.gunTemplates;
        return host;
    }
}

/// <summary>The city's combat services, after the foundation's services in the same phase.</summary>
internal sealed class CombatCity : ICityContributor
{
    public string Name => "CombatServices";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context) => CombatServices.Build(context.Builder);
}

/// <summary>The eight gun pickups in a row 1.5 m apart along the hero's facing, 8 m to his left on the plaza.</summary>
internal sealed class GunPickups : ICityContributor
{
    public const float Spacing = 1.5f;
    public const float SideOffset = 8f;

    public string Name => "GunPickups";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var marker = SceneSearch.ByTag(context.Scene, Tags.PlayerInitPosition);
        var start = marker?.Transform.Position ?? Vector3.Zero;
        var facing = marker?.Transform.Rotation ?? Quaternion.Identity;
        var group = context.Group("GunPickups");
        foreach (var (position, gun) in Spots(start, facing).Zip(GunTable.All))
        {
            var template = context.World.Templates.Get(gun.Pickup);
            if (template is null) continue;
            var go = context.World.Instantiate(template, position, facing, group.Transform);
            var pickup = go?.GetComponent<CollectableGunLoad>();
            if (pickup is not null) pickup.autoDestroyTime = 0f;
        }
    }

    /// <summary>Where the pickups lie, in gun order.</summary>
    public static IEnumerable<Vector3> Spots(Vector3 start, Quaternion facing)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        var left = Vector3.Transform(-Vector3.UnitX, facing);
        int count = GunTable.All.Count;
        for (int i = 0; i < count; i++)
            yield return start + (left * SideOffset) + (forward * ((i - ((count - 1) / 2f)) * Spacing));
    }
}
