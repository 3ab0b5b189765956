using System.Numerics;
using App.Garage;
using App.SaveSystem;
using App.Settings;
using Content.City;
using Content.Vehicles;
using Content.Vehicles.Garages;
using Engine;

namespace Game.Tests.Vehicles.Garage;

/// <summary>
/// The hero at the origin of a 100 m plain, and a garage unit whose doorway's foot stands 20 m north of him,
/// the doorway facing him; the cars listed in a templates container by the cars' own listing.
/// </summary>
internal sealed class GarageFixture : IDisposable
{
    public static readonly Vector3 DoorwayFoot = new(0f, 0f, 20f);
    public const float Facing = 180f;

    private GarageFixture(HeroFixture hero, GarageSite site, GarageManager garage)
    {
        Hero = hero;
        Site = site;
        Garage = garage;
    }

    public HeroFixture Hero { get; }
    public GarageSite Site { get; }
    public GarageManager Garage { get; }
    public GarageDoors Doors => Garage.doors!;
    public GarageInterior Interior => Garage.interior!;
    public GarageControlZone Zone => Garage.GetComponentInChildren<GarageControlZone>()!;
    public GarageSaveEntity Slot => Hero.Saves.PlayerSave.garages[Site.Slot];
    public World World => Hero.World;

    /// <summary>How high the door leaf stands above its closed place.</summary>
    public float DoorLift => Doors.Transform.Position.Y - Doors.closedPosition.Y;

    /// <summary>A point inside the garage, on its floor.</summary>
    public Vector3 InteriorFloor => Site.Interior.Center with { Y = 0f };

    public static GarageFixture Create(int slot = 0, Action<WorldOptions>? configure = null, Action<SceneBuilder>? scene = null)
    {
        var site = GarageBuilder.Site(slot, DoorwayFoot, Facing);
        GarageManager garage = null!;
        var hero = HeroFixture.Create(b =>
        {
            // The combat services already put the scene's one container under "Services".
            var container = b.Scene.RootObjects.Select(r => r.GetComponentInChildren<TemplatesContainer>(includeInactive: true)).FirstOrDefault(c => c is not null) ?? b.CreateObject("Templates").AddComponent<TemplatesContainer>();
            CarsContent.ListTemplates(container, b.World);
            var parent = b.CreateObject("Garages");
            GarageBuilder.BuildShell(parent.Transform, site);
            garage = GarageBuilder.Build(parent.Transform, site);
            scene?.Invoke(b);
        }, configure);
        return new GarageFixture(hero, site, garage);
    }

    public GameObject PlaceSedan(Vector3 position, float yaw = Facing) =>
        Hero.Run(() => World.Instantiate(World.Templates.Get(CarModels.Sedan.Name)!, position, new Pose(Vector3.Zero, yaw).Rotation)!);

    public void MoveHero(Vector3 position) => Hero.Run(() => Hero.Hero.Transform.Position = position);

    public void OpenFully()
    {
        Hero.Run(() => Doors.Open());
        Assert.True(Hero.RunUntil(() => Doors.State == GarageDoorsState.Opened, 300), "the doors never opened");
    }

    public void CloseFully()
    {
        Hero.Run(() => Doors.Close());
        Assert.True(Hero.RunUntil(() => Doors.State == GarageDoorsState.Closed, 300), "the doors never closed");
    }

    public void Step(int frames = 1) => Hero.Step(frames);

    public void Dispose() => Hero.Dispose();
}
