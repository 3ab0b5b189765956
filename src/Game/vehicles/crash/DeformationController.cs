using Engine;

namespace App.Vehicles.Crash;

/// <summary>
/// Prepares a car's dentable parts: the body shells that dent but stay on (<see cref="mainCabs"/>) and the loose parts
/// that may fall off (<see cref="parts"/>) get a collider, a <see cref="Deformable"/> and, for parts, a
/// <see cref="DropOff"/>, and the tag and layer by which the game knows them as car parts.
/// </summary>
public sealed class DeformationController : Behaviour
{
    public bool applyComponents;
    public float hardness = 0.6f;
    public GameObject? mainParent;
    public GameObject?[] mainCabs = [];
    public GameObject?[] parts = [];
    public bool componentsApplied;
    public bool removeComponents;
    public bool tagAndLayerApplied;
    public List<Collider>? colliders;
    public List<Deformable>? impacts;
    public List<DropOff>? drops;
    public string impactlayerName = "Impact";
    public List<Deformable>? deformableParts;

    public bool AreComponentsApplied => componentsApplied;

    /// <summary>The cabs' deformables, then the parts', in array order; built at the first call and the same list after.</summary>
    public List<Deformable> GetDeformables()
    {
        if (deformableParts is not null) return deformableParts;
        deformableParts = new List<Deformable>();
        foreach (var cab in mainCabs)
            if (cab.Alive() && cab!.GetComponent<Deformable>() is { } d) deformableParts.Add(d);
        foreach (var part in parts)
            if (part.Alive() && part!.GetComponent<Deformable>() is { } d) deformableParts.Add(d);
        return deformableParts;
    }

    /// <summary>Gives every cab and part what it lacks of a collider and a deformable, and every part a drop-off.</summary>
    public void Apply()
    {
        foreach (var cab in mainCabs)
            if (cab.Alive()) Prepare(cab!);
        if (parts.Length == 0)
        {
            Log.Error(this, "{0}", "! exception: " + this + " ApplyComponents() Fill parts array by childs at first");
            applyComponents = false;
            return;
        }
        foreach (var part in parts)
        {
            if (!part.Alive()) continue;
            Prepare(part!);
            if (part!.GetComponent<DropOff>() is null) part.AddComponent<DropOff>();
        }
        componentsApplied = true;
    }

    /// <summary>Removes, at once, every part's box colliders, drop-off and deformable.</summary>
    public void RemoveComponents()
    {
        foreach (var part in parts)
        {
            if (!part.Alive()) continue;
            foreach (var box in part!.GetComponents<BoxCollider>()) World.DestroyImmediate(box);
            if (part.GetComponent<DropOff>() is { } drop) World.DestroyImmediate(drop);
            if (part.GetComponent<Deformable>() is { } deformable) World.DestroyImmediate(deformable);
        }
        componentsApplied = false;
    }

    protected override void Start()
    {
        colliders = new List<Collider>();
        impacts = new List<Deformable>();
        drops = new List<DropOff>();
    }

    protected override void Update()
    {
        if (!componentsApplied)
        {
            if (applyComponents) Apply();
            applyComponents = false;
        }
        if (removeComponents)
        {
            RemoveComponents();
            removeComponents = false;
        }
        if (tagAndLayerApplied) return;
        int layer = World.Layers.NameToLayer(impactlayerName);
        foreach (var go in mainCabs.Concat(parts))
        {
            if (!go.Alive()) continue;
            go!.Tag = Tags.VehicleCollider;
            if (layer >= 0) go.Layer = layer;
        }
        tagAndLayerApplied = true;
    }

    private void Prepare(GameObject go)
    {
        if (go.GetComponent<Collider>() is null)
        {
            // The engine's default box is a metre on each side; the part's own mesh gives its size.
            var bounds = go.GetComponent<MeshFilter>()?.SharedMesh?.Bounds;
            go.AddComponent<BoxCollider>(c =>
            {
                if (bounds is { } b)
                {
                    c.Center = b.Center;
                    c.Size = b.Size;
                }
            });
        }
        if (go.GetComponent<Deformable>() is null)
        {
            float h = hardness;
            go.AddComponent<Deformable>(d =>
            {
                d.UseOwnSettings = true;
                d.Hardness = h;
            });
        }
    }
}
