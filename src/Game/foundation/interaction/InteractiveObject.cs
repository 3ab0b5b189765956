using Engine;

namespace App.Interaction;

/// <summary>A world object the hero can use when close to it (quest givers, ATMs).</summary>
public class InteractiveObject : Behaviour
{
    private const float DefaultDistance = 3f;

    public float interactionDistance = DefaultDistance;
    private Action? interaction;

    /// <summary>The reach in metres; 0 or less means 3.</summary>
    public float InteractionDistance => interactionDistance;

    internal float Reach => interactionDistance > 0f ? interactionDistance : DefaultDistance;

    public event Action? Interaction
    {
        add => interaction += value;
        remove => interaction -= value;
    }

    public void Initialize() => OnInitialized();

    public void Interact()
    {
        OnInteract();
        interaction?.Invoke();
    }

    protected override void Update() => OnUpdate();

    protected override void OnDestroy() => interaction = null;

    protected virtual void OnInitialized() { }

    protected virtual void OnInteract() { }

    protected virtual void OnUpdate() { }
}
