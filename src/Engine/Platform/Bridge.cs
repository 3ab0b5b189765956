namespace Engine;

/// <summary>What kind of activity method a bridge method is, which decides how its answer comes back.</summary>
public enum BridgeMethodKind
{
    /// <summary>An interstitial advert: no answer.</summary>
    Interstitial,
    /// <summary>A rewarded video: one answer without a value once it has been watched; one pending at a time.</summary>
    RewardedVideo,
    /// <summary>A question: one answer carrying one string; pending per method and receiver.</summary>
    Query,
    /// <summary>A plain call: no answer.</summary>
    Call,
}

/// <summary>One method of the answer table.</summary>
/// <param name="Method">The activity method's name.</param>
/// <param name="Kind">How it answers.</param>
/// <param name="Answer">The name of the answer method called on the requester, or null when it does not answer.</param>
/// <param name="AnswerTakesValue">Whether the answer carries one string.</param>
public sealed record BridgeMethod(string Method, BridgeMethodKind Kind, string? Answer, bool AnswerTakesValue);

/// <summary>
/// The fixed list of activity methods the bridge calls and the answers it accepts. Content fills it at start-up;
/// it is frozen when the first scene has loaded, after which nothing can be added.
/// </summary>
public sealed class BridgeAnswerTable
{
    private readonly Dictionary<string, BridgeMethod> methods = new(StringComparer.Ordinal);
    private readonly Logger? log;

    /// <summary>Creates an empty table that logs refused additions to <paramref name="log"/>.</summary>
    public BridgeAnswerTable(Logger? log = null) => this.log = log;

    /// <summary>Whether the table takes no more methods.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Every method, in no set order.</summary>
    public IEnumerable<BridgeMethod> Methods => methods.Values;

    /// <summary>Adds a method; answers false (with a log line) once frozen, or when the entry is not well formed.</summary>
    public bool Add(string method, BridgeMethodKind kind, string? answer = null)
    {
        if (IsFrozen)
        {
            log?.Error("The bridge's answer table is frozen; '{0}' is not added.", method);
            return false;
        }
        bool answers = kind is BridgeMethodKind.RewardedVideo or BridgeMethodKind.Query;
        if (string.IsNullOrEmpty(method) || answers != !string.IsNullOrEmpty(answer))
        {
            log?.Error("Bridge method '{0}' ({1}) needs {2}.", method, kind, answers ? "an answer name" : "no answer name");
            return false;
        }
        methods[method] = new BridgeMethod(method, kind, answers ? answer : null, kind == BridgeMethodKind.Query);
        return true;
    }

    /// <summary>The entry of a method, or null when it is not on the table.</summary>
    public BridgeMethod? Find(string? method) => method is not null && methods.TryGetValue(method, out var m) ? m : null;

    /// <summary>Takes no more methods from now on.</summary>
    public void Freeze() => IsFrozen = true;
}

/// <summary>The Android activity, called by method name.</summary>
public interface IActivityBridge
{
    /// <summary>A call without answer; it never throws.</summary>
    void Call(string method, params string[] args);

    /// <summary>
    /// A call whose answer comes back as a call by name of <paramref name="answerMethod"/> on <paramref name="receiver"/>.
    /// Accepted only when (method, answer) is on the answer table and the answer is callable by name on the receiver.
    /// </summary>
    bool Ask(string method, Component receiver, string answerMethod, params string[] args);

    /// <summary>
    /// The only way an answer enters the game: delivered once to the pending request of that method and answer,
    /// then closed. Without one it is refused as unsolicited.
    /// </summary>
    bool DeliverAnswer(string method, string answerMethod, string? value);
}

/// <summary>How a rewarded video ended.</summary>
public enum AdResult
{
    /// <summary>Watched to the end: the reward is due.</summary>
    Completed,
    /// <summary>Closed early: no reward.</summary>
    Canceled,
    /// <summary>Could not be shown.</summary>
    Failed,
}

/// <summary>The advertising service.</summary>
public interface IAdvertising
{
    /// <summary>Shows an interstitial advert in a placement.</summary>
    void ShowInterstitial(string placement);

    /// <summary>Shows a rewarded video; <paramref name="onResult"/> is called exactly once.</summary>
    void ShowRewarded(string placement, Action<AdResult> onResult);

    /// <summary>Whether a rewarded video could be shown now.</summary>
    bool IsRewardedReady { get; }

    /// <summary>How many rewarded videos are loaded and waiting.</summary>
    int LoadedRewardedCount { get; }
}

/// <summary>Hands web addresses to the system.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address; answers whether it was handed on.</summary>
    bool OpenUrl(string url);
}
