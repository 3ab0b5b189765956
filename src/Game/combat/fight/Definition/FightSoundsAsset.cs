using Engine;

namespace App.Player.FightSystem.Definition;

/// <summary>The sounds of landed and missed blows.</summary>
public sealed class FightSoundsAsset
{
    public const string ResourcePath = "Settings/FightSounds";

    public List<AudioClip> strikeClips = new();
    public List<AudioClip> missClips = new();

    /// <summary>Kept with the asset; no blow plays them.</summary>
    public List<AudioClip> hitClips = new();
}
