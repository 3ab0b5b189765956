using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>
/// Makes the humanoid skeleton of the game's people: the engine's reference skeleton (<see cref="HumanRig.ReferenceLayout"/>,
/// which the clips are authored for) below the human's root object, scaled by height / 1.8 m.
/// </summary>
public static class HumanRigBuilder
{
    /// <summary>The hero's height, and the height the clips are authored for.</summary>
    public const float DefaultHeight = HumanRig.ReferenceHeight;

    /// <summary>The shortest person the city draws.</summary>
    public const float MinPersonHeight = 1.65f;

    /// <summary>The tallest person the city draws.</summary>
    public const float MaxPersonHeight = 1.90f;

    /// <summary>Makes the bone objects under <paramref name="root"/> and answers the rig.</summary>
    /// <param name="root">The human's root object, at the feet.</param>
    /// <param name="height">The human's height in metres (the hero 1.8; people 1.65 to 1.90).</param>
    public static HumanRig Build(GameObject root, float height = DefaultHeight) => HumanRig.Build(root, height);
}
