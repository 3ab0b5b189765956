using Engine;

namespace App.Util;

/// <summary>
/// A zone that switches a group of objects. With <see cref="optimalization"/> the objects are on (as
/// <see cref="volba"/> says) only while the hero is inside; without it the zone applies <see cref="volba"/> once
/// and removes itself.
/// </summary>
public sealed class HideTriggers : Behaviour
{
    public GameObject?[] objekty = Array.Empty<GameObject?>();
    public bool[] volba = Array.Empty<bool>();
    public bool optimalization;
    public bool Enter;

    protected override void Start()
    {
        if (volba.Length < objekty.Length)
            Log.Warning(this, "HideTriggers '{0}': {1} objects but {2} choices.", GameObject.Name, objekty.Length, volba.Length);
        if (optimalization) DeactivateAll();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Enter || !TriggerTags.IsTagged(other, Tags.Player)) return;
        Enter = true;
        for (int i = 0; i < objekty.Length; i++)
            if (objekty[i] is { } go && go.Alive()) go.SetActive(i < volba.Length && volba[i]);
        if (!optimalization) Hide();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!optimalization || !TriggerTags.IsTagged(other, Tags.Player)) return;
        Enter = false;
        DeactivateAll();
    }

    [CallableByName]
    public void Hide() => GameObject.SetActive(false);

    private void DeactivateAll()
    {
        foreach (var go in objekty)
            if (go is not null && go.Alive()) go.SetActive(false);
    }
}
