using System.Numerics;
using App;
using App.Player;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Content.Foundation;
using Engine;
using Engine.Physics;
using Tags = App.Tags;

namespace Content.PoliceAndTaxi;

/// <summary>
/// The tool scene "PoliceDemo": the real city, where a police car attends a body on the avenue by the plaza, and
/// after 25 s a second one stops for the hero, wanted with three stars on the sidewalk.
/// </summary>
public static class PoliceDemo
{
    public const string SceneName = "PoliceDemo";
    public const string DirectorName = "PoliceDemo";
    public const string PlazaLandmark = "Plaza";
    public const string Caption = "PoliceDemo: car A attends a body; at 25 s three stars and car B";

    /// <summary>How far upstream of the lane point by the start the body and the two cars are placed, in m.</summary>
    public const float BodyUpstream = 15f;
    public const float CarAUpstream = 45f;
    public const float CarBUpstream = 70f;

    public const float BodyFromKerb = 3f;
    public const float HeroFromKerb = 2f;
    public const float WantedAt = 25f;
    public const float WantedCrime = 400f;

    /// <summary>Half a lane: from the kerb lane's middle to the kerb.</summary>
    public const float HalfLane = 1.75f;

    public static void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var contributors = catalog.City;
        catalog.AddToolScene(SceneName, b => CityScene.Build(b, contributors.With(new PoliceDemoStaging())));
    }
}

/// <summary>Puts the demo's director in the city, with the start and the plaza's drive point it stages by.</summary>
internal sealed class PoliceDemoStaging : ICityContributor
{
    public string Name => "PoliceDemoStaging";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var marker = SceneSearch.ByTag(context.Scene, Tags.PlayerInitPosition);
        var plaza = context.Layout.Sites.Landmarks.FirstOrDefault(l => l.Name == PoliceDemo.PlazaLandmark);
        var go = context.Builder.CreateObject(PoliceDemo.DirectorName);
        go.AddComponent<PoliceDemoDirector>(d =>
        {
            d.start = marker?.Transform.Position ?? Vector3.Zero;
            d.plazaDrivePoint = plaza?.DrivePoint ?? d.start;
        });
    }
}

/// <summary>Stages the demo on the clock: the body and car A at the start, three stars, the hero and car B at 25 s.</summary>
public sealed class PoliceDemoDirector : Behaviour
{
    public Vector3 start;
    public Vector3 plazaDrivePoint;
    public Health? body;
    public GameObject? carA;
    public GameObject? carB;
    public bool wanted;

    private readonly Collider[] buffer = new Collider[256];
    private float startedAt = float.NaN;
    private Vector3 p0;
    private Vector3 along;
    private Vector3 kerbward;
    private bool staged;

    protected override void Update()
    {
        if (float.IsNaN(startedAt))
        {
            startedAt = Time.Time;
            Stage();
        }
        if (staged && !wanted && Time.Time - startedAt >= PoliceDemo.WantedAt) Wanted();
    }

    private void Stage()
    {
        var physics = this.Physics();
        if (!LaneFinder.FindNearest(physics, plazaDrivePoint, 30f, null, buffer, out var segment, out var lane, out _))
        {
            Log.Warning(this, "PoliceDemo finds no lane by the plaza; nothing is staged.");
            return;
        }
        p0 = lane.GetClosestPosition(start, out var at) ;
        var s = at ?? segment;
        along = lane.IsPositive ? s.Forward : -s.Forward;
        along = Vector3.Normalize(new Vector3(along.X, 0f, along.Z));
        // Traffic keeps to the right: the kerb lane's kerb lies on its right.
        kerbward = new Vector3(along.Z, 0f, -along.X);
        staged = true;

        var pools = ServiceLocator.Get<EnemyPooler>();
        if (pools?.Pop(EnemyType.Civil) is { } person)
        {
            person.Transform.Position = p0 - (along * PoliceDemo.BodyUpstream) + (kerbward * (PoliceDemo.HalfLane + PoliceDemo.BodyFromKerb));
            body = person.GetComponent<Health>();
            body?.Kill(DamageTypes.Shot);
            // The hero turns to the body, so the start shows car A come and its officer at work.
            if (ServiceLocator.GetSceneObject(Tags.Player, false) is { } hero)
            {
                var look = person.Transform.Position - hero.Transform.Position;
                Face(hero, hero.Transform.Position, new Vector3(look.X, 0f, look.Z), new Vector3(look.X, 0f, look.Z));
            }
        }
        else Log.Warning(this, "PoliceDemo: the civilians' pool is empty; car A has no body to attend.");
        carA = SpawnPoliceCar(p0 - (along * PoliceDemo.CarAUpstream));
    }

    private void Wanted()
    {
        wanted = true;
        if (body.Alive() && body!.GetComponent<Resetor>() is { } person) ServiceLocator.Get<EnemyPooler>()?.Push(person);
        ServiceLocator.Get<CrimeManager>()?.SetCrime(PoliceDemo.WantedCrime);
        if (ServiceLocator.GetSceneObject(Tags.Player, false) is { } hero)
        {
            var at = p0 + (kerbward * (PoliceDemo.HalfLane + PoliceDemo.HeroFromKerb));
            // Facing the lane, the camera over his shoulder looking up the street where car B comes from.
            Face(hero, at, -kerbward, (-along * 0.8f) - (kerbward * 0.6f));
        }
        // The lane beside the kerb lane, the same way.
        carB = SpawnPoliceCar(p0 - (along * PoliceDemo.CarBUpstream) - (kerbward * PoliceDemo.HalfLane * 2f));
    }

    // Puts the hero at rest and the orbit camera behind him along a look of its own (the camera keeps its own heading).
    private void Face(GameObject hero, Vector3 at, Vector3 forward, Vector3 look)
    {
        var facing = Mathx.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
        hero.Transform.SetPositionAndRotation(at, facing);
        if (hero.GetComponent<Rigidbody>() is { } heroBody)
        {
            heroBody.Position = at;
            heroBody.Rotation = facing;
            heroBody.Velocity = Vector3.Zero;
        }
        if (World.FindFirst<CameraRig>() is { } rig)
        {
            var view = Vector3.Normalize(Vector3.Normalize(look) - (Vector3.UnitY * 0.3f));
            rig.Transform.SetPositionAndRotation(at - (view * 5f), Mathx.LookRotation(view, Vector3.UnitY));
        }
    }

    private GameObject? SpawnPoliceCar(Vector3 near)
    {
        var spawner = ServiceLocator.Get<VehicleSpawner>();
        var container = ServiceLocator.Get<TemplatesContainer>();
        var template = container?.vehicleTemplates.policeTemplates.FirstOrDefault(t => t?.template is not null);
        if (spawner is null || template is null) return null;
        if (!LaneFinder.FindNearest(this.Physics(), near, 6f, along, buffer, out RoadSegment segment, out TrafficRoute lane, out var point)) return null;
        return spawner.SpawnVehicle_Internal(template, point, Mathx.LookRotation(along, Vector3.UnitY), segment, lane, EnemyType.Police, true, VehicleSpawnType.Police);
    }

    protected override void OnOverlay(IOverlay overlay)
    {
        // Low on the left, clear of the HUD's bars and the job texts.
        float y = World.Screen.Height - 120f;
        overlay.DrawRect(new Rect(8f, y, 600f, 32f), new Color(0f, 0f, 0f, 0.45f));
        overlay.DrawText(PoliceDemo.Caption, new Vector2(16f, y + 6f), 20f, Color.White);
    }
}
