using Engine;

namespace App.Util;

/// <summary>
/// A pick-up lying in the world: raises <see cref="Collected"/> when taken, and removes itself when nobody
/// took it within <see cref="autoDestroyTime"/> seconds of its first enabling (0 or less keeps it).
/// </summary>
public class CollectableItem : Behaviour
{
    public float autoDestroyTime = 30f;
    public int nameID;
    private readonly DurationTimer timer = new();

    public event Action<CollectableItem>? Collected;

    public int NameID => nameID;

    protected override void OnEnable()
    {
        // Re-enabling never restarts the life that is already running.
        if (autoDestroyTime > 0f && !timer.Running()) timer.Run(autoDestroyTime);
    }

    protected override void Update()
    {
        if (autoDestroyTime <= 0f || !timer.Done()) return;
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    public void Collect() => Collected?.Invoke(this);
}

/// <summary>A money pick-up worth <see cref="value"/>.</summary>
public sealed class CollectableMoney : CollectableItem
{
    public int value;
}
