/*
 * Lays out a test yard in which one helper per exhibit places the objects, the trigger zone and
 * the sign. Build makes the ground, services and hero first, then the sign canvas that it passes
 * to the helpers. The helpers only create objects and set component fields; what happens during
 * play is up to those components. Two of them are defined at the end and feed the kill pit:
 * YardCrateDropper makes falling crates, and YardDummyWalker moves one dummy at a time through the
 * zone and replaces it after its death.
 */
using System.Numerics;
using App;
using App.Util;
using Engine;
using Tags = App.Tags;

namespace Content.Foundation;

/// <summary>
/// The tool scene "TriggerYard": the hero on a 120 m yard among every scene trigger, each with a sign: a kill pit
/// with a crate dropper and a walking dummy, a room that shows only while he stands in its square, a one-shot gate,
/// the hints, the platform posts, a small fountain, a ball that keeps falling from the sky, a far ground piece and
/// way points found by name.
/// </summary>
public static class TriggerYardScene
{
    public const string SceneName = "TriggerYard";
    public const float YardSize = 120f;
    public const string HintKey = "yard.hint.seen";
    /// <summary>
    /// The pit, the room and the fountain stand in a row at z = 14, 12 m apart. Their floors, zones
    /// and signs are placed from these points, so changing one moves the exhibit as a whole.
    /// </summary>
    public static readonly Vector3 PitCentre = new(-12f, 0f, 14f);
    public static readonly Vector3 RoomCentre = new(0f, 0f, 14f);
    public static readonly Vector3 FountainCentre = new(12f, 0f, 14f);
    public static readonly Vector3 BallPad = new(0f, 0f, -14f);
    public const string Help = "WASD walk  Mouse look  Space jump  Left Ctrl sprint  G screenshot  F2 profile";

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        ToolYard.Ground(b, YardSize, new Color(0.42f, 0.44f, 0.42f));
        ToolYard.Services(b);
        ToolYard.Hero(b);
        var signs = Ui.UiParts.Canvas(b, "Signs", null, sortOrder: -1);
        b.CreateObject("YardKeys").AddComponent<DemoKeys>(k => k.help = Help);

        KillPit(b, signs);
        Room(b, signs);
        Gate(b, signs);
        Hints(b, signs);
        Posts(b, signs);
        // The numbers repeat the two blocks below: 1.6 is the column's height and puts the spray
        // at its top, 1.5 is half the basin's width and puts the mist at its rim. The last, 6, is
        // the trigger's radius.
        var fountain = SceneEffects.FountainZone(b, null, FountainCentre, 1.6f, 1.5f, 6f);
        DemoParts.Block(b, "Basin", new Vector3(3f, 0.4f, 3f), FountainCentre + new Vector3(0f, 0.2f, 0f), new Color(0.6f, 0.6f, 0.62f), collider: false);
        DemoParts.Block(b, "Column", new Vector3(0.3f, 1.6f, 0.3f), FountainCentre + new Vector3(0f, 0.8f, 0f), new Color(0.6f, 0.6f, 0.62f), collider: false);
        DemoParts.Sign(b, signs, "particleTriggerOn: walk near, it sprays", FountainCentre + new Vector3(0f, 3f, 0f));
        Ball(b, signs);
        FarGround(b, signs);
        WayPoints(b, signs);
        _ = fountain;
    }

    private static void KillPit(SceneBuilder b, Canvas signs)
    {
        DemoParts.Block(b, "PitFloor", new Vector3(6f, 0.02f, 6f), PitCentre + new Vector3(0f, 0.01f, 0f), new Color(0.35f, 0.08f, 0.06f), collider: false);
        var pit = b.CreateObject("KillPit");
        pit.Layer = 2;
        // A 2 m high zone centred at 1 covers y 0 to 2, which takes in the dummy's whole body (0
        // to 1.8).
        pit.Transform.Position = PitCentre + new Vector3(0f, 1f, 0f);
        DemoParts.Zone(pit, new Vector3(6f, 2f, 6f));
        pit.AddComponent<DeadTrigger>(d => d.destroy = true);
        var dropper = b.CreateObject("CrateDropper");
        dropper.Transform.Position = PitCentre + new Vector3(0f, 6f, 0f);
        dropper.AddComponent<YardCrateDropper>();
        b.CreateObject("DummyWalker").AddComponent<YardDummyWalker>(w =>
        {
            // The line runs 8 m to each side of the centre, so the dummy starts and ends outside
            // the 6 m zone. It covers 16 m in its 10 s period, or 1.6 m/s.
            w.from = PitCentre + new Vector3(-8f, 0f, 0f);
            w.to = PitCentre + new Vector3(8f, 0f, 0f);
        });
        DemoParts.Sign(b, signs, "DeadTrigger: crates and the dummy die in the pit", PitCentre + new Vector3(0f, 3.5f, 0f));
    }

    private static void Room(SceneBuilder b, Canvas signs)
    {
        DemoParts.Block(b, "RoomSquare", new Vector3(8f, 0.02f, 8f), RoomCentre + new Vector3(0f, 0.01f, 0f), new Color(0.85f, 0.75f, 0.2f), collider: false);
        // Four entries, equalled in number by the four flags in volba below; adding an object here
        // calls for a flag there.
        var items = new GameObject?[]
        {
            DemoParts.Block(b, "RoomBoxA", new Vector3(1f, 1f, 1f), RoomCentre + new Vector3(-2.5f, 0.5f, 2.5f), new Color(0.7f, 0.3f, 0.2f)),
            DemoParts.Block(b, "RoomBoxB", new Vector3(1.5f, 0.8f, 1f), RoomCentre + new Vector3(2.5f, 0.4f, 2.5f), new Color(0.2f, 0.5f, 0.7f)),
            DemoParts.Block(b, "RoomBoxC", new Vector3(1f, 2f, 1f), RoomCentre + new Vector3(2.5f, 1f, -2.5f), new Color(0.3f, 0.6f, 0.3f)),
            Lamp(b, RoomCentre + new Vector3(-2.5f, 0f, -2.5f)),
        };
        var zone = b.CreateObject("RoomZone");
        zone.Layer = 2;
        zone.Transform.Position = RoomCentre + new Vector3(0f, 1.5f, 0f);
        DemoParts.Zone(zone, new Vector3(8f, 3f, 8f));
        zone.AddComponent<HideTriggers>(h =>
        {
            h.objekty = items;
            h.volba = new[] { true, true, true, true };
            h.optimalization = true;
        });
        DemoParts.Sign(b, signs, "HideTriggers: stand in the square, the room appears", RoomCentre + new Vector3(0f, 3.5f, -4f));
    }

    /// <summary>
    /// Takes the foot of the lamp, not its centre, and returns only the post. The bulb with its
    /// light is the post's child, so the room's list has one entry for the whole lamp.
    /// </summary>
    private static GameObject Lamp(SceneBuilder b, Vector3 at)
    {
        var lamp = DemoParts.Block(b, "RoomLamp", new Vector3(0.15f, 2f, 0.15f), at + new Vector3(0f, 1f, 0f), new Color(0.3f, 0.3f, 0.32f));
        var bulb = DemoParts.Block(b, "Bulb", new Vector3(0.35f, 0.35f, 0.35f), new Vector3(0f, 1.1f, 0f), new Color(1f, 0.95f, 0.6f), lamp.Transform, collider: false);
        bulb.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Range = 6f;
            l.Color = new Color(1f, 0.9f, 0.6f);
        });
        return lamp;
    }

    private static void Gate(SceneBuilder b, Canvas signs)
    {
        var at = new Vector3(0f, 0f, 28f);
        var bar = DemoParts.Block(b, "GateBar", new Vector3(6f, 0.2f, 0.2f), at + new Vector3(0f, 1.1f, 0f), new Color(0.9f, 0.2f, 0.15f));
        var zone = b.CreateObject("GateZone");
        zone.Layer = 2;
        // The zone spans z 24 to 26 and the bar stands at 28, so a hero coming from the room's
        // side enters the trigger about 2 m before he reaches the bar.
        zone.Transform.Position = at + new Vector3(0f, 1f, -3f);
        DemoParts.Zone(zone, new Vector3(6f, 2f, 2f));
        zone.AddComponent<HideTriggers>(h =>
        {
            h.objekty = new GameObject?[] { bar };
            h.volba = new[] { false };
        });
        DemoParts.Sign(b, signs, "HideTriggers (one shot): walk up, the bar goes for good", at + new Vector3(0f, 2.6f, 0f));
    }

    private static void Hints(SceneBuilder b, Canvas signs)
    {
        var hint = DemoParts.Block(b, "HintBoard", new Vector3(1.2f, 1.2f, 0.1f), new Vector3(-8f, 1.2f, 2f), new Color(0.2f, 0.45f, 0.8f), collider: false);
        DemoParts.Zone(hint, new Vector3(2f, 2.4f, 2f));
        hint.Layer = 2;
        hint.AddComponent<HideTrigger>();
        DemoParts.Sign(b, signs, "HideTrigger: touch it, it goes", Vector3.Zero, hint.Transform).WorldPosition = new Vector3(0f, 1f, 0f);

        var seen = DemoParts.Block(b, "OneTimeBoard", new Vector3(1.2f, 1.2f, 0.1f), new Vector3(8f, 1.2f, 2f), new Color(0.8f, 0.45f, 0.2f), collider: false);
        DemoParts.Zone(seen, new Vector3(2f, 2.4f, 2f));
        seen.Layer = 2;
        seen.AddComponent<saveHidingScript>(s => s.Nazev = HintKey);
        DemoParts.Sign(b, signs, "saveHidingScript: touched, gone from the next load", Vector3.Zero, seen.Transform).WorldPosition = new Vector3(0f, 1f, 0f);

        var tank = DemoParts.Block(b, "FindTankBoard", new Vector3(1.6f, 0.8f, 0.1f), new Vector3(-6f, 2.2f, -4f), new Color(0.25f, 0.55f, 0.25f), collider: false);
        tank.AddComponent<FindTank>();
        DemoParts.Sign(b, signs, "Find the tank", Vector3.Zero, tank.Transform).WorldPosition = new Vector3(0f, 0.7f, 0f);
    }

    private static void Posts(SceneBuilder b, Canvas signs)
    {
        var android = DemoParts.Block(b, "AndroidPost", new Vector3(0.3f, 2f, 0.3f), new Vector3(-20f, 1f, 0f), new Color(0.4f, 0.8f, 0.3f));
        android.AddComponent<IOSvsAndroid_Visible>(v => v.Android = true);
        var ios = DemoParts.Block(b, "IosPost", new Vector3(0.3f, 2f, 0.3f), new Vector3(-18f, 1f, 0f), new Color(0.8f, 0.8f, 0.85f));
        ios.AddComponent<IOSvsAndroid_Visible>();
        DemoParts.Sign(b, signs, "IOSvsAndroid_Visible: only the Android post stands", new Vector3(-19f, 2.8f, 0f));
    }

    private static void Ball(SceneBuilder b, Canvas signs)
    {
        // Built with its collider, because RespawnController below is given the pad's BoxCollider;
        // with collider: false there would be none to hand over.
        var pad = DemoParts.Block(b, "RespawnPad", new Vector3(14f, 0.1f, 14f), BallPad + new Vector3(0f, 0.05f, 0f), new Color(0.3f, 0.3f, 0.6f));
        var ball = b.CreateObject("FallingBall");
        ball.AddComponent<MeshFilter>().SharedMesh = Mesh.Sphere(0.4f, 16, 10);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material("FallingBall", new Color(0.9f, 0.5f, 0.1f));
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.4f);
        ball.AddComponent<Rigidbody>(r => r.Mass = 2f);
        ball.AddComponent<RespawnController>(r =>
        {
            // The rectangle lies on the ground plane, so its second coordinate is world z: x from
            // -5 to 5, z from -19 to -9. The pad is 14 wide, which leaves a margin of 2 m on each
            // side.
            r.StartingRange = new Rect(BallPad.X - 5f, BallPad.Z - 5f, 10f, 10f);
            r.RespawnCollider = pad.GetComponent<BoxCollider>();
        });
        DemoParts.Sign(b, signs, "RespawnController: the ball drops again from above", BallPad + new Vector3(0f, 2f, 7f));
    }

    private static void FarGround(SceneBuilder b, Canvas signs)
    {
        var far = DemoParts.Block(b, "FarGround", new Vector3(10f, 0.05f, 10f), new Vector3(0f, 0.03f, -45f), new Color(0.55f, 0.35f, 0.2f), collider: false);
        far.AddComponent<LODGround>(l => l.dist_near = 60f);
        DemoParts.Sign(b, signs, "LODGround: drawn only from 60 m away", new Vector3(0f, 2f, -40f));
    }

    private static void WayPoints(SceneBuilder b, Canvas signs)
    {
        // The same array names the posts and is given to YardSearch, so the names made and the
        // names looked for can't drift apart.
        var names = new[] { "YardPointA", "YardPointB", "YardPointC" };
        for (int i = 0; i < names.Length; i++)
        {
            var post = DemoParts.Block(b, names[i], new Vector3(0.3f, 1.5f, 0.3f), new Vector3(20f, 0.75f, -4f + (4f * i)), new Color(1f, 0.2f, 0.8f), collider: false);
            post.AddComponent<Waypoint>();
        }
        b.CreateObject("YardSearch").AddComponent<SearchCustomObjects>(s => s.Find = names);
        DemoParts.Sign(b, signs, "Waypoint: three hidden posts, found by name", new Vector3(20f, 2f, 0f));
    }
}

/// <summary>Drops a crate with a body over the pit every 3 s.</summary>
internal sealed class YardCrateDropper : Behaviour
{
    public float interval = 3f;
    /// <summary>
    /// Starts at 0, so the first crate falls on the first update and not after a full interval.
    /// </summary>
    private float next;

    protected override void Update()
    {
        if (Time.Time < next) return;
        // Counted from the current time, not from the time the drop was due: a frame at 3.02 s
        // sets the next drop to 6.02 s, and a long pause yields one crate, not a burst.
        next = Time.Time + interval;
        var crate = World.CreateObject("Crate");
        crate.Transform.Position = Transform.Position;
        crate.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.8f));
        crate.AddComponent<MeshRenderer>().SharedMaterial = new Material("Crate", new Color(0.6f, 0.45f, 0.25f));
        crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.8f));
        crate.AddComponent<Rigidbody>(r => r.Mass = 20f);
    }
}

/// <summary>Walks a dummy (tagged Enemy, with health) along a line through the pit every 10 s; a dead one goes 3 s later and a new one starts.</summary>
internal sealed class YardDummyWalker : Behaviour
{
    public Vector3 from;
    public Vector3 to;
    /// <summary>
    /// Must not be 0: Update divides by it, and the result would be a position that isn't a number.
    /// </summary>
    public float period = 10f;
    private GameObject? dummy;
    private float started;
    /// <summary>
    /// When the death was first noticed; a negative value means the present dummy hasn't been seen
    /// dead.
    /// </summary>
    private float diedAt = -1f;

    protected override void Update()
    {
        // Covers both the first update and a dummy destroyed from elsewhere, when the field still
        // holds the old object. Walking starts on the next update.
        if (dummy is null || !dummy.Alive())
        {
            Make();
            return;
        }
        var health = dummy.GetComponent<Health>();
        if (health is not null && health.Dead())
        {
            // Recorded once, so the wait isn't restarted each frame: a death noticed at 4 s
            // removes the body on the first update from 7 s on. Until then the return below keeps
            // the walk from moving it.
            if (diedAt < 0f) diedAt = Time.Time;
            if (Time.Time - diedAt >= 3f)
            {
                Destroy(dummy);
                dummy = null;
            }
            return;
        }
        // The share of the line covered, from 0 up to but not including 1. A dummy started at 20 s
        // has t = 0.75 at 27.5 s, which puts x at -20 + 0.75 * 16 = -8. When a period ends it
        // jumps back to the start; it doesn't walk back.
        float t = ((Time.Time - started) % period) / period;
        dummy.Transform.Position = Vector3.Lerp(from, to, t) + new Vector3(0f, 0.9f, 0f);
    }

    private void Make()
    {
        // Without this a later dummy would inherit the old time of death and be removed as soon as
        // it died.
        diedAt = -1f;
        started = Time.Time;
        dummy = World.CreateObject("WalkingDummy");
        dummy.Tag = Tags.Enemy;
        dummy.Transform.Position = from + new Vector3(0f, 0.9f, 0f);
        dummy.AddComponent<MeshFilter>().SharedMesh = Mesh.Capsule(0.3f, 1.8f, 12);
        dummy.AddComponent<MeshRenderer>().SharedMaterial = new Material("Dummy", new Color(0.75f, 0.3f, 0.3f));
        dummy.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
        // Update writes the position itself; a kinematic body isn't pulled away from it by gravity
        // or collisions.
        dummy.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        dummy.AddComponent<Health>(h => h.maxHealth = 100f);
    }
}
