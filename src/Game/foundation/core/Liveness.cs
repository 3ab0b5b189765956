using Engine;

namespace App;

/// <summary>
/// The process-wide holders outlive the world that filled them (every test runs its own world), so
/// "alive" for them also means "of the world that runs now".
/// </summary>
internal static class Liveness
{
    public static bool IsLiveHere(this GameObject? go) =>
        go is not null && go.IsAlive && (World.Current is not { } w || ReferenceEquals(go.World, w));

    public static bool IsLiveHere(this Component? c) =>
        c is not null && c.IsAlive && (World.Current is not { } w || ReferenceEquals(c.World, w));
}
