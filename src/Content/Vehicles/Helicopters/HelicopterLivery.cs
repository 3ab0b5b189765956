using Engine;

namespace Content.Vehicles.Helicopters;

/// <summary>A helicopter's colours: the hull's paint and its trim.</summary>
public sealed record HelicopterLivery(string Name, Color Paint, Color Trim)
{
    public static readonly HelicopterLivery Police = new("Police", new Color(0.08f, 0.14f, 0.36f), new Color(0.95f, 0.95f, 0.95f));
    public static readonly HelicopterLivery Ambulance = new("Ambulance", new Color(0.95f, 0.95f, 0.95f), new Color(0.8f, 0.08f, 0.08f));
    public static readonly HelicopterLivery Civil = new("Civil", new Color(0.95f, 0.75f, 0.1f), new Color(0.08f, 0.08f, 0.09f));

    /// <summary>
    /// Repaints a helicopter made from the template: its hull's paint and trim slots get this livery's materials
    /// (made once per livery and world's builder, shared by every helicopter in it).
    /// </summary>
    public static void Apply(GameObject helicopter, HelicopterTemplateBuilder builder, Material paint, Material trim)
    {
        ArgumentNullException.ThrowIfNull(helicopter);
        ArgumentNullException.ThrowIfNull(builder);
        var model = helicopter.Transform.Find(HelicopterTemplateBuilder.ModelName);
        var renderer = model?.GameObject.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        var slots = renderer.SharedMaterials.ToArray();
        for (int i = 0; i < slots.Length; i++)
        {
            if (ReferenceEquals(slots[i], builder.Paint)) slots[i] = paint;
            else if (ReferenceEquals(slots[i], builder.Trim)) slots[i] = trim;
        }
        renderer.SharedMaterials = slots;
    }
}
