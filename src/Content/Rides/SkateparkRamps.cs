using App.Skatepark;
using Content.City;
using Engine;
using LayoutRampData = Content.City.RampData;
using RampData = App.Skatepark.RampData;

namespace Content.Rides;

/// <summary>
/// Turns the skatepark's vert and corner ramps into <see cref="VertRamp"/>s on the objects whose colliders the
/// board's wheel reports. Every vert ramp shares one <see cref="RampData"/> and both corners another, each made
/// once per city from the layout's records, so nothing of one city is kept for the next.
/// </summary>
internal sealed class SkateparkRamps : ICityContributor
{
    public const string ContributorName = "SkateparkRamps";
    public const string GroupPath = "Skatepark";

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var park = context.Layout.Sites.Skatepark;
        var group = context.Group(GroupPath).Transform;
        var shared = new Dictionary<LayoutRampData, RampData>();
        foreach (var ramp in park.Ramps)
        {
            if (ramp.Ramp is not (RampKind.Vert or RampKind.Corner)) continue;
            var go = group.Find($"Ramp_{ramp.Index}")?.GameObject;
            if (go is null)
            {
                context.Log.Error("The skatepark has no object 'Ramp_{0}'; that ramp launches no vert jumps.", ramp.Index);
                continue;
            }
            if (!shared.TryGetValue(ramp.Data, out var data))
            {
                data = ToGame(ramp.Data);
                shared[ramp.Data] = data;
            }
            go.AddComponent<VertRamp>(v => v.rampData = data);
        }
    }

    /// <summary>The game's ramp data from the layout's record of the same name.</summary>
    public static RampData ToGame(LayoutRampData layout) => new()
    {
        vertNormal = layout.VertNormal,
        copingPosition = layout.CopingPosition,
        minVertY = layout.MinVertY,
        isCorner = layout.IsCorner,
    };
}
