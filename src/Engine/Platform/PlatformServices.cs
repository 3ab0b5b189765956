namespace Engine;

/// <summary>
/// The platform services of one world: the activity bridge, the advertising service, opening addresses and
/// the answer table they check against. On the desktop all three are the <see cref="DesktopBridge"/> stand-in.
/// The table freezes when the first scene after its creation has loaded.
/// </summary>
public sealed class PlatformServices
{
    private PlatformServices(World world)
    {
        AnswerTable = new BridgeAnswerTable(world.Log);
        Desktop = new DesktopBridge(world, AnswerTable);
        Bridge = Desktop;
        Advertising = Desktop;
        Urls = Desktop;
        world.Application.UrlOpener ??= Desktop;
        world.Scenes.SceneLoaded += (_, _) => AnswerTable.Freeze();
    }

    /// <summary>The services of <paramref name="world"/>, made at the first call.</summary>
    public static PlatformServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Globals.Get<PlatformServices>() ?? Create(world);
    }

    // Apart from the lookup, whose closure would otherwise be made on every call.
    private static PlatformServices Create(World world) => world.Globals.GetOrAdd(() => new PlatformServices(world));

    /// <summary>The services of the running world, or null outside one.</summary>
    public static PlatformServices? Current => World.Current is { } w ? Of(w) : null;

    /// <summary>The activity methods that may be called and the answers that are accepted.</summary>
    public BridgeAnswerTable AnswerTable { get; }

    /// <summary>The desktop stand-in for the activity, the advertising service and the address opener.</summary>
    public DesktopBridge Desktop { get; }

    /// <summary>The Android activity.</summary>
    public IActivityBridge Bridge { get; set; }

    /// <summary>The advertising service.</summary>
    public IAdvertising Advertising { get; set; }

    /// <summary>Where addresses are opened.</summary>
    public IUrlOpener Urls { get; set; }
}
