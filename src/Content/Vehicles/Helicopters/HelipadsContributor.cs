/*
 * Sets helicopters on the city's helipads during the content phase. Build walks the pads in list
 * order, claims each one, instantiates the registered template at its marker pose and picks the
 * livery by the pad's index. MaterialsOf then supplies the paint and trim that are applied through
 * the shared builder.
 */
using Content.City;
using Engine;

namespace Content.Vehicles.Helicopters;

/// <summary>
/// A helicopter on each of the city's helipads: the police livery at the police station's pad, the air ambulance's
/// at the hospital's, the civil one on the airfield apron.
/// </summary>
public sealed class HelipadsContributor : ICityContributor
{
    public const string ContributorName = "Helicopters";
    public const string GroupPath = "Vehicles/Helicopters";

    private readonly HelicopterTemplateBuilder builder;
    /// <summary>
    /// Filled on a livery's first use and kept between calls, so pads 2 and 3, both ambulances,
    /// would share one pair.
    /// </summary>
    private readonly Dictionary<HelicopterLivery, (Material Paint, Material Trim)> materials = new();

    public HelipadsContributor(HelicopterTemplateBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        this.builder = builder;
    }

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var world = context.World;
        // Without the template the method leaves before it asks for the group or claims a pad.
        if (!world.Templates.Contains(HelicopterTemplateBuilder.TemplateName)) return;
        var template = world.Templates.Get(HelicopterTemplateBuilder.TemplateName);
        if (template is null) return;
        var group = context.Group(GroupPath);
        var pads = context.Sites.Lists.Helipads;
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            // The claim comes before the instantiation, so a pad that is refused gets no
            // helicopter.
            if (!context.Sites.Claim(pad.Id, ContributorName)) continue;
            var pose = pad.MarkerPose;
            var helicopter = world.Instantiate(template, pose.Position, pose.Rotation, group.Transform);
            if (helicopter is null) continue;
            // The index counts skipped pads too: if pad 0 is refused, pad 1 still gets the police
            // livery.
            var livery = LiveryOf(i);
            var (paint, trim) = MaterialsOf(livery);
            HelicopterLivery.Apply(helicopter, builder, paint, trim);
        }
    }

    /// <summary>The layout lists the pads as the airfield's, the police station's, the hospital's.</summary>
    public static HelicopterLivery LiveryOf(int padIndex) => padIndex switch
    {
        0 => HelicopterLivery.Civil,
        1 => HelicopterLivery.Police,
        _ => HelicopterLivery.Ambulance,
    };

    private (Material, Material) MaterialsOf(HelicopterLivery livery)
    {
        if (materials.TryGetValue(livery, out var found)) return found;
        found = (new Material("HeliPaint" + livery.Name, livery.Paint), new Material("HeliTrim" + livery.Name, livery.Trim));
        materials[livery] = found;
        return found;
    }
}
