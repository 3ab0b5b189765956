/*
 * Holds the tag strings as constants, plus a list of them that is built once by reflection. The
 * list takes the public literal string fields, so it leaves itself out, being a static readonly
 * field. A new public string constant therefore joins it without further edits.
 */
namespace App;

/// <summary>The scene tags the game compares with and searches for.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    /// <summary>
    /// AttackZone targets this tag unless its targetTags are set otherwise.
    /// </summary>
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Skeleton = "Skeleton";
    public const string MainCamera = "MainCamera";
    public const string CrossHair = "CrossHair";
    public const string VirtualTarget = "VirtualTarget";
    public const string GunLoad = "GunLoad";
    /// <summary>
    /// An object carries one exact tag string: an ordinal comparison with "Vehicle" does not match
    /// "VehicleCollider", so code that accepts both has to name both.
    /// </summary>
    public const string Vehicle = "Vehicle";
    public const string VehicleCollider = "VehicleCollider";
    public const string FallenVehiclePart = "FallenVehiclePart";
    public const string Bicycle = "Bicycle";
    public const string BicycleCollider = "BicycleCollider";
    public const string Gyroboard = "Gyroboard";
    public const string GyroboardCollider = "GyroboardCollider";
    public const string Skateboard = "Skateboard";
    public const string SkateboardCollider = "SkateboardCollider";
    public const string HandleTrigger = "HandleTrigger";
    public const string PassengerHandleTrigger = "PassengerHandleTrigger";
    public const string HeliGroundCollider = "HeliGroundCollider";
    public const string Money = "Money";
    public const string HealBox = "HealBox";
    public const string Armor = "Armor";
    /// <summary>
    /// Lower case, unlike its neighbours; an ordinal comparison with "Coin" fails.
    /// </summary>
    public const string Coin = "coin";
    public const string HospitalSpawnPosition = "HospitalSpawnPosition";
    public const string PoliceSpawnPosition = "PoliceSpawnPosition";
    public const string PlayerInitPosition = "PlayerInitPosition";
    /// <summary>
    /// The value is lower case although the constant's name is not, so use the constant rather than
    /// retyping its name.
    /// </summary>
    public const string GUI = "gui";
    public const string MusicPlayer = "MusicPlayer";
    public const string RagdollPart = "RagdollPart";
    public const string Lamp = "Lamp";
    public const string Dumpster = "Dumpster";
    public const string Dump = "Dump";
    public const string ImpactSquashArea = "ImpactSquashArea";
    public const string RoadSegment = "RoadSegment";
    public const string VertRamp = "VertRamp";
    public const string LoopRamp = "LoopRamp";
    /// <summary>
    /// InteractiveObjectSensor searches for this tag with its own literal, so a changed value has
    /// to be changed there too.
    /// </summary>
    public const string Interaction = "Interaction";
    public const string CollectableItem = "CollectableItem";

    /// <summary>Every tag above, in declaration order, read from the constants themselves so the list cannot fall behind.</summary>
    public static readonly IReadOnlyList<string> All = typeof(Tags)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .OrderBy(f => f.MetadataToken)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();
}
