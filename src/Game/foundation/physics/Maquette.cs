/*
 * Swaps a placeholder object for a fresh copy of its template as soon as it wakes. Without a
 * template it logs a warning and stays in the scene.
 */
using Engine;

namespace App;

/// <summary>A placeholder that replaces itself with its template at its own place under the same parent.</summary>
public sealed class Maquette : Behaviour
{
    public Template? replacementTemplate;

    protected override void Awake()
    {
        if (replacementTemplate is null)
        {
            Log.Warning(this, "Maquette '{0}': replacement template is unassigned", Name);
            return;
        }
        var own = Transform;
        var parent = own.Parent;
        var copy = parent is null ? World.Instantiate(replacementTemplate) : World.Instantiate(replacementTemplate, parent);
        if (copy is not null)
        {
            // Local values suffice because the copy shares the placeholder's parent, or has none
            // either.
            copy.Transform.LocalPosition = own.LocalPosition;
            copy.Transform.LocalRotation = own.LocalRotation;
            copy.Transform.LocalScale = own.LocalScale;
        }
        Destroy(GameObject);
    }
}
