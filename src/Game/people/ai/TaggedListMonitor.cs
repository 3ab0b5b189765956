using App.Util;
using Engine;

namespace App.AI;

/// <summary>
/// A scene's list built from its tagged objects, rebuilt on a timer of game time (the first time one interval
/// after creation), so the people and vehicles that read it never search the scene themselves.
/// </summary>
public abstract class TaggedListMonitor : Behaviour
{
    public readonly DurationTimer checkTimer = new();
    private readonly float interval;
    private readonly List<GameObject> found = new();

    protected TaggedListMonitor(float interval) => this.interval = interval;

    protected override void Start() => checkTimer.Run(interval);

    protected override void Update()
    {
        if (!checkTimer.Done()) return;
        checkTimer.Run(interval);
        Rebuild();
    }

    /// <summary>Lists now what the timer lists every interval.</summary>
    public void Rebuild()
    {
        Collect();
        // The list of finds must not keep objects alive until the next rebuild.
        found.Clear();
    }

    /// <summary>Clears the list and fills it again from <see cref="FindTagged"/>.</summary>
    protected abstract void Collect();

    /// <summary>The objects tagged <paramref name="tag"/> now, in a list the next call reuses; none in a world without the tag.</summary>
    protected List<GameObject> FindTagged(string tag)
    {
        found.Clear();
        try
        {
            World.FindAllWithTag(tag, found);
        }
        catch (UndefinedTagException)
        {
            // A world without the tag has no such objects.
        }
        return found;
    }
}
