using System.Numerics;
using Content.Vehicles.Heavy;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Vehicles.Damage;

/// <summary>
/// The trigger under the front of a tank's hull that flattens what the tank rolls onto: a car meets it once the
/// tank has pushed its front over the car, a motorbike as soon as the tracks reach it.
/// </summary>
public static class TankSquashArea
{
    /// <summary>The child's name, which the motorbikes' squash-only deformation looks for.</summary>
    public const string Name = "tankSquashArea";

    /// <summary>Across both tracks, from just above the ground to below the hull's belly.</summary>
    public static readonly Vector3 Size = new(3.4f, 0.6f, 1.5f);

    /// <summary>Under the front 1.5 m of the hull (z from 1.8 to 3.3 m), its bottom 0.1 m above the ground.</summary>
    public static readonly Vector3 Centre = new(0f, 0.4f, 2.55f);

    /// <summary>The tank builder's hook: every tank template gets the area.</summary>
    public static void AddTo(GameObject root, TankProfile profile)
    {
        ArgumentNullException.ThrowIfNull(root);
        var area = TemplateParts.Child(root, Name, Centre);
        area.Tag = Tags.ImpactSquashArea;
        // Off the impact layer: the crosshair's and the guns' rays pass it, and it is no part of the hull's shape.
        area.Layer = Layers.IgnoreRaycast;
        area.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = Size;
        });
    }
}
