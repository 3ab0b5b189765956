using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>How the desktop stand-in ends rewarded videos.</summary>
public enum DesktopAdPolicy
{
    /// <summary>Every video is watched to the end: the answer or <see cref="AdResult.Completed"/> follows.</summary>
    Grant,
    /// <summary>Every video is closed early (for tests): no answer, <see cref="AdResult.Canceled"/>.</summary>
    Decline,
}

/// <summary>
/// The desktop stand-in for the Android activity, the advertising service and the address opener. Every call and
/// ask is logged; only methods on the answer table are served. A rewarded video shows a placeholder over the
/// screen for <see cref="VideoSeconds"/> of real time (it swallows presses; the game goes on) and then answers the
/// requester through <see cref="DeliverAnswer"/>, so its own answers pass the same checks. Queries are answered in
/// the next frame. Nothing outside the process reaches it: it opens no socket, file or command line, and holds no
/// advertising identifiers.
/// </summary>
public sealed class DesktopBridge : IActivityBridge, IAdvertising, IUrlOpener
{
    /// <summary>How long the rewarded-video placeholder shows, in seconds of real time.</summary>
    public const float VideoSeconds = 2f;

    /// <summary>The advertising service's rewarded placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>The advertising service's interstitial zone.</summary>
    public const string InterstitialZone = "VideoStart";

    /// <summary>The longest address that is opened.</summary>
    public const int MaxUrlLength = 2048;

    private const int MaxLoggedArgument = 200;

    private readonly World world;
    private readonly BridgeAnswerTable table;
    private readonly List<Request> requests = new();
    private Video? video;
    private VideoPlaceholder? placeholder;

    internal DesktopBridge(World world, BridgeAnswerTable table)
    {
        this.world = world;
        this.table = table;
        world.Systems.Add(FramePhase.AfterUpdate, new Stage(this));
    }

    /// <summary>Whether videos are granted (the desktop's) or declined (for tests).</summary>
    public DesktopAdPolicy Policy { get; set; } = DesktopAdPolicy.Grant;

    /// <summary>Hands an address to the system; tests replace it. By default xdg-open, open, or the shell, with the address as one argument.</summary>
    public Action<string> SystemOpener { get; set; } = OpenWithSystem;

    /// <summary>Whether the rewarded-video placeholder shows now.</summary>
    public bool IsShowingVideo => video is not null;

    /// <summary>How far the placeholder's bar has filled, 0 to 1 (0 when no video shows).</summary>
    public float VideoProgress => video is null ? 0f : (float)Math.Clamp((world.Time.Unscaled - video.Started) / VideoSeconds, 0.0, 1.0);

    /// <summary>The placement (or activity method) of the video showing, or null.</summary>
    public string? VideoPlacement => video?.Placement;

    /// <inheritdoc />
    public bool IsRewardedReady => Policy == DesktopAdPolicy.Grant && video is null;

    /// <inheritdoc />
    public int LoadedRewardedCount => IsRewardedReady ? 1 : 0;

    // ---- the activity -------------------------------------------------------------------------

    /// <inheritdoc />
    public void Call(string method, params string[] args)
    {
        try
        {
            world.Log.Info("Bridge call {0}({1}).", Escape(method), Arguments(args));
            var entry = table.Find(method);
            if (entry is null)
            {
                world.Log.Warning("Bridge method '{0}' is not known; ignored.", Escape(method));
                return;
            }
            switch (entry.Kind)
            {
                case BridgeMethodKind.Interstitial:
                    world.Log.Info("Interstitial '{0}' is not shown on the desktop.", method);
                    break;
                case BridgeMethodKind.RewardedVideo:
                case BridgeMethodKind.Query:
                    world.Log.Warning("Bridge method '{0}' answers its requester; called without one, it is ignored.", method);
                    break;
            }
        }
        catch (Exception e)
        {
            world.Log.Write(LogLevel.Error, null, e, "Bridge call '{0}' failed: {1}", Escape(method), e.Message);
        }
    }

    /// <inheritdoc />
    public bool Ask(string method, Component receiver, string answerMethod, params string[] args)
    {
        string who = receiver.Alive() ? receiver.GameObject.GetFullPath() : "(none)";
        world.Log.Info("Bridge ask {0}({1}), answer {2} to '{3}'.", Escape(method), Arguments(args), Escape(answerMethod), who);
        var entry = table.Find(method);
        if (entry is null)
        {
            world.Log.Warning("Bridge method '{0}' is not known; ignored.", Escape(method));
            return false;
        }
        if (entry.Answer is null || !string.Equals(entry.Answer, answerMethod, StringComparison.Ordinal))
        {
            world.Log.Warning("Bridge ask '{0}' with answer '{1}' is not on the answer table; refused.", method, Escape(answerMethod));
            return false;
        }
        if (!receiver.Alive() || receiver.IsDestroying || receiver.GameObject.IsDestroying)
        {
            world.Log.Warning("Bridge ask '{0}' has no live receiver; refused.", method);
            return false;
        }
        if (!World.IsCallableByName(receiver.GetType(), answerMethod))
        {
            world.Log.Warning("Bridge ask '{0}' is refused: '{1}' is not callable by name on {2} of '{3}'.", method, answerMethod, receiver.GetType().Name, who);
            return false;
        }
        if (entry.Kind == BridgeMethodKind.RewardedVideo)
        {
            if (video is not null)
            {
                world.Log.Warning("Bridge ask '{0}' is refused: a rewarded video is already pending.", method);
                return false;
            }
            var request = new Request(entry, receiver, null, world.Time.FrameCount);
            requests.Add(request);
            StartVideo(new Video(method, world.Time.Unscaled, request, null));
            return true;
        }
        foreach (var r in requests)
        {
            if (ReferenceEquals(r.Entry, entry) && ReferenceEquals(r.Receiver, receiver))
            {
                world.Log.Warning("Bridge ask '{0}' is refused: the same question from '{1}' is still pending.", method, who);
                return false;
            }
        }
        // The desktop keeps the chest time it was sent, and has no policy page, so the policy button hides.
        string value = entry.Method == "SetChest" ? (args is { Length: > 0 } ? args[0] ?? string.Empty : string.Empty) : "-1";
        requests.Add(new Request(entry, receiver, value, world.Time.FrameCount));
        return true;
    }

    /// <inheritdoc />
    public bool DeliverAnswer(string method, string answerMethod, string? value)
    {
        Request? found = null;
        foreach (var r in requests)
        {
            if (string.Equals(r.Entry.Method, method, StringComparison.Ordinal) && string.Equals(r.Entry.Answer, answerMethod, StringComparison.Ordinal))
            {
                found = r;
                break;
            }
        }
        if (found is null)
        {
            world.Log.Warning("Bridge answer '{0}' → '{1}' was not asked for; refused.", Escape(method), Escape(answerMethod));
            return false;
        }
        requests.Remove(found);
        if (video?.Request == found) EndVideo();
        var receiver = found.Receiver;
        if (!receiver.Alive())
        {
            world.Log.Warning("The receiver of bridge answer '{0}' → '{1}' is gone; the answer is dropped.", method, answerMethod);
            return false;
        }
        if (receiver.IsDestroying || receiver.GameObject.IsDestroying)
        {
            // Destroyed by the game while the question was open: nothing went wrong.
            world.Log.Info("The receiver of bridge answer '{0}' → '{1}' is being destroyed; the answer is dropped.", method, answerMethod);
            return false;
        }
        world.Log.Info("Bridge answer {0} → {1}({2}) to '{3}'.", method, answerMethod, found.Entry.AnswerTakesValue ? Quote(value) : string.Empty, receiver.GameObject.GetFullPath());
        return world.CallByName(receiver, answerMethod, found.Entry.AnswerTakesValue ? value ?? string.Empty : null);
    }

    // ---- advertising --------------------------------------------------------------------------

    /// <inheritdoc />
    public void ShowInterstitial(string placement)
    {
        if (!string.Equals(placement, InterstitialZone, StringComparison.Ordinal))
        {
            world.Log.Warning("Advertising placement '{0}' is not known; nothing is shown.", Escape(placement));
            return;
        }
        world.Log.Info("Interstitial '{0}' is not shown on the desktop.", placement);
    }

    /// <inheritdoc />
    public void ShowRewarded(string placement, Action<AdResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        world.Log.Info("Rewarded video '{0}' asked for.", Escape(placement));
        if (!string.Equals(placement, RewardedPlacement, StringComparison.Ordinal))
        {
            world.Log.Warning("Advertising placement '{0}' is not known; the video fails.", Escape(placement));
            Report(onResult, AdResult.Failed);
            return;
        }
        if (video is not null)
        {
            world.Log.Warning("Rewarded video '{0}' is refused: a rewarded video is already pending.", placement);
            Report(onResult, AdResult.Failed);
            return;
        }
        StartVideo(new Video(placement, world.Time.Unscaled, null, onResult));
    }

    // ---- addresses ----------------------------------------------------------------------------

    /// <inheritdoc />
    public bool OpenUrl(string url)
    {
        string shown = Escape(url);
        if (url is not null && (url.StartsWith("market://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("tizenstore://", StringComparison.OrdinalIgnoreCase)))
        {
            world.Log.Info("Store link '{0}' is not opened on the desktop.", shown);
            return false;
        }
        if (!IsWebAddress(url))
        {
            world.Log.Warning("Address '{0}' is not an http or https address; it is not opened.", shown);
            return false;
        }
        try
        {
            SystemOpener(url!);
            world.Log.Info("Opening '{0}' in the system's browser.", shown);
            return true;
        }
        catch (Exception e)
        {
            world.Log.Warning("Address '{0}' could not be opened: {1}", shown, e.Message);
            return false;
        }
    }

    /// <summary>Whether an address is an absolute http or https address of at most 2048 characters without whitespace or control characters.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxUrlLength) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
    }

    // ---- the frame ----------------------------------------------------------------------------

    private void Tick()
    {
        // Questions are answered one frame after they were asked.
        int frame = world.Time.FrameCount;
        for (int i = 0; i < requests.Count;)
        {
            var r = requests[i];
            if (r.Entry.Kind != BridgeMethodKind.Query || r.Frame >= frame)
            {
                i++;
                continue;
            }
            // The answer closes the request (and its handler may ask again), so the walk starts over.
            DeliverAnswer(r.Entry.Method, r.Entry.Answer!, r.Value);
            i = 0;
        }
        if (video is null || world.Time.Unscaled - video.Started < VideoSeconds - 1e-9) return;
        var done = video;
        if (done.Request is { } request)
        {
            if (Policy == DesktopAdPolicy.Grant) DeliverAnswer(request.Entry.Method, request.Entry.Answer!, null);
            else
            {
                world.Log.Info("Rewarded video '{0}' was closed early; no answer.", request.Entry.Method);
                requests.Remove(request);
            }
        }
        else if (done.OnResult is { } onResult)
        {
            Report(onResult, Policy == DesktopAdPolicy.Grant ? AdResult.Completed : AdResult.Canceled);
        }
        if (video == done) EndVideo();
    }

    private void StartVideo(Video v)
    {
        video = v;
        world.Log.Info("Rewarded video '{0}' shows the desktop placeholder for {1} s.", v.Placement, VideoSeconds);
        var holder = world.CreateObject("Rewarded Video Placeholder");
        world.DontDestroyOnLoad(holder);
        placeholder = holder.AddComponent<VideoPlaceholder>(p => p.Bridge = this);
        UiSystem.Of(world).AddBlocker(placeholder);
    }

    private void EndVideo()
    {
        video = null;
        if (placeholder is null) return;
        UiSystem.Of(world).RemoveBlocker(placeholder);
        if (placeholder.IsAlive) world.Destroy(placeholder.GameObject);
        placeholder = null;
    }

    private void Report(Action<AdResult> onResult, AdResult result)
    {
        try
        {
            onResult(result);
        }
        catch (Exception e)
        {
            world.Log.Write(LogLevel.Error, null, e, "The rewarded-video handler failed: {0}: {1}", e.GetType().Name, e.Message);
        }
    }

    private static void OpenWithSystem(string url)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
        }
        using var process = Process.Start(start);
    }

    /// <summary>Control characters escaped and the text cut at 200 characters, for log lines.</summary>
    internal static string Escape(string? text)
    {
        if (text is null) return "null";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLoggedArgument) + 8);
        int n = Math.Min(text.Length, MaxLoggedArgument);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (text.Length > MaxLoggedArgument) sb.Append('…');
        return sb.ToString();
    }

    private static string Quote(string? text) => text is null ? "null" : "\"" + Escape(text) + "\"";

    private static string Arguments(string[]? args) => args is null || args.Length == 0 ? string.Empty : string.Join(", ", args.Select(Quote));

    private sealed record Request(BridgeMethod Entry, Component Receiver, string? Value, int Frame);

    private sealed record Video(string Placement, double Started, Request? Request, Action<AdResult>? OnResult);

    private sealed class Stage(DesktopBridge owner) : IFrameSystem
    {
        public void Run(World world) => owner.Tick();
    }

    /// <summary>The dark full-screen panel with the bar, drawn through the overlay while a video shows.</summary>
    internal sealed class VideoPlaceholder : Behaviour, IPointerBlocker
    {
        public DesktopBridge? Bridge;

        public bool BlocksPointer(Vector2 screenPoint) => Bridge is { IsShowingVideo: true } && IsActiveAndEnabled;

        protected override void OnOverlay(IOverlay overlay)
        {
            if (Bridge is not { IsShowingVideo: true } b) return;
            var screen = World.Screen;
            float w = screen.Width, h = screen.Height;
            overlay.DrawRect(new Rect(0f, 0f, w, h), new Color(0.03f, 0.03f, 0.05f, 0.94f));
            const string Title = "Rewarded video (desktop placeholder)";
            float size = MathF.Max(18f, h / 24f);
            var titleSize = overlay.MeasureText(Title, size);
            overlay.DrawText(Title, new Vector2((w - titleSize.X) / 2f, (h / 2f) - (size * 2.5f)), size, Color.White);
            string placement = b.VideoPlacement ?? string.Empty;
            var placementSize = overlay.MeasureText(placement, size * 0.7f);
            overlay.DrawText(placement, new Vector2((w - placementSize.X) / 2f, (h / 2f) - size), size * 0.7f, new Color(0.8f, 0.8f, 0.85f));
            var bar = new Rect(w * 0.25f, (h / 2f) + size, w * 0.5f, size * 0.6f);
            overlay.DrawRect(bar, new Color(0.25f, 0.25f, 0.3f));
            overlay.DrawRect(new Rect(bar.X, bar.Y, bar.Width * b.VideoProgress, bar.Height), new Color(0.95f, 0.75f, 0.2f));
        }
    }
}
