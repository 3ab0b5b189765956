namespace Engine;

/// <summary>
/// Where sound is heard from: content puts one on the main camera. With more than one enabled, the first in
/// creation order counts (and one warning says so); with none, the main camera's pose is used.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>
    /// The master volume of sound in the running world, 0 to 1: every source is scaled by it unless it sets
    /// <see cref="AudioSource.IgnoreListenerVolume"/>. Outside a running world it reads 1 and ignores writes.
    /// </summary>
    public static float Volume
    {
        get => World.Current is { } w ? AudioSystem.Of(w).ListenerVolume : 1f;
        set
        {
            if (World.Current is { } w) AudioSystem.Of(w).ListenerVolume = value;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => AudioSystem.Of(World).Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => World.Globals.Get<AudioSystem>()?.Remove(this);
}
