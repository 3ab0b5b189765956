/*
 * Holds the tag rules by which colliders and objects are classified. A definition names a root tag
 * and its child tags; WhoIsEntities creates one instance per kind, and WhoIsMasks groups those
 * same instances into ordered arrays that WhoIs searches from the front. Since kinds are told
 * apart by reference, masks must be built from the entity set they are used with.
 */
namespace App;

/// <summary>
/// One entity kind: the tag of its root object and the tags of the colliders below it. Kinds compare by
/// identity: two kinds with one root tag are different kinds.
/// </summary>
public sealed class WhoIsItemDefinition
{
    public readonly string rootTag;
    public readonly string[] childTags;
    public readonly bool hasChild;
    public readonly bool hasColliderOnRoot;

    /// <summary>
    /// An empty child tag becomes no tag at all, so hasChild stays false instead of counting a
    /// blank entry.
    /// </summary>
    public WhoIsItemDefinition(string rootTag, string childTag, bool hasColliderOnRoot)
        : this(rootTag, string.IsNullOrEmpty(childTag) ? Array.Empty<string>() : new[] { childTag }, hasColliderOnRoot)
    {
    }

    public WhoIsItemDefinition(string rootTag, string[] childTags, bool hasColliderOnRoot)
    {
        this.rootTag = rootTag;
        // Null counts as no child colliders. A given array is kept, not copied, while hasChild is
        // worked out here once.
        this.childTags = childTags ?? Array.Empty<string>();
        hasChild = this.childTags.Length > 0;
        // A kind without child colliders can only be known by a collider on its root.
        this.hasColliderOnRoot = !hasChild || hasColliderOnRoot;
    }

    public override string ToString() => $"WhoIs({rootTag})";
}

/// <summary>The eleven entity kinds.</summary>
public sealed class WhoIsEntities
{
    /// <summary>
    /// The false has no effect here: without child tags the constructor sets hasColliderOnRoot to
    /// true.
    /// </summary>
    public readonly WhoIsItemDefinition Player = new(Tags.Player, string.Empty, false);
    public readonly WhoIsItemDefinition Enemy = new(Tags.Enemy, string.Empty, false);
    /// <summary>
    /// Shares its root tag with Player but also accepts a ragdoll part, which resolves to the
    /// person above it rather than to the limb.
    /// </summary>
    public readonly WhoIsItemDefinition RagdollablePlayer = new(Tags.Player, Tags.RagdollPart, true);
    public readonly WhoIsItemDefinition RagdollableEnemy = new(Tags.Enemy, Tags.RagdollPart, true);
    public readonly WhoIsItemDefinition RagdollPart = new(Tags.RagdollPart, string.Empty, false);
    public readonly WhoIsItemDefinition Vehicle = new(Tags.Vehicle, Tags.VehicleCollider, true);
    public readonly WhoIsItemDefinition FallenVehiclePart = new(Tags.FallenVehiclePart, string.Empty, false);
    public readonly WhoIsItemDefinition Gyroboard = new(Tags.Gyroboard, Tags.GyroboardCollider, false);
    public readonly WhoIsItemDefinition Bicycle = new(Tags.Bicycle, Tags.BicycleCollider, false);
    public readonly WhoIsItemDefinition Skateboard = new(Tags.Skateboard, Tags.SkateboardCollider, false);
    public readonly WhoIsItemDefinition Lamp = new(Tags.Lamp, string.Empty, false);
}

/// <summary>The named ordered sets of kinds that weapons, vehicles and AI ask about.</summary>
public sealed class WhoIsMasks
{
    public WhoIsMasks(WhoIsEntities e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // The groups must be set before the merges below read them: MergeMasks drops a null mask
        // silently, so a merge moved up would lose its kinds without an error.
        AllVehicles = new[] { e.Vehicle, e.Bicycle, e.Gyroboard, e.Skateboard };
        AllHumans = new[] { e.Player, e.Enemy };
        AllRagdollableHumans = new[] { e.RagdollablePlayer, e.RagdollableEnemy };
        AllStreetVehicles = new[] { e.Bicycle, e.Gyroboard, e.Skateboard };
        // Nine kinds: 2 humans, 4 vehicles and 3 more. The kinds in AllHumans have no child tags,
        // so a limb matches RagdollPart here, whereas in FiretruckWater it leads to its person.
        BulletImpactResolving = MergeMasks(AllHumans, AllVehicles, new[] { e.RagdollPart, e.Lamp, e.FallenVehiclePart });
        FiretruckWater = MergeMasks(AllRagdollableHumans, AllVehicles);
        MolotovExplosion = MergeMasks(AllRagdollableHumans, AllVehicles);
        Flamethrower = MergeMasks(AllRagdollableHumans, AllVehicles);
        GarageInterior = new[] { e.Vehicle, e.Player };
        AIScanner = MergeMasks(AllVehicles, new[] { e.Player });
        PullableByRope = MergeMasks(AllVehicles, new[] { e.RagdollableEnemy });
        // An enemy's limb counts here and the player's does not, because Player has no child tags.
        AICarBoxSensor = MergeMasks(AllVehicles, new[] { e.RagdollableEnemy, e.Player });
    }

    public WhoIsItemDefinition[] AllVehicles { get; }
    public WhoIsItemDefinition[] AllHumans { get; }
    public WhoIsItemDefinition[] AllRagdollableHumans { get; }
    public WhoIsItemDefinition[] AllStreetVehicles { get; }
    public WhoIsItemDefinition[] BulletImpactResolving { get; }
    public WhoIsItemDefinition[] FiretruckWater { get; }
    public WhoIsItemDefinition[] MolotovExplosion { get; }
    public WhoIsItemDefinition[] Flamethrower { get; }
    public WhoIsItemDefinition[] GarageInterior { get; }
    public WhoIsItemDefinition[] AIScanner { get; }
    public WhoIsItemDefinition[] PullableByRope { get; }
    public WhoIsItemDefinition[] AICarBoxSensor { get; }

    /// <summary>The given masks one after the other, duplicates kept, in a new array.</summary>
    public static WhoIsItemDefinition[] MergeMasks(params WhoIsItemDefinition[][] masks)
    {
        ArgumentNullException.ThrowIfNull(masks);
        var merged = new List<WhoIsItemDefinition>();
        foreach (var mask in masks)
            if (mask is not null) merged.AddRange(mask);
        return merged.ToArray();
    }
}
