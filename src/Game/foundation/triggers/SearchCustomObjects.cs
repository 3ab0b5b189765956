using Engine;

namespace App.Util;

/// <summary>Finds scene objects by name at start, one entry per name (none where nothing is found, so the positions match <see cref="Find"/>).</summary>
public sealed class SearchCustomObjects : Behaviour
{
    public Component? shoppingZone;
    public string[] Find = Array.Empty<string>();
    public List<GameObject?> FindObjects = new();

    protected override void Start()
    {
        foreach (var name in Find)
        {
            var found = string.IsNullOrEmpty(name) ? null : World.Find(name);
            if (found is null) Log.Warning(this, "SearchCustomObjects: no object named '{0}'.", name);
            FindObjects.Add(found);
        }
    }
}
