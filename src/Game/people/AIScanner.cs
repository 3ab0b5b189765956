using Engine;

namespace App.AI.Scanner;

/// <summary>
/// A human's senses. For now only the time of the hero's last shot, which the people's scanners will hear;
/// it belongs to the active scene and starts at negative infinity, so nothing is heard before the first shot.
/// </summary>
public class AIScanner : AbstractAIScript
{
    /// <summary>The game time of the hero's last shot in the active scene.</summary>
    public static float LastNoiseTime
    {
        get => Noise()?.time ?? float.NegativeInfinity;
        set
        {
            var noise = Noise();
            if (noise is not null) noise.time = value;
        }
    }

    private static NoiseTime? Noise()
    {
        var world = World.Current;
        return world?.Scenes.ActiveScene.Services.GetOrAdd(() => new NoiseTime());
    }

    /// <summary>The scene's holder of the last noise time.</summary>
    private sealed class NoiseTime
    {
        public float time = float.NegativeInfinity;
    }
}
