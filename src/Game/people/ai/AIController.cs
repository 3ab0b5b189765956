using System.Numerics;
using Engine;

namespace App.AI;

/// <summary>
/// The brain of an AI combat vehicle. The spawner calls <see cref="Initialize"/> and then <see cref="Spawn"/>;
/// a controller that nobody initialised does nothing. Its destruction is told once through
/// <see cref="ControllerDestroy"/>.
/// </summary>
public class AIController : Behaviour
{
    private Action<AIController>? controllerDestroy;

    public event Action<AIController>? ControllerDestroy
    {
        add => controllerDestroy += value;
        remove => controllerDestroy -= value;
    }

    protected virtual void OnInitialize() { }

    protected virtual void OnSpawn(Vector3 position) { }

    protected virtual void OnUpdate() { }

    public void Initialize() => OnInitialize();

    public void Spawn(Vector3 position) => OnSpawn(position);

    protected override void Update() => OnUpdate();

    protected override void OnDestroy()
    {
        var listeners = controllerDestroy;
        controllerDestroy = null;
        listeners?.Invoke(this);
    }
}
