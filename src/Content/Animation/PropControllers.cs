/*
 * Defines the animation state graphs of the wings, the skateboard and the garage door, and builds
 * the bones and box figures of the first two. Each controller takes its clips by name from
 * ClipLibrary.Shared, declares its parameters, adds states and links them with transitions. The
 * model builders create bones under the names the clips target, then add an animator that reads
 * the shared controller, which builds the graph if nothing has read it before.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>The wings model's animator controller: folded, flapping by flight direction, gliding.</summary>
public static class WingsAnimatorController
{
    /// <summary>The controller's name.</summary>
    public const string Name = "Wings";

    /// <summary>
    /// Build runs once for this field even if several threads ask together; the others wait for its
    /// result. If it throws, Lazy keeps the exception and rethrows it on later reads, so the clips
    /// must be available before the first one. Calling Build directly makes a separate controller.
    /// </summary>
    private static readonly Lazy<AnimatorController> SharedController = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The controller, built at first use.</summary>
    public static AnimatorController Shared => SharedController.Value;

    /// <summary>Builds the controller.</summary>
    public static AnimatorController Build()
    {
        var clips = ClipLibrary.Shared;
        var b = new AnimatorControllerBuilder(Name, RigKind.Generic);
        foreach (var f in new[] { "FlyX", "FlyZ", "FlyY", "FlyUpDown", "GlideY" }) b.AddFloat(f);
        foreach (var f in new[] { "UseCar", "Glide", "Fly", "OnGround", "FwdGlide" }) b.AddBool(f);
        b.AddInt("RandomState");
        var layer = b.AddLayer("Base Layer");
        var folded = layer.AddState("Folded", new BlendTree1D("RandomState", "FoldedVariants").Add(0f, clips["WingsFolded"]).Add(1f, clips["WingsFoldedAlt"]));
        // FlyX and FlyZ place a point among five clips: (0, 0) is the plain flap, (0, 1) forward,
        // (−1, 0) left. All five last one second and beat in the same phase, so mixing them keeps
        // the strokes together.
        var flap = layer.AddState("Flap", new BlendTree2D("FlyX", "FlyZ", "FlapDirections")
            .Add(Vector2.Zero, clips["WingsFlap"])
            .Add(0f, 1f, clips["WingsFlapForward"]).Add(0f, -1f, clips["WingsFlapBack"])
            .Add(-1f, 0f, clips["WingsFlapLeft"]).Add(1f, 0f, clips["WingsFlapRight"]));
        var glide = layer.AddState("Glide", new BlendTree1D("GlideY", "GlideDive").Add(0f, clips["WingsGlide"]).Add(1f, clips["WingsDive"]));
        folded.AddTransition("Flap").WhenTrue("Fly").WhenFalse("UseCar").Duration(0.2f);
        // This transition and the next act as an either-or: Glide or FwdGlide alone is enough,
        // whereas conditions chained on one transition must hold together. AddTransition takes a
        // state's name and WhenTrue a parameter's, though both read Glide here.
        folded.AddTransition("Glide").WhenTrue("Glide").Duration(0.2f);
        folded.AddTransition("Glide").WhenTrue("FwdGlide").Duration(0.2f);
        flap.AddTransition("Folded").WhenTrue("UseCar").Duration(0.2f);
        flap.AddTransition("Glide").WhenTrue("FwdGlide").Duration(0.3f);
        flap.AddTransition("Folded").WhenFalse("Fly").Duration(0.3f);
        glide.AddTransition("Folded").WhenTrue("UseCar").Duration(0.2f);
        // Keep this ahead of the next transition, which also matches when Fly is true because it
        // asks only for the two glide flags to be false. Fly decides between flapping on and
        // folding once gliding ends.
        glide.AddTransition("Flap").WhenFalse("Glide").WhenFalse("FwdGlide").WhenTrue("Fly").Duration(0.3f);
        glide.AddTransition("Folded").WhenFalse("Glide").WhenFalse("FwdGlide").Duration(0.3f);
        return b.Build();
    }
}

/// <summary>The skateboard's animator controller, on the board's root, animating the board model's root bone.</summary>
public static class BoardAnimatorController
{
    /// <summary>The controller's name.</summary>
    public const string Name = "Skateboard";

    private static readonly Lazy<AnimatorController> SharedController = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The controller, built at first use.</summary>
    public static AnimatorController Shared => SharedController.Value;

    /// <summary>Builds the controller.</summary>
    public static AnimatorController Build()
    {
        var clips = ClipLibrary.Shared;
        var b = new AnimatorControllerBuilder(Name, RigKind.Generic);
        b.AddBool("InAir").AddTrigger("Start").AddTrigger("Push").AddFloat("Direction");
        var layer = b.AddLayer("Base Layer");
        var getOn = layer.AddState("GetOn", clips["BoardWaiting"]);
        // Direction moves between three poses 8 degrees apart; 0.5 lies halfway from idle to
        // forward, at about −4 degrees.
        var grounded = layer.AddState("Grounded", new BlendTree1D("Direction", "Tilt")
            .Add(-1f, clips["BoardTiltBack"]).Add(0f, clips["BoardIdle"]).Add(1f, clips["BoardTiltForward"]));
        var push = layer.AddState("Push", clips["BoardPush"]);
        var jump = layer.AddState("Jump", clips["BoardJump"]);
        var fall = layer.AddState("Fall", clips["BoardFall"]);
        var land = layer.AddState("Land", clips["BoardLand"]);
        getOn.AddTransition("Grounded").WhenTrigger("Start").Duration(0.1f);
        grounded.AddTransition("Push").WhenTrigger("Push").Duration(0.1f);
        push.AddTransition("Grounded").ExitTime(1f).Duration(0.1f);
        jump.AddTransition("Fall").ExitTime(1f).WhenTrue("InAir").Duration(0.1f);
        // The exit time of 0.3 keeps an InAir that is still false as the jump starts from ending
        // it at once. A jump still airborne at its end goes to Fall instead, which waits for InAir
        // to clear.
        jump.AddTransition("Land").ExitTime(0.3f).WhenFalse("InAir").Duration(0.05f);
        fall.AddTransition("Land").WhenFalse("InAir").Duration(0.05f);
        land.AddTransition("Grounded").ExitTime(1f).Duration(0.1f);
        return b.Build();
    }
}

/// <summary>A garage door's controller, on the garage's root: the bolt's turn before the door moves, the lamp while it is up.</summary>
public static class GarageDoorAnimatorController
{
    /// <summary>The controller's name.</summary>
    public const string Name = "GarageDoor";

    private static readonly Lazy<AnimatorController> SharedController = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The controller, built at first use.</summary>
    public static AnimatorController Shared => SharedController.Value;

    /// <summary>Builds the controller.</summary>
    public static AnimatorController Build()
    {
        var clips = ClipLibrary.Shared;
        var b = new AnimatorControllerBuilder(Name, RigKind.Generic);
        b.AddInt(App.Garage.GarageDoors.OpenParameter).AddBool(App.Garage.CheckAnimationStatus.PlayingAnim);
        var layer = b.AddLayer("Base Layer");
        var shut = layer.AddState("Shut", clips["GarageShut"]);
        var unlock = layer.AddState("Unlock", clips["GarageUnlock"]).WithBehaviour<App.Garage.CheckAnimationStatus>();
        var raised = layer.AddState("Raised", clips["GarageRaised"]);
        shut.AddTransition("Unlock").WhenEqual(App.Garage.GarageDoors.OpenParameter, 1).Duration(0f);
        // Once started, the unlock runs to its end whatever the open parameter does. If the
        // parameter returns to 0 meanwhile, the graph still passes through Raised before going
        // back to Shut.
        unlock.AddTransition("Raised").ExitTime(1f).Duration(0f);
        raised.AddTransition("Shut").WhenEqual(App.Garage.GarageDoors.OpenParameter, 0).Duration(0f);
        return b.Build();
    }
}

/// <summary>Builds the models the prop controllers animate: the wings and the skateboard, drawn as figures.</summary>
public static class PropModels
{
    /// <summary>The name of the skateboard model's root bone below the board's root.</summary>
    public const string BoardBone = PropClips.BoardBone;

    /// <summary>Adds the wing bones and their figure below <paramref name="wings"/> and an animator on it.</summary>
    public static Animator BuildWings(GameObject wings, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(wings);
        var world = wings.World;
        material ??= new Material("Wings", new Color(0.95f, 0.95f, 0.98f));
        var figure = wings.AddComponent<FigureRenderer>();
        figure.SharedMaterial = material;
        var feather = Mesh.Box(new Vector3(0.5f, 0.03f, 0.22f));
        var tipFeather = Mesh.Box(new Vector3(0.45f, 0.02f, 0.16f));
        foreach (var side in new[] { -1f, 1f })
        {
            string prefix = side < 0f ? "Left" : "Right";
            var wing = world.CreateObject(prefix + "Wing", wings.Transform);
            wing.Transform.LocalPosition = new Vector3(side * 0.08f, 0f, 0f);
            var tip = world.CreateObject(prefix + "WingTip", wing.Transform);
            tip.Transform.LocalPosition = new Vector3(side * 0.5f, 0f, 0f);
            // The box is centred half its length out from the bone: 0.25 for the 0.5 feather, so
            // its inner edge lies on the pivot and its outer edge meets the tip bone at 0.5.
            figure.AddPart(new FigurePart(feather, wing.Transform, Matrix4x4.CreateTranslation(side * 0.25f, 0f, 0f), 0));
            figure.AddPart(new FigurePart(tipFeather, tip.Transform, Matrix4x4.CreateTranslation(side * 0.22f, 0f, -0.02f), 0));
        }
        // Added last, so the bones named in the clips exist when the animator receives its
        // controller.
        return wings.AddComponent<Animator>(a => a.Controller = WingsAnimatorController.Shared);
    }

    /// <summary>Adds the board model's root bone and its figure below <paramref name="board"/> and an animator on it.</summary>
    public static Animator BuildBoard(GameObject board, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        material ??= new Material("Deck", new Color(0.55f, 0.3f, 0.15f));
        // Deck and wheels hang from this inner bone, so a clip such as BoardJump can lift the
        // figure by 0.15 without touching the transform of the board itself.
        var model = board.World.CreateObject(BoardBone, board.Transform);
        var figure = board.AddComponent<FigureRenderer>();
        figure.SharedMaterial = material;
        figure.AddPart(new FigurePart(Mesh.Box(new Vector3(0.22f, 0.02f, 0.8f)), model.Transform, Matrix4x4.CreateTranslation(0f, 0.1f, 0f), 0));
        var wheel = Mesh.Box(new Vector3(0.2f, 0.05f, 0.05f));
        // One box at each end, nearly as wide as the deck (0.2 of 0.22), does for both wheels
        // there.
        foreach (var z in new[] { -0.28f, 0.28f })
            figure.AddPart(new FigurePart(wheel, model.Transform, Matrix4x4.CreateTranslation(0f, 0.03f, z), 0));
        return board.AddComponent<Animator>(a => a.Controller = BoardAnimatorController.Shared);
    }
}
