using System.Numerics;
using App;
using App.Util;
using Content.City;
using Content.Foundation;
using Engine;
using Engine.Navigation;
using Tags = App.Tags;

namespace Content.Player;

/// <summary>
/// The hero's part of the city: the hero at "PlayerInitPosition" (made while the scene is built, so every
/// component that looks him up on creation finds him), the main camera as his orbit camera, and the pickups
/// lying near the start.
/// </summary>
internal sealed class PlayerCity : ICityContributor
{
    /// <summary>The money pickups' values, nearest first.</summary>
    public static readonly int[] MoneyValues = { 50, 100, 150, 250, 350, 500 };

    public const int HealBoxes = 2;
    public const int ArmorPickups = 2;

    /// <summary>How far from the start pickups are placed.</summary>
    public const float PickupRadius = 40f;

    public string Name => "Player";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var marker = SceneSearch.ByTag(context.Scene, Tags.PlayerInitPosition);
        if (marker is null) context.Log.Warning("The city has no object tagged PlayerInitPosition; the hero starts at the origin.");
        var feet = marker?.Transform.Position ?? Vector3.Zero;
        var facing = marker?.Transform.Rotation ?? Quaternion.Identity;

        // The staging scene is not searched and its save service has not woken, so the save is read here the way
        // that service reads it.
        var save = SavedHero(context);
        int index = App.Player.CharacterSelector.HeroIndex.Checked(save, HeroVariants.Names.Count, context.Log);
        string name = HeroVariants.Names[index];
        var template = b.World.Templates.Get(name);
        if (template is null)
        {
            context.Log.Error("The hero template '{0}' is not registered; the city has no hero.", name);
            return;
        }
        var hero = b.World.Instantiate(template, feet, facing);
        if (hero is not null)
        {
            hero.GetComponent<App.Player.CharacterSelector.PlayerColorManager>()?.SetColorIndex(save.colorIndex);
            HeroSwings.Build(b, hero);
        }
        // The creator finds this hero and makes none; a scene built without one gets the saved hero from it.
        var services = SceneSearch.Root(b, "Services");
        b.CreateObject("PlayerCreator", services.Transform).AddComponent<App.Player.CharacterSelector.PlayerCreator>(c =>
            c.playerTemplates = HeroVariants.Names.Select(n => b.World.Templates.Get(n)).ToArray());

        var camera = SceneSearch.ByTag(context.Scene, Tags.MainCamera);
        if (camera is null)
        {
            context.Log.Warning("The city has no object tagged MainCamera; the hero has no orbit camera.");
            camera = MainCameraTemplate.CreateCamera(b.World);
        }
        MainCameraTemplate.Apply(camera, feet, facing);

        PlacePickups(context, feet, facing);
    }

    private static App.SaveSystem.PlayerSaveEntity SavedHero(CityBuildContext context)
    {
        var config = SceneSearch.Component<App.GameConfig.ConfigContainer>(context.Scene);
        var title = config is null ? App.GameConfig.GameTitle.Unspecified : config.GetGameConfig().title;
        var save = new App.SaveSystem.PlayerSaveEntity(App.SaveSystem.SaveKeys.PlayerRoot(title), "playerSave");
        save.Load();
        return save;
    }

    private static void PlacePickups(CityBuildContext context, Vector3 start, Quaternion facing)
    {
        var spots = PickupSpots(context.Nav.Source.Areas, start, facing, MoneyValues.Length + HealBoxes + ArmorPickups);
        var group = context.Group("Pickups");
        var world = context.World;
        int next = 0;
        foreach (int value in MoneyValues)
        {
            if (next >= spots.Count) break;
            var go = Place(world, PickupTemplates.Money, spots[next++], group);
            var money = go?.GetComponent<CollectableMoney>();
            if (money is not null) money.value = value;
        }
        for (int i = 0; i < HealBoxes && next < spots.Count; i++) Place(world, PickupTemplates.HealBox, spots[next++], group);
        for (int i = 0; i < ArmorPickups && next < spots.Count; i++) Place(world, PickupTemplates.Armor, spots[next++], group);
        int wanted = MoneyValues.Length + HealBoxes + ArmorPickups;
        if (next < wanted) context.Log.Warning("Only {0} of {1} pickups found free pavement within {2} m of the start.", next, wanted, PickupRadius);
    }

    private static GameObject? Place(World world, string templateName, Vector3 position, GameObject group)
    {
        var template = world.Templates.Get(templateName);
        if (template is null) return null;
        return world.Instantiate(template, position, Quaternion.Identity, group.Transform);
    }

    /// <summary>
    /// Free spots of pavement around the start, deterministic: rings outward from 5 m, the spots on each ring
    /// starting ahead of the hero, each spot with 0.7 m of walkable ground around it, outside every blocker, and at
    /// least 3 m from the others.
    /// </summary>
    public static List<Vector3> PickupSpots(WalkableAreaSet areas, Vector3 start, Quaternion facing, int count)
    {
        ArgumentNullException.ThrowIfNull(areas);
        var found = new List<Vector3>();
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        float heading = MathF.Atan2(forward.X, forward.Z);
        for (float radius = 5f; radius <= PickupRadius - 1f && found.Count < count; radius += 3.5f)
        {
            int steps = Math.Max(8, (int)(radius * 2f));
            for (int s = 0; s < steps && found.Count < count; s++)
            {
                // Alternate sides of the heading, so the nearest pickups lie ahead of the hero.
                int k = (s + 1) / 2 * (s % 2 == 0 ? 1 : -1);
                float angle = heading + (k * MathF.Tau / steps);
                var p = new Vector3(start.X + (MathF.Sin(angle) * radius), start.Y, start.Z + (MathF.Cos(angle) * radius));
                if (found.Exists(q => Vector2.Distance(new(q.X, q.Z), new(p.X, p.Z)) < 3f)) continue;
                if (FreeGround(areas, p, 0.7f) is { } y) found.Add(p with { Y = y });
            }
        }
        return found;
    }

    private static float? FreeGround(WalkableAreaSet areas, Vector3 p, float margin)
    {
        float? height = null;
        for (int i = -1; i < 8; i++)
        {
            var q = i < 0 ? p : p + new Vector3(MathF.Cos(i * MathF.PI / 4f) * margin, 0f, MathF.Sin(i * MathF.PI / 4f) * margin);
            var polygon = areas.Polygons.Find(w => w.Area == NavArea.Walkable && Inside(w.Points, q));
            if (polygon is null) return null;
            if (areas.Blockers.Exists(bl => Inside(bl.Footprint, q))) return null;
            if (i < 0) height = polygon.Points[0].Y;
        }
        return height;
    }

    /// <summary>Whether a point lies inside a convex outline, in the ground plane, either winding.</summary>
    private static bool Inside(IReadOnlyList<Vector3> outline, Vector3 p)
    {
        int sign = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            float cross = ((b.X - a.X) * (p.Z - a.Z)) - ((b.Z - a.Z) * (p.X - a.X));
            int s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return outline.Count >= 3;
    }
}
