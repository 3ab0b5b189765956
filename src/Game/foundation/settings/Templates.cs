using App.Weapons;
using Engine;

namespace App.Prefabs
{
    /// <summary>The id by which garages, rewards and spawners name a vehicle template; sits on every vehicle.</summary>
    public sealed class VehicleTemplateId : Behaviour
    {
        public string tid = string.Empty;
    }
}

namespace App.Settings
{
    /// <summary>
    /// A vehicle template and its id. Templates are builders that only make an object when instantiated,
    /// so the id that the instance's <see cref="Prefabs.VehicleTemplateId"/> carries is kept beside it.
    /// </summary>
    public sealed class VehicleTemplateRef
    {
        public Template? template;
        public string tid = string.Empty;
    }

    /// <summary>The registries of vehicle templates by kind.</summary>
    public sealed class VehicleTemplatesAsset
    {
        public VehicleTemplateRef?[] templates = Array.Empty<VehicleTemplateRef?>();
        public VehicleTemplateRef?[] bikeTemplates = Array.Empty<VehicleTemplateRef?>();
        public VehicleTemplateRef?[] superSportTemplates = Array.Empty<VehicleTemplateRef?>();
        public VehicleTemplateRef?[] policeTemplates = Array.Empty<VehicleTemplateRef?>();
        public VehicleTemplateRef?[] taxiTemplates = Array.Empty<VehicleTemplateRef?>();
        public VehicleTemplateRef?[] ambulanceTemplates = Array.Empty<VehicleTemplateRef?>();
        public VehicleTemplateRef?[] firetruckTemplates = Array.Empty<VehicleTemplateRef?>();
        public VehicleTemplateRef?[] garbageTruckTemplates = Array.Empty<VehicleTemplateRef?>();
        public VehicleTemplateRef?[] skateboardTemplates = Array.Empty<VehicleTemplateRef?>();
        public Template?[] bicycles = Array.Empty<Template?>();
        public Template?[] gyroboards = Array.Empty<Template?>();

        /// <summary>The first template of that id among the road vehicles; street boards and bicycles are never searched.</summary>
        public VehicleTemplateRef? Find(string tid)
        {
            foreach (var list in new[] { templates, superSportTemplates, policeTemplates, bikeTemplates, taxiTemplates, ambulanceTemplates, firetruckTemplates, garbageTruckTemplates })
            {
                if (list is null) continue;
                foreach (var entry in list)
                    if (entry is not null && string.Equals(entry.tid, tid, StringComparison.Ordinal)) return entry;
            }
            return null;
        }
    }

    /// <summary>The registries of weapon, ammunition and grenade templates, sorted by gun type on first request.</summary>
    public sealed class GunTemplatesAsset
    {
        public Template?[] weaponLauncherTemplates = Array.Empty<Template?>();
        public Template?[] collectableGunLoadTemplates = Array.Empty<Template?>();
        public Template?[] grenadeTemplates = Array.Empty<Template?>();

        private Dictionary<GunType, Template>? sortedWeaponLaunchers;
        private Dictionary<GunType, Template>? sortedGunLoads;
        private Dictionary<GunType, Template>? sortedGrenades;
        private Dictionary<GunType, Sprite?>? grenadeIcons;

        public Dictionary<GunType, Template> GetSortedWeaponLauncherTemplates() =>
            sortedWeaponLaunchers ??= SortTemplates(weaponLauncherTemplates, nameof(weaponLauncherTemplates), go => go.GetComponentSafe<IWeapon>()?.GetGunType());

        public Dictionary<GunType, Template> GetSortedCollectableGunLoadTemplates() =>
            sortedGunLoads ??= SortTemplates(collectableGunLoadTemplates, nameof(collectableGunLoadTemplates), go => go.GetComponent<CollectableGunLoad>()?.gunLoad.gunType);

        /// <summary>The thrown templates by kind, the kind read from each template's shared prototype.</summary>
        public Dictionary<GunType, Template> GetSortedGrenadeTemplates()
        {
            if (sortedGrenades is not null) return sortedGrenades;
            var sorted = new Dictionary<GunType, Template>();
            var icons = new Dictionary<GunType, Sprite?>();
            var world = World.Current;
            if (world is not null)
            {
                foreach (var template in grenadeTemplates ?? Array.Empty<Template?>())
                {
                    if (template is null) continue;
                    // The prototype is read, never changed or kept: the icon outlives it, the component would not.
                    var info = world.Templates.Prototype(template)?.GetComponent<WeaponInfo>();
                    if (info is null) continue;
                    if (sorted.ContainsKey(info.gunType))
                    {
                        AddFirst(sorted, info.gunType, template, nameof(grenadeTemplates));
                        continue;
                    }
                    sorted[info.gunType] = template;
                    icons[info.gunType] = info.icon;
                }
            }
            grenadeIcons = icons;
            return sortedGrenades = sorted;
        }

        /// <summary>The icon of each thrown kind, read with <see cref="GetSortedGrenadeTemplates"/>.</summary>
        public Dictionary<GunType, Sprite?> GetGrenadeIcons()
        {
            if (grenadeIcons is null) GetSortedGrenadeTemplates();
            return grenadeIcons!;
        }

        /// <summary>
        /// Reads each template's gun type from an inactive copy, which runs no creation handler and is
        /// destroyed at once after the read.
        /// </summary>
        private static Dictionary<GunType, Template> SortTemplates(Template?[]? list, string listName, Func<GameObject, GunType?> gunTypeOf)
        {
            var sorted = new Dictionary<GunType, Template>();
            var world = World.Current;
            if (world is null || list is null) return sorted;
            foreach (var template in list)
            {
                if (template is null) continue;
                var probe = world.Instantiate(template, active: false);
                if (probe is null) continue;
                var type = gunTypeOf(probe);
                world.Destroy(probe);
                if (type is { } t) AddFirst(sorted, t, template, listName);
            }
            return sorted;
        }

        private static void AddFirst<T>(Dictionary<GunType, T> sorted, GunType type, T entry, string listName)
        {
            // A second template of one kind is a content error; the registry keeps working with the first.
            if (!sorted.TryAdd(type, entry)) World.Current?.Log.Error("Duplicate template for gun type {0} in {1}; keeping the first", type, listName);
        }
    }

    /// <summary>The scene service that holds the template registries.</summary>
    public sealed class TemplatesContainer : Behaviour
    {
        public GunTemplatesAsset gunTemplates = new();
        public VehicleTemplatesAsset vehicleTemplates = new();
        public VehicleTemplatesAsset vehicleTemplates2 = new();
    }

    /// <summary>Assets by resource path, each loaded once per world, absence included.</summary>
    public sealed class AssetsManager : Singleton<AssetsManager>
    {
        private readonly Dictionary<string, object?> assetsCache = new(StringComparer.Ordinal);

        private AssetsManager() { }

        /// <summary>The text asset at <paramref name="path"/> (a text table, a JSON document), or null.</summary>
        public object? GetAsset(string path)
        {
            if (assetsCache.TryGetValue(path, out var cached)) return cached;
            var asset = World.Current?.Resources.LoadText(path);
            assetsCache[path] = asset;
            return asset;
        }
    }
}
