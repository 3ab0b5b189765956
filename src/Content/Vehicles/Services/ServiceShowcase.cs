using System.Numerics;
using App;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using TankTowerState = App.Vehicles.Tanks.TankTowerState;
using TankTowerControl = App.Vehicles.Car.Firetruck.TankTowerControl;
using Content.City;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Vehicles.Services;

/// <summary>
/// The tool scene "ServiceShowcase": the three service vehicles on a plain, the fire truck spraying a burning sedan
/// (lit again once it is out), the ambulance with its lights on, and the garbage truck lifting and tipping a
/// dumpster in a loop, under a fixed camera.
/// </summary>
public static class ServiceShowcase
{
    public const string SceneName = "ServiceShowcase";

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        b.CreateObject("Services").AddComponent<App.WhoIsInitializer>();
        // The tool scenes' ground, under the city's ambient and sun: without a sun every face takes one flat grey.
        ToolYard.Ground(b, 200f, new Color(0.36f, 0.37f, 0.39f));

        var fireTruck = Place(world, ServiceModels.FireTruck, new Vector3(-14f, 0f, 0f));
        var sedan = world.Templates.Get(CarModels.Sedan.Name) is { } sedanTemplate ? world.Instantiate(sedanTemplate, new Vector3(-14f, 0f, 12f), Mathx.Euler(0f, 90f, 0f)) : null;
        var ambulance = Place(world, ServiceModels.Ambulance, new Vector3(0f, 0f, 0f));
        var garbage = Place(world, ServiceModels.GarbageTruck, new Vector3(14f, 0f, 0f));
        DumpsterController? dumpster = null;
        if (garbage is not null)
        {
            // A dumpster at the truck's nose, square to it as at a kerb.
            var at = new Vector3(14f, 0f, 5.5f);
            // Turned so that its road face, the side towards its finish, faces the truck.
            var site = new DumpsterSite(1, new Pose(at, 270f), new Pose(new Vector3(14f, 0f, 0f), 0f), at + new Vector3(0f, 0f, -12f),
                at + new Vector3(4f, 0f, 0f), at + new Vector3(0f, 0f, 5f), at + new Vector3(0f, 0f, -5f), 0, 0);
            var marker = b.CreateObject("Dumpster rig");
            marker.Transform.SetPositionAndRotation(site.MarkerPose.Position, site.MarkerPose.Rotation);
            dumpster = DumpsterRig.Build(marker, site);
        }
        b.CreateObject("Showcase").AddComponent<ShowcaseDirector>(d =>
        {
            d.fireTruck = fireTruck;
            d.burning = sedan;
            d.ambulance = ambulance;
            d.garbageTruck = garbage;
            d.dumpster = dumpster;
        });

        var camera = b.CreateObject("ShowcaseCamera");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 400f;
        });
        camera.AddComponent<AudioListener>();
        camera.Transform.SetPositionAndRotation(new Vector3(6f, 11f, 30f), Mathx.Euler(18f, 188f, 0f));
    }

    private static GameObject? Place(World world, CarProfile profile, Vector3 at)
    {
        var template = world.Templates.Get(profile.Name);
        return template is null ? null : world.Instantiate(template, at, Quaternion.Identity);
    }
}

/// <summary>Works the showcase's vehicles as their drivers would, in a loop.</summary>
internal sealed class ShowcaseDirector : Behaviour
{
    public GameObject? fireTruck;
    public GameObject? burning;
    public GameObject? ambulance;
    public GameObject? garbageTruck;
    public DumpsterController? dumpster;

    private FireManager? fire;
    private Health? health;
    private readonly DurationTimer relight = new();
    private readonly DurationTimer liftAgain = new();

    protected override void Start()
    {
        // The car burns as a crashed one does, through its own fire manager: half its health gone lights its engine.
        fire = burning.Alive() ? burning!.GetComponent<FireManager>() : null;
        health = burning.Alive() ? burning!.GetComponent<Health>() : null;
        if (health is not null) health.ApplyDamage(health.maxHealth / 2f, 0, null);
        // The director aims the turret itself: the truck's AI would send it home, the truck being nobody's.
        if (fireTruck?.GetComponent<FiretruckAI>() is { } ai) ai.Enabled = false;
        if (ambulance?.GetComponent<App.Vehicles.Car.AmbulanceAI>() is { } medic) medic.Enabled = false;
        ambulance?.GetComponentInChildren<App.Vehicles.Sirene.SireneController>(includeInactive: true)?.Run();
        fireTruck?.GetComponentInChildren<App.Vehicles.Sirene.SireneController>(includeInactive: true)?.Run();
        liftAgain.Run(1f);
    }

    protected override void FixedUpdate()
    {
        if (!fireTruck.Alive()) return;
        var tower = fireTruck!.GetComponentInChildren<TankTowerControl>();
        var cannon = fireTruck.GetComponentInChildren<Cannon>();
        if (tower is not null && burning.Alive())
        {
            tower.targetTransform = burning!.Transform;
            tower.currentState = TankTowerState.Target;
        }
        bool spray = fire.Alive() && fire!.IsInFire();
        cannon?.Control(spray);
        if (!spray && !relight.Running()) relight.Run(3f);
    }

    protected override void Update()
    {
        if (relight.Done())
        {
            relight.Stop();
            // A put-out engine stays out until the car is hit again.
            health?.ApplyDamage(0f, 0, null);
        }
        var manager = garbageTruck.Alive() ? garbageTruck!.GetComponent<GarbageTruckManager>() : null;
        if (manager is null || !liftAgain.Done()) return;
        liftAgain.Run(1f);
        if (!manager.PitchforkIsDown) manager.LiftDown();
        else if (manager.CanLift()) manager.Collect();
        else if (manager.canLiftContainer && manager.containerDetector?.ActualContainer is null)
        {
            // Emptied: fill it again for the next round.
            if (dumpster?.containerParameters is { IsFull: false } c)
            {
                c.IsFull = true;
                c.Collected = false;
                if (c.contactCollider.Alive()) c.contactCollider!.SetActive(true);
            }
        }
    }
}
