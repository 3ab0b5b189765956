using Engine;

namespace Content.City;

/// <summary>The street props: one instance of its template per prop site, grouped by kind.</summary>
internal sealed class CityProps : ICityContributor
{
    public string Name => "CityProps";

    public CityPhase Phase => CityPhase.Props;

    // Group names stay clear of the props' own names: only breakable props may start with "EL" or "Trash".
    private static string GroupName(PropKind kind) => kind switch
    {
        PropKind.StreetLamp => "Lamps",
        PropKind.TrashBin => "Bins",
        PropKind.Bench => "Benches",
        PropKind.Hydrant => "Hydrants",
        _ => "Bollards",
    };

    public void Build(CityBuildContext context)
    {
        var templates = new Dictionary<PropKind, Template?>();
        foreach (var prop in context.Layout.Sites.Props)
        {
            if (!templates.TryGetValue(prop.Prop, out var template))
                templates[prop.Prop] = template = context.World.Templates.Get(StreetPropTemplates.NameOf(prop.Prop));
            if (template is null) continue;
            var parent = context.Group("Props/" + GroupName(prop.Prop)).Transform;
            var go = context.Builder.Instantiate(template, prop.Pose.Position, prop.Pose.Rotation, parent);
            if (go is null) continue;
            context.SetObjectFor(prop.Id, go);
            context.PropCount++;
        }
    }
}
