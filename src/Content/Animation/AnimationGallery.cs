/*
 * Builds a viewing scene with a row of humans, two props, a camera and a light. Register hands
 * Build to the scene registry as a delegate; Build makes one body per row of Entries and attaches
 * a GalleryActor that holds it in that row's state. GalleryProp feeds the parameters of the wings
 * and the skateboard every frame. Build also gathers pairs of transform and text, which
 * GalleryLabels projects through the camera on its own object and draws as overlay text.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>
/// A tool scene for looking at the animation layer: a row of humans, each holding one state of the human controller
/// with its name drawn above it, plus the wings and the skateboard. Opened with the desktop option
/// <c>--scene AnimationGallery</c>; not in the build list.
/// </summary>
public static class AnimationGallery
{
    /// <summary>The scene's name.</summary>
    public const string Name = "AnimationGallery";

    /// <summary>What each human of the row plays: a state path and the parameters that keep it there.</summary>
    public static IReadOnlyList<(string State, Action<Animator> Setup)> Entries { get; } = new (string, Action<Animator>)[]
    {
        ("Base Layer.Grounded", _ => { }),
        ("Base Layer.Grounded", a => a.SetFloat("Forward", 0.5f)),
        ("Base Layer.Grounded", a => a.SetFloat("Forward", 1f)),
        ("Base Layer.Grounded", a => a.SetFloat("Forward", 2f)),
        ("Base Layer.Grounded", a => { a.SetFloat("WalkTree", 1f); a.SetFloat("StrafeX", 1f); }),
        ("Base Layer.Airborne", a => { a.SetBool("OnGround", false); a.SetFloat("Jump", 5f); }),
        ("Base Layer.FrontFlip", _ => { }),
        ("Base Layer.GlideMachine.Glide", a => { a.SetBool("OnGround", false); a.SetBool("Glide", true); }),
        ("Base Layer.Fly", a => { a.SetBool("Fly", true); a.SetFloat("FlyZ", 1f); }),
        ("Base Layer.ClimbMachine.ClimbMove", a => { a.SetBool("Climb", true); a.SetBool("ClimbMove", true); }),
        ("Base Layer.RopeMachine.PullRope", a => a.SetBool("PullRope", true)),
        ("Base Layer.FightMachine.FightIdle", a => a.SetBool("Fight", true)),
        ("Base Layer.AdvancedFightMachine.Jab", _ => { }),
        ("Base Layer.AdvancedFightMachine.RoundKick", _ => { }),
        ("Base Layer.AdvancedFightMachine.HitMidFrontStagger", _ => { }),
        ("Base Layer.Magic.Magic1", a => a.SetInteger("MagicShield", 1)),
        ("Base Layer.CarMachine.SittingInCar", a => a.SetBool("UseCar", true)),
        ("Base Layer.BikeMachine.SittingOnBike", a => a.SetBool("UseBike", true)),
        ("Base Layer.SkateboardMachine.SkateboardGrounded", a => a.SetBool("UseSkateboard", true)),
        ("Base Layer.StandUpFromBack", _ => { }),
        ("Base Layer.Rescue", a => a.SetBool("Rescue", true)),
        ("Base Layer.tpose", _ => { }),
    };

    /// <summary>Registers the scene as a tool scene.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(new ToolSceneDefinition(Name, Build));
    }

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.RenderSettings.AmbientColor = new Color(0.4f, 0.42f, 0.46f);
        var ground = b.CreateObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(80f, 30f, 1, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", new Color(0.45f, 0.5f, 0.42f));

        const float Spacing = 1.6f;
        // Centres the row on x = 0: the 22 entries leave 21 gaps of 1.6, so the first human stands
        // at -16.8 and the last at 16.8.
        float start = -(Entries.Count - 1) * Spacing * 0.5f;
        var labels = new List<(Transform Anchor, string Text)>();
        for (int i = 0; i < Entries.Count; i++)
        {
            var (state, setup) = Entries[i];
            var root = b.CreateObject("Human" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            root.Transform.LocalPosition = new Vector3(start + (i * Spacing), 0f, 0f);
            root.Transform.LocalRotation = Mathx.Euler(0f, 180f, 0f);
            var body = HumanBodyBuilder.Build(root);
            body.Animator.AddToGallery(root, state, setup);
            // The label hangs on the head bone, so it follows the pose. Its text is the path after
            // the first dot, so "Base Layer.FightMachine.FightIdle" shows as
            // "FightMachine.FightIdle"; a path with no dot would be shown whole, because IndexOf
            // gives -1 and the slice then starts at 0.
            labels.Add((body.Rig.GetBone(HumanBone.Head)!, state[(state.IndexOf('.', StringComparison.Ordinal) + 1)..]));
        }

        var wings = b.CreateObject("Wings");
        wings.Transform.LocalPosition = new Vector3(-3f, 1.4f, 3f);
        wings.Transform.LocalRotation = Mathx.Euler(0f, 180f, 0f);
        var wingsAnimator = PropModels.BuildWings(wings);
        // Wings selects the flapping branch of GalleryProp.Update; the skateboard below leaves it
        // false and gets the rocking branch.
        wings.AddComponent<GalleryProp>(p => { p.Animator = wingsAnimator; p.Wings = true; });
        labels.Add((wings.Transform, "Wings: Flap"));

        var board = b.CreateObject("Skateboard");
        board.Transform.LocalPosition = new Vector3(3f, 0f, 3f);
        var boardAnimator = PropModels.BuildBoard(board);
        board.AddComponent<GalleryProp>(p => p.Animator = boardAnimator);
        labels.Add((board.Transform, "Skateboard: Grounded"));

        var cam = b.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.LocalPosition = new Vector3(0f, 3.5f, -22f);
        cam.Transform.LocalRotation = Mathx.Euler(6f, 0f, 0f);
        cam.AddComponent<Camera>(c => c.FieldOfView = 50f);
        // Must sit on the same object as the Camera, because the overlay looks the camera up with
        // GetComponent and draws nothing without one.
        cam.AddComponent<GalleryLabels>(l => l.Labels = labels);

        var sun = b.CreateObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
    }

    private static void AddToGallery(this Animator animator, GameObject root, string state, Action<Animator> setup)
    {
        root.AddComponent<GalleryActor>(g =>
        {
            g.Animator = animator;
            // The path is hashed once here, with the layer name included, because Update compares
            // it with the full path hash of the current state.
            g.State = Animator.Hash(state);
            g.Setup = setup;
        });
    }
}

/// <summary>Keeps a gallery human in its state: its parameters every frame, and a fresh start when it leaves.</summary>
internal sealed class GalleryActor : Behaviour
{
    public Animator? Animator;
    public int State;
    public Action<Animator>? Setup;

    protected override void Update()
    {
        var a = Animator!;
        // Set before Setup runs so that an entry can override it: the Airborne and Glide rows set
        // OnGround to false, and the reverse order would put them back on the ground every frame.
        a.SetBool("OnGround", true);
        Setup?.Invoke(a);
        // A state that ends by itself, such as FrontFlip leaving for Grounded, is blended back in
        // over 0.2 seconds, so one-shot clips keep repeating. The transition test waits for a
        // running blend to finish; without it the crossfade could be requested again on each frame
        // of the blend.
        if (a.GetCurrentState(0).FullPathHash != State && !a.IsInTransition(0)) a.CrossFadeSeconds(State, 0.2f, 0);
    }
}

/// <summary>Drives a gallery prop: the wings flap, the skateboard rocks.</summary>
internal sealed class GalleryProp : Behaviour
{
    public Animator? Animator;
    public bool Wings;

    protected override void Update()
    {
        var a = Animator!;
        if (Wings)
        {
            a.SetBool("Fly", true);
            return;
        }
        // The trigger is raised again every frame, so it is available whenever the controller
        // reaches a transition that waits for it.
        a.SetTrigger("Start");
        // The sine keeps Direction between -1 and 1 and completes a full swing about every 6.28
        // units of Time.Time.
        a.SetFloat("Direction", MathF.Sin(Time.Time));
    }
}

/// <summary>Draws each gallery figure's name above it.</summary>
internal sealed class GalleryLabels : Behaviour
{
    public List<(Transform Anchor, string Text)> Labels = new();

    protected override void OnOverlay(IOverlay overlay)
    {
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        float height = World.Screen.Height;
        foreach (var (anchor, text) in Labels)
        {
            // The list keeps its anchors after their objects are destroyed, so dead ones are
            // passed over before their position is read.
            if (!anchor.IsAlive) continue;
            var p = cam.WorldToScreenPoint(anchor.Position + new Vector3(0f, 0.45f, 0f));
            // A point at or behind the camera plane has no meaningful place on the screen and
            // could otherwise show up as a stray label.
            if (p.Z <= 0f) continue;
            var size = overlay.MeasureText(text, 14f);
            // Half the measured width is taken off to centre the text. The projected Y counts up
            // from the bottom while the overlay counts down from the top, so at height 1080 a
            // point at Y 900 is drawn at 180.
            overlay.DrawText(text, new Vector2(p.X - (size.X * 0.5f), height - p.Y), 14f, Color.White);
        }
    }
}
