using App;
using Engine;

/// <summary>The game's door to rewarded videos: it asks the platform's activity for one on a receiver's behalf.</summary>
public sealed class OpenAD : Singleton<OpenAD>
{
    /// <summary>
    /// Asks for the video <paramref name="actionName"/>; the answer reaches <paramref name="answerMethod"/> on
    /// <paramref name="receiver"/> through the bridge's pending request. <paramref name="action"/> is not called.
    /// Answers whether the bridge took the request.
    /// </summary>
    public bool ADVideo(string actionName, Action? action, Component receiver, string answerMethod)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        var world = receiver.World;
        world.Log.Info("{0} 播放视频广告", actionName);
        return PlatformServices.Of(world).Bridge.Ask(actionName, receiver, answerMethod);
    }
}
