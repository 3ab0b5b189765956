/*
 * Builds a showroom where particle presets and small effect scripts can be switched and watched.
 * Build lays out floor, light and camera, then makes the canvas and the key handler, which must
 * exist before Gallery and LoopsAndBursts hang their controls on them. Effects come from
 * EffectPresets, mostly through the Effect helper. Where a toggle has a keyboard shortcut set
 * here, the key flips the toggle and the toggle's change event drives the script. Scripts places
 * the objects that run by themselves, among them FireworkSpawner, which creates explosions while
 * the scene runs.
 */
using System.Numerics;
using App.Util;
using Content.Animation;
using Content.Foundation;
using Engine;

namespace Content.Effects;

/// <summary>
/// The tool scene "EffectSwitches": a gallery of five effects paged with the arrows, three looping effects on keys
/// 1 to 3 and their toggles, two bursts on keys 4 and 5, one toggled system (T), and the small effect scripts: a
/// flickering lantern, a radar, a spinning sign, a puff that stops, upright smoke on a swinging arm, a capped spray,
/// a beam from an orbiting ball, a sprinkler with its hit counter, a figure picking idles and a firework made anew.
/// </summary>
public static class EffectSwitchesScene
{
    public const string SceneName = "EffectSwitches";
    /// <summary>
    /// Each name must be a key of EffectPresets.All. The first entry is the one shown at the start,
    /// and its name is the label's first text.
    /// </summary>
    public static readonly string[] GalleryEffects = { "Fire", "Smoke", "Sparks", "WaterSpray", "ElectricArcs" };
    /// <summary>
    /// The key text is passed to the script as its button and also ends the object and toggle
    /// names, so it has to be unique within the table.
    /// </summary>
    public static readonly (string Preset, string Key)[] Loops = { ("Fire", "1"), ("Smoke", "2"), ("Dust", "3") };
    public static readonly (string Preset, string Key)[] Bursts = { ("Explosion", "4"), ("Sparks", "5") };
    /// <summary>
    /// Plain text, not derived from the bindings or tables, so change it together with them.
    /// </summary>
    public const string Help = "Left/Right effect  Space on/off  1-3 loops  4-5 bursts  T toggle  G screenshot";

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.RenderSettings.AmbientColor = new Color(0.3f, 0.31f, 0.34f);
        // The block is 0.2 thick and centred at -0.1, which puts the floor's surface at y = 0.
        var floor = DemoParts.Block(b, "Floor", new Vector3(40f, 0.2f, 24f), new Vector3(0f, -0.1f, 4f), new Color(0.32f, 0.33f, 0.36f));
        floor.IsStatic = true;
        var sun = b.CreateObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.8f; });

        var camera = b.CreateObject("EffectsCamera");
        camera.Tag = App.Tags.MainCamera;
        camera.Transform.Position = new Vector3(0f, 5f, -13f);
        camera.Transform.LookAt(new Vector3(0f, 1.5f, 4f));
        camera.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClipPlane = 120f; });
        camera.AddComponent<takeScreenShot>();

        var canvas = Ui.UiParts.Canvas(b, "EffectsUi");
        var ui = canvas.Transform;
        var keys = b.CreateObject("EffectKeys").AddComponent<DemoKeys>(k => k.help = Help);
        Gallery(b, ui, keys);
        LoopsAndBursts(b, ui, keys);
        Scripts(b, ui);
    }

    /// <summary>
    /// Makes an unparented object in world space and applies the preset by name; a name missing
    /// from the table throws KeyNotFoundException. The object is named after the preset unless a
    /// name is given.
    /// </summary>
    private static GameObject Effect(SceneBuilder b, string preset, Vector3 at, string? name = null)
    {
        var go = b.CreateObject(name ?? preset);
        go.Transform.Position = at;
        EffectPresets.All[preset](go);
        return go;
    }

    /// <summary>
    /// Stacks the gallery effects on one spot with a single one active, and gives the array to the
    /// control that pages through them.
    /// </summary>
    private static void Gallery(SceneBuilder b, Transform ui, DemoKeys keys)
    {
        var effects = new GameObject?[GalleryEffects.Length];
        for (int i = 0; i < GalleryEffects.Length; i++)
        {
            effects[i] = Effect(b, GalleryEffects[i], new Vector3(0f, 0.5f, 2f));
            // Only index 0 stays active, matching the label and the toggle made below.
            if (i > 0) effects[i]!.SetActive(false);
        }
        var top = new Vector2(0.5f, 1f);
        var name = DemoParts.ScreenText(b, "EffectName", ui, top, new Vector2(0f, -30f), new Vector2(300f, 34f), GalleryEffects[0], 26f);
        var toggle = DemoParts.Toggle(b, "EffectOnOff", ui, top, new Vector2(0f, -70f), "On", true);
        var gallery = b.CreateObject("EffectGallery").AddComponent<toggleControlSingle>(t =>
        {
            t.effects = effects;
            t.toggleText = name;
            t.toggleButton = toggle;
        });
        // The buttons take the component's own methods as handlers, so they can only be made and
        // assigned once it exists.
        gallery.prevButton = DemoParts.Button(b, "Prev", ui, top, new Vector2(-200f, -30f), new Vector2(80f, 34f), "<", gallery.prev);
        gallery.nextButton = DemoParts.Button(b, "Next", ui, top, new Vector2(200f, -30f), new Vector2(80f, 34f), ">", gallery.next);
        toggle.OnValueChanged.Add(_ => gallery.onOff());
        // Space flips the toggle instead of calling onOff, so key and mouse take the same path and
        // the tick stays in step with the effect.
        keys.On(KeyCode.LeftArrow, gallery.prev).On(KeyCode.RightArrow, gallery.next).On(KeyCode.Space, () => toggle.IsOn = !toggle.IsOn);
    }

    private static void LoopsAndBursts(SceneBuilder b, Transform ui, DemoKeys keys)
    {
        var left = new Vector2(0f, 1f);
        for (int i = 0; i < Loops.Length; i++)
        {
            // These locals belong to one pass of the loop, so each lambda below keeps its own key,
            // object and toggle; capturing i instead would share one variable between them.
            var (preset, key) = Loops[i];
            var go = Effect(b, preset, new Vector3(-9f + (2.5f * i), 0.2f, 6f), "Loop" + key);
            // Rows are 36 apart: -40, -76 and -112 for the three loops.
            var toggle = DemoParts.Toggle(b, "LoopToggle" + key, ui, left, new Vector2(95f, -40f - (36f * i)), key + " " + preset, false);
            var loop = go.AddComponent<EffectButtonLoop>(e =>
            {
                e.button = key;
                e.myToggle = toggle;
                e.ps = go.GetComponent<ParticleSystem>();
            });
            toggle.OnValueChanged.Add(_ => loop.offOnButton());
        }
        for (int i = 0; i < Bursts.Length; i++)
        {
            var (preset, key) = Bursts[i];
            var go = Effect(b, preset, new Vector3(4f + (3f * i), 1f, 6f), "Burst" + key);
            // Cannot be null: each preset puts its main system on the object it is given.
            var ps = go.GetComponent<ParticleSystem>()!;
            ps.Looping = false;
            // Caps the length without extending it: Explosion keeps its 1.2 s. Sparks still emits
            // 30 a second, so one run gives at most about 45.
            ps.Duration = Math.Min(ps.Duration, 1.5f);
            go.AddComponent<magicEffectButton>(e => e.button = key);
        }
        var single = Effect(b, "Dust", new Vector3(10f, 0.2f, 6f), "ToggledDust");
        // Uses the loop count as row index, 3 here, which gives y = -148, just under the last loop
        // toggle; it moves down by itself if a loop is added.
        var singleToggle = DemoParts.Toggle(b, "DustToggle", ui, left, new Vector2(95f, -40f - (36f * Loops.Length)), "T Dust", true);
        var switcher = single.AddComponent<toggleParticleSystem>(t => t.toggleButton = singleToggle);
        singleToggle.OnValueChanged.Add(_ => switcher.onOff());
        keys.On(KeyCode.T, () => singleToggle.IsOn = !singleToggle.IsOn);
    }

    private static void Scripts(SceneBuilder b, Transform ui)
    {
        var lantern = DemoParts.Block(b, "Lantern", new Vector3(0.3f, 0.4f, 0.3f), new Vector3(-12f, 1.6f, 10f), new Color(1f, 0.85f, 0.5f), collider: false);
        lantern.AddComponent<Light>(l => { l.Type = LightType.Point; l.Range = 8f; l.Color = new Color(1f, 0.8f, 0.5f); });
        lantern.AddComponent<LightFlicker>();

        var radar = DemoParts.Block(b, "Radar", new Vector3(1.6f, 0.1f, 0.6f), new Vector3(-8f, 2f, 10f), new Color(0.6f, 0.62f, 0.65f), collider: false);
        radar.AddComponent<TowerRadar>();
        var sign = DemoParts.Block(b, "SpinningSign", new Vector3(1.4f, 0.8f, 0.08f), new Vector3(-4f, 2f, 10f), new Color(0.9f, 0.3f, 0.5f), collider: false);
        sign.AddComponent<RotatingScript>(r => r.yRotation = 1f);

        var puff = Effect(b, "Smoke", new Vector3(0f, 0.2f, 10f), "Puff");
        puff.AddComponent<ParticlesOff>();

        var arm = b.CreateObject("SwingingArm");
        arm.Transform.Position = new Vector3(4f, 2.5f, 10f);
        arm.AddComponent<Rotate>(r => { r.axis = Vector3.UnitZ; r.rate = 45f; });
        // Two long and centred at x = 1, the bar spans 0 to 2, so the smoke at x = 2 sits on its
        // tip.
        DemoParts.Block(b, "ArmBar", new Vector3(2f, 0.1f, 0.1f), new Vector3(1f, 0f, 0f), new Color(0.5f, 0.5f, 0.5f), arm.Transform, collider: false);
        var upright = b.CreateObject("UprightSmoke", arm.Transform);
        upright.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // Calls the preset directly because this object needs a parent, which Effect does not
        // offer.
        EffectPresets.Smoke(upright);
        upright.AddComponent<ParctileDirectionUp>();

        var capped = Effect(b, "WaterSpray", new Vector3(8f, 0.2f, 10f), "CappedSpray");
        capped.AddComponent<ParticleOptionsEditor>();

        Beam(b);
        Sprinkler(b, ui);
        Figure(b);
        b.CreateObject("FireworkSpawner").AddComponent<FireworkSpawner>(s => s.at = new Vector3(12f, 3f, 10f));
    }

    /// <summary>
    /// The attacker hangs 3 units off a turning pivot and so circles it. The beam root stands at
    /// the same point but outside the pivot, so it does not inherit the spin and its script alone
    /// can aim it.
    /// </summary>
    private static void Beam(SceneBuilder b)
    {
        var orbit = b.CreateObject("AttackerOrbit");
        orbit.Transform.Position = new Vector3(-10f, 1.5f, 1f);
        orbit.AddComponent<Rotate>(r => { r.axis = Vector3.UnitY; r.rate = 40f; });
        var attacker = b.CreateObject("Attacker", orbit.Transform);
        attacker.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        attacker.AddComponent<MeshFilter>().SharedMesh = Mesh.Sphere(0.25f, 12, 8);
        attacker.AddComponent<MeshRenderer>().SharedMaterial = new Material("Attacker", new Color(0.9f, 0.2f, 0.2f));
        // The post is 1.5 high with its centre 0.75 below the pivot's 1.5, so it reaches from the
        // floor to the beam's origin.
        var post = DemoParts.Block(b, "BeamPost", new Vector3(0.2f, 1.5f, 0.2f), orbit.Transform.Position + new Vector3(0f, -0.75f, 0f), new Color(0.4f, 0.4f, 0.45f), collider: false);
        var beamRoot = b.CreateObject("BeamRoot");
        beamRoot.Transform.Position = orbit.Transform.Position;
        var holder = b.CreateObject("BeamHolder", beamRoot.Transform);
        var stream = b.CreateObject("BeamStream", holder.Transform);
        EffectPresets.ElectricArcs(stream);
        beamRoot.AddComponent<locateAttacker>(l => l.attacker = attacker);
        _ = post;
    }

    private static void Sprinkler(SceneBuilder b, Transform ui)
    {
        var target = DemoParts.Block(b, "WetBox", new Vector3(1.5f, 1.5f, 1.5f), new Vector3(-4f, 0.75f, 1f), new Color(0.25f, 0.45f, 0.7f));
        var sprinkler = b.CreateObject("Sprinkler");
        sprinkler.Transform.Position = new Vector3(-7f, 0.3f, 1f);
        var ps = EffectPresets.WaterSpray(sprinkler);
        // Replaces the upward turn the preset just gave: 90 degrees of yaw faces +X, towards the
        // box 3 units away, and -35 of pitch lifts the spray into an arc.
        sprinkler.Transform.LocalRotation = Mathx.Euler(-35f, 90f, 0f);
        // The presets leave collision unset, so it is switched on here for the counter to have
        // hits to count.
        ps.Collision.Enabled = true;
        var hits = DemoParts.ScreenText(b, "Hits", ui, new Vector2(1f, 1f), new Vector2(-120f, -30f), new Vector2(220f, 34f), "0 HITS!", 24f);
        sprinkler.AddComponent<particleCollisionCount>(c => { c.ps = ps; c.target = target; c.display = hits; });
    }

    private static void Figure(SceneBuilder b)
    {
        var root = b.CreateObject("IdleFigure");
        root.Transform.Position = new Vector3(7f, 0f, 1f);
        // Turned half round to face -Z, where the camera stands.
        root.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        var body = HumanBodyBuilder.Build(root);
        body.Animator.Controller = RandomIdleController.Shared;
        root.AddComponent<RandomAnim>();
    }
}

/// <summary>Makes a firework every 5 s that destroys itself 3 s later.</summary>
internal sealed class FireworkSpawner : Behaviour
{
    public Vector3 at;
    public float interval = 5f;
    /// <summary>
    /// Starts at 0, so the first firework appears on the first update without waiting for the
    /// interval.
    /// </summary>
    private float next;

    protected override void Update()
    {
        if (Time.Time < next) return;
        // Counts from the current time, not from the previous due time, so a long stall yields one
        // firework and no catch-up batch. An interval of 0 or less would make one each frame.
        next = Time.Time + interval;
        var go = World.CreateObject("Firework");
        go.Transform.Position = at;
        EffectPresets.Explosion(go);
        // Living 3 s against an interval of 5 s, each firework is gone before the next one
        // appears.
        go.AddComponent<KillScript>(k => k.deadTime = 3f);
    }
}
