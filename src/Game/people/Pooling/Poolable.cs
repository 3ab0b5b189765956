using Engine;

namespace App.Spawn.Pooling;

/// <summary>
/// On every object a <see cref="SmartPooler"/> made: returns the object to its template's stack, by a call or
/// <see cref="autoPushTime"/> seconds after each time it comes out.
/// </summary>
public sealed class Poolable : Behaviour
{
    /// <summary>Seconds after which the object returns itself; 0 or less: never.</summary>
    public float autoPushTime = -1f;

    public Stack<GameObject>? poolables;
    public Transform? inactiveParent;
    public readonly DurationTimer autoPushTimer = new();

    private Resetor? resetor;
    private bool resetorSearched;

    /// <summary>True when the last pop made the object, false when it reused it.</summary>
    public bool IsNew { get; set; }

    internal bool InPool { get; set; }

    internal SmartPooler? Owner { get; set; }

    internal bool Watched { get; set; }

    public void Register(Stack<GameObject> stack, Transform parent)
    {
        poolables = stack;
        inactiveParent = parent;
    }

    public void Push()
    {
        autoPushTimer.Stop();
        if (InPool || poolables is null || !inactiveParent.Alive()) return;
        InPool = true;
        Transform.SetParent(inactiveParent, keepWorldPose: true);
        poolables.Push(GameObject);
    }

    public void UpdatePushTime(float pushTime)
    {
        autoPushTime = pushTime;
        if (autoPushTime > 0f)
        {
            autoPushTimer.Run(autoPushTime);
            if (!InPool) Owner?.Watch(this);
        }
    }

    public Resetor? GetResetor()
    {
        if (!resetorSearched)
        {
            resetor = GetComponent<Resetor>();
            resetorSearched = true;
        }
        return resetor;
    }

    internal bool TimerDone() => autoPushTimer.Done();

    protected override void OnEnable()
    {
        if (autoPushTime > 0f) autoPushTimer.Run(autoPushTime);
    }

    protected override void Update()
    {
        if (!autoPushTimer.Done()) return;
        Push();
    }
}
