using System.Numerics;
using Engine;
using Tags = App.Tags;

namespace Content.Combat;

/// <summary>
/// Four sparring partners in a row 3 m apart, in front of a start and facing it: the tool scene's training row.
/// The city has people of its own instead.
/// </summary>
internal static class SparringYard
{
    public const int Count = 4;
    public const float Spacing = 3f;
    public const float Ahead = 10f;

    /// <summary>Places the row <paramref name="ahead"/> m in front of <paramref name="start"/>, each partner facing it.</summary>
    public static void Place(World world, Transform? parent, Vector3 start, Quaternion facing, float ahead)
    {
        var template = world.Templates.Get(SparringPartnerTemplate.Name);
        if (template is null) return;
        var towardsStart = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var position in Spots(start, facing, ahead))
            world.Instantiate(template, position, towardsStart, parent);
    }

    /// <summary>Where the partners stand, from the hero's left to his right.</summary>
    public static IEnumerable<Vector3> Spots(Vector3 start, Quaternion facing, float ahead = Ahead)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        var right = Vector3.Transform(Vector3.UnitX, facing);
        for (int i = 0; i < Count; i++)
            yield return start + (forward * ahead) + (right * ((i - ((Count - 1) / 2f)) * Spacing));
    }
}
