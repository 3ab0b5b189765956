using Engine;

namespace Content.Platform;

/// <summary>
/// The fixed answer table of the Android activity: the only methods the bridge calls and the only answers it
/// accepts. Registered at start-up; the table freezes when the first scene has loaded.
/// </summary>
public static class BridgeMethods
{
    /// <summary>The interstitial placements: logged on the desktop, never answered.</summary>
    public static IReadOnlyList<string> Interstitials { get; } =
        ["HomePage", "Show30s", "OpenPlayGame", "OpenScene", "OpenPaus", "OpenGameUI", "OpenTask", "PlayerDeath"];

    /// <summary>The rewarded videos and the answer each sends to its requester.</summary>
    public static IReadOnlyList<(string Method, string Answer)> RewardedVideos { get; } =
    [
        ("WatchVideoRestoreHealth", "WatchVideoRestoreHealthAward"),
        ("WatchVideoAddMoney", "AddMoney"),
        ("WatchVideoUnlockMecha", "WatchVideoUnlockMechaAward"),
        ("WatchVideoOpenSwing", "OpenSwing"),
        ("GameOverWatchVideo", "GameOverWatchVideoAward"),
    ];

    /// <summary>The questions and the answer (carrying one string) each sends back.</summary>
    public static IReadOnlyList<(string Method, string Answer)> Queries { get; } =
    [
        ("SetChest", "setChest"),
        ("SetPolicy", "setPolicy"),
    ];

    /// <summary>Fills the world's answer table.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var table = PlatformServices.Of(world).AnswerTable;
        foreach (var m in Interstitials) table.Add(m, BridgeMethodKind.Interstitial);
        foreach (var (m, a) in RewardedVideos) table.Add(m, BridgeMethodKind.RewardedVideo, a);
        foreach (var (m, a) in Queries) table.Add(m, BridgeMethodKind.Query, a);
        table.Add("Policy", BridgeMethodKind.Call);
    }
}
