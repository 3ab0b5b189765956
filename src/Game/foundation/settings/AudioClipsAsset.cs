using Engine;

namespace App.Settings;

/// <summary>A list of sound clips to pick one from at random.</summary>
public sealed class AudioClipsAsset
{
    public string name = string.Empty;
    public AudioClip?[] clips = Array.Empty<AudioClip?>();
    private bool warned;

    /// <summary>One clip drawn uniformly from the list, or null (with one warning per asset) when it is empty.</summary>
    public AudioClip? GetRandomClip()
    {
        var world = World.Current;
        if (clips.Length == 0 || world is null)
        {
            if (!warned && world is not null) world.Log.Warning("AudioClipsAsset '{0}' has no clips.", name);
            warned = true;
            return null;
        }
        return clips[world.Random.Range(0, clips.Length)];
    }
}
