using App;
using Engine;

/// <summary>
/// The game's door to the platform's advertising: interstitials and rewarded videos, each asked for by placement name.
/// No form throws towards its caller: a failure is logged with the placement and the call does nothing.
/// </summary>
public sealed class OpenAD : Singleton<OpenAD>
{
    /// <summary>Asks for the interstitial <paramref name="actionName"/>.</summary>
    public void YSAD(string actionName)
    {
        var world = World.Current;
        if (world is null)
        {
            NoWorld(actionName);
            return;
        }
        try
        {
            world.Log.Info("{0} 播放广告", actionName);
            PlatformServices.Of(world).Bridge.Call(actionName);
        }
        catch (Exception e)
        {
            Failed(world, actionName, e);
        }
    }

    /// <summary>
    /// Asks for the rewarded video <paramref name="actionName"/> without a requester; the platform decides where its
    /// answer goes (the desktop ignores such a request). <paramref name="action"/> is not called.
    /// </summary>
    public void ADVideo(string actionName, Action? action)
    {
        var world = World.Current;
        if (world is null)
        {
            NoWorld(actionName);
            return;
        }
        try
        {
            world.Log.Info("{0} 播放视频广告", actionName);
            PlatformServices.Of(world).Bridge.Call(actionName);
        }
        catch (Exception e)
        {
            Failed(world, actionName, e);
        }
    }

    /// <summary>
    /// Asks for the rewarded video <paramref name="actionName"/> on behalf of the active scene object named
    /// <paramref name="receiver"/>: its first component that takes the placement's answer by name gets it.
    /// Answers whether the bridge took the request. <paramref name="action"/> is not called.
    /// </summary>
    public bool ADVideo(string actionName, Action? action, string receiver)
    {
        var world = World.Current;
        if (world is null)
        {
            NoWorld(actionName);
            return false;
        }
        try
        {
            world.Log.Info("{0} {1} 播放视频广告", receiver, actionName);
            var services = PlatformServices.Of(world);
            string? answer = services.AnswerTable.Find(actionName)?.Answer;
            var target = answer is null ? null : Receiver(world, receiver, answer);
            if (target is null)
            {
                world.Log.Warning("Rewarded video '{0}' has no receiver '{1}' that takes '{2}'; nothing is asked.", actionName, receiver, answer ?? string.Empty);
                return false;
            }
            return services.Bridge.Ask(actionName, target, answer!, receiver);
        }
        catch (Exception e)
        {
            Failed(world, actionName, e);
            return false;
        }
    }

    /// <summary>
    /// Asks for the video <paramref name="actionName"/>; the answer reaches <paramref name="answerMethod"/> on
    /// <paramref name="receiver"/> through the bridge's pending request. <paramref name="action"/> is not called.
    /// Answers whether the bridge took the request.
    /// </summary>
    public bool ADVideo(string actionName, Action? action, Component receiver, string answerMethod)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        var world = receiver.World;
        try
        {
            world.Log.Info("{0} 播放视频广告", actionName);
            return PlatformServices.Of(world).Bridge.Ask(actionName, receiver, answerMethod);
        }
        catch (Exception e)
        {
            Failed(world, actionName, e);
            return false;
        }
    }

    private static Component? Receiver(World world, string name, string answer)
    {
        var go = world.Find(name);
        if (go is null) return null;
        foreach (var c in go.GetComponents<Component>())
        {
            if (World.IsCallableByName(c.GetType(), answer)) return c;
        }
        return null;
    }

    private static void NoWorld(string actionName) => Console.Error.WriteLine($"No world; '{actionName}' is not asked.");

    private static void Failed(World world, string actionName, Exception e) =>
        world.Log.Write(LogLevel.Error, null, e, "The advertising request '{0}' failed: {1}", actionName, e.Message);
}
