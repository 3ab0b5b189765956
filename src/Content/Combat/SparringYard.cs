using System.Numerics;
using Content.City;
using Content.Foundation;
using Engine;
using Tags = App.Tags;

namespace Content.Combat;

/// <summary>
/// Four sparring partners in a row 3 m apart, 10 m ahead of the hero's start and facing it. A stand-in until
/// pedestrians fill the city.
/// </summary>
internal sealed class SparringYard : ICityContributor
{
    public const int Count = 4;
    public const float Spacing = 3f;
    public const float Ahead = 10f;

    public string Name => "SparringYard";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var marker = SceneSearch.ByTag(context.Scene, Tags.PlayerInitPosition);
        var start = marker?.Transform.Position ?? Vector3.Zero;
        var facing = marker?.Transform.Rotation ?? Quaternion.Identity;
        Place(context.World, context.Group("SparringYard").Transform, start, facing, Ahead);
    }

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
