using Engine;

namespace App;

/// <summary>
/// One never-activated instance of each template asked for, kept under a hidden holder of the scene, to read the
/// values a template gives its instances (its kind, whether it carries a component). Templates are builders, so
/// nothing can be read before an instance exists; keeping one per template means a value is read without building
/// and destroying a whole vehicle each time someone asks. None of a prototype's creation handlers ever runs: the
/// holder is inactive. Readers read it and never change, reparent or keep its objects.
/// </summary>
public sealed class TemplatePrototypes
{
    /// <summary>The name of the scene's hidden holder.</summary>
    public const string HolderName = "~TemplatePrototypes~";

    // A template that failed to build is kept as null, so that its error is logged once and not on every read.
    private readonly Dictionary<Template, GameObject?> byTemplate = new();
    private readonly Transform holder;

    private TemplatePrototypes(Transform holder) => this.holder = holder;

    /// <summary>The hidden holder; its objects are the prototypes.</summary>
    public Transform Holder => holder;

    /// <summary>
    /// The prototype of <paramref name="template"/> for the scene of <paramref name="owner"/>, built on first request;
    /// null when the template fails to build (the engine logs the builder's error, once).
    /// </summary>
    public static GameObject? Of(GameObject owner, Template template)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(template);
        return For(owner).Get(template);
    }

    /// <summary>The scene's prototypes of <paramref name="owner"/>'s scene, made with the holder on first use.</summary>
    public static TemplatePrototypes For(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var services = owner.Scene.Services;
        var existing = services.Get<TemplatePrototypes>();
        // A holder that went with an unloaded scene leaves a record without objects behind it.
        if (existing is not null && existing.holder.Alive()) return existing;
        // Made under the owner's root and then freed, so that the holder belongs to the owner's scene even when
        // another scene is the active one.
        var go = owner.World.CreateObject(HolderName, owner.Transform.Root);
        go.SetActive(false);
        go.Transform.SetParent(null, false);
        var made = new TemplatePrototypes(go.Transform);
        services.Set(made);
        return made;
    }

    private GameObject? Get(Template template)
    {
        if (byTemplate.TryGetValue(template, out var kept) && (kept is null || kept.Alive())) return kept;
        var built = holder.World.Instantiate(template, holder, active: false);
        byTemplate[template] = built;
        return built;
    }
}
