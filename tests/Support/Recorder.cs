using Engine;

namespace TestSupport;

/// <summary>A shared list that test components write "Object.Method" into.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = new();

    public void Add(string entry) => Calls.Add(entry);

    public void Clear() => Calls.Clear();

    public override string ToString() => string.Join(", ", Calls);
}

/// <summary>A behaviour that records every lifecycle call it gets as "ObjectName.Method".</summary>
public class RecordingBehaviour : Behaviour
{
    public CallLog? Calls;

    /// <summary>Run inside Awake, for scenarios that act from a creation handler.</summary>
    public Action<RecordingBehaviour>? OnAwake;

    /// <summary>Run inside Update.</summary>
    public Action<RecordingBehaviour>? OnUpdate;

    protected void Record(string method) => Calls?.Add($"{(IsAlive ? GameObject.Name : "?")}.{method}");

    protected override void Awake()
    {
        Record("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Record("OnEnable");
    protected override void Start() => Record("Start");
    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void Update()
    {
        Record("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Record("LateUpdate");
    protected override void OnDisable() => Record("OnDisable");
    protected override void OnDestroy() => Record("OnDestroy");
}
