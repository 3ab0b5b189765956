using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>What the scripted runs in the city share: when the city can be played, and putting the hero on a pose.</summary>
internal static class SmokeCity
{
    public const string Scene = Content.City.CityScene.Name;

    // The orbit camera after a placement: this far behind the hero, looking a little down along his way.
    private const float CameraDistance = 5f;
    private const float CameraDip = 0.3f;

    /// <summary>Whether the city is the active scene and its loading overlay has gone.</summary>
    public static bool Ready(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Scenes.ActiveScene.Name == Scene && world.Find("loadingPanel") is null;
    }

    /// <summary>
    /// Puts the hero and his body at <paramref name="at"/>, facing along <paramref name="forward"/>, at rest. The orbit
    /// camera follows his position but keeps its own heading, so it is turned with him and set behind him.
    /// </summary>
    public static void PlaceHero(World world, GameObject hero, Vector3 at, Vector3 forward)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(hero);
        var facing = Mathx.LookRotation(forward, Vector3.UnitY);
        hero.Transform.SetPositionAndRotation(at, facing);
        if (hero.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = at;
            body.Rotation = facing;
            body.Velocity = Vector3.Zero;
        }
        if (world.FindFirst<CameraRig>() is { } rig)
        {
            var look = Vector3.Normalize(forward - (Vector3.UnitY * CameraDip));
            rig.Transform.SetPositionAndRotation(at - (look * CameraDistance), Mathx.LookRotation(look, Vector3.UnitY));
        }
    }
}

/// <summary>
/// The first start's welcome over the menu, as every scripted run through the menu passes it: Return accepts it.
/// </summary>
internal static class SmokeConsent
{
    /// <summary>Whether no welcome covers the menu; while one shows, Return is tapped.</summary>
    public static bool Accepted(World world, ScriptedInputSource script)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(script);
        if (world.Find("PolicyPanel") is null) return true;
        script.Tap(KeyCode.Return);
        return false;
    }
}

/// <summary>
/// A scripted click: pressed in one frame and released two frames later, since the host samples the mouse once a
/// frame and a release before the next poll would undo the press.
/// </summary>
internal sealed class SmokeClick
{
    private readonly ScriptedInputSource script;
    private int releaseFrame = -1;

    public SmokeClick(ScriptedInputSource script) => this.script = script;

    /// <summary>Whether a click is pressed and not yet released.</summary>
    public bool Holding => releaseFrame >= 0;

    /// <summary>Moves the mouse to <paramref name="position"/> and presses there.</summary>
    public void At(World world, Vector2 position)
    {
        script.SetMousePosition(position);
        Press(world);
    }

    /// <summary>Presses where the mouse stands.</summary>
    public void Press(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        script.Press(KeyCode.Mouse0);
        releaseFrame = world.Time.FrameCount + 2;
    }

    /// <summary>Releases a held click once its frames have passed; true in the frame it is released.</summary>
    public bool ReleaseWhenDue(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (releaseFrame < 0 || world.Time.FrameCount < releaseFrame) return false;
        script.Release(KeyCode.Mouse0);
        releaseFrame = -1;
        return true;
    }
}
