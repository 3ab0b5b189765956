using Engine;

namespace App;

/// <summary>What a classification found: the entity's root, its kind, and whether that root was already handled.</summary>
public readonly struct WhoIsResult
{
    public readonly Transform? transform;
    public readonly GameObject? sceneObject;
    public readonly WhoIsItemDefinition? definition;
    public readonly bool skipped;

    public WhoIsResult(Transform? transform, WhoIsItemDefinition? definition, bool skipped)
    {
        this.transform = transform;
        sceneObject = transform?.GameObject;
        this.definition = definition;
        this.skipped = skipped;
    }

    public static WhoIsResult Empty => default;

    /// <summary>True without a root; a skipped result is empty too.</summary>
    public bool IsEmpty => transform is null;

    public bool Compare(WhoIsItemDefinition[] mask) => definition is not null && mask is not null && Array.IndexOf(mask, definition) >= 0;

    public bool Compare(WhoIsItemDefinition other) => definition is not null && ReferenceEquals(definition, other);
}
