using App.Util;
using Engine;

namespace App.Quests;

/// <summary>
/// Pick up the items placed under the objective. Each run collects fresh copies (instances of the template each
/// placed item is named after); the placed items stay as the pattern.
/// </summary>
public class ObjectiveCollect : GameplayObjective
{
    public List<CollectableItem> templates = new();
    public List<CollectableItem> itemsToCollect = new(16);

    protected override void OnInitialized()
    {
        templates.Clear();
        // The objective's own object is inactive by now, so the lookup must include inactive objects.
        GameObject.GetComponentsInChildren(templates, includeInactive: true);
        foreach (var item in templates) item.GameObject.SetActive(true);
    }

    protected override void OnActivated()
    {
        itemsToCollect.Clear();
        if (templates.Count == 0)
        {
            // A broken quest must not hold the player for good.
            Log.Error(this, "Collect objective '{0}' has no item to collect.", GameObject.Name);
            Finish();
            return;
        }
        foreach (var placed in templates)
        {
            var template = World.Templates.Get(placed.GameObject.Name);
            if (template is null)
            {
                Log.Error(this, "Collect objective '{0}' has an item '{1}' that is not a template.", GameObject.Name, placed.GameObject.Name);
                DestroyCopies();
                Finish();
                return;
            }
            var copy = World.Instantiate(template, placed.Transform.Position, placed.Transform.Rotation, Transform, active: false);
            var item = copy?.GetComponent<CollectableItem>();
            if (item is null)
            {
                // A template that builds nothing collectable would leave an unseen copy behind on every run.
                if (copy is not null) World.Destroy(copy);
                continue;
            }
            item.Collected += OnCollected;
            copy!.SetActive(true);
            itemsToCollect.Add(item);
            placed.GameObject.SetActive(false);
        }
        if (itemsToCollect.Count == 0) Finish();
    }

    protected override void OnDeactivated() => DestroyCopies();

    private void OnCollected(CollectableItem item)
    {
        item.Collected -= OnCollected;
        itemsToCollect.Remove(item);
        if (itemsToCollect.Count == 0 && IsActive) Finish();
    }

    private void DestroyCopies()
    {
        for (int i = itemsToCollect.Count - 1; i >= 0; i--)
        {
            var item = itemsToCollect[i];
            if (!item.Alive()) continue;
            item.Collected -= OnCollected;
            World.Destroy(item.GameObject);
        }
        itemsToCollect.Clear();
    }
}
