/*
 * Start looks the hero up once, and Update then compares distances on a timer, switching the child
 * object on or off.
 */
using Engine;

namespace App.AI;

/// <summary>Shows a collectable's coin only while the hero is within <see cref="hideDistance"/>; checked every 2 s.</summary>
#pragma warning disable IDE1006, CS8981 // The type keeps the name the scenes know it by.
public sealed class vypinanicoiinu : Behaviour
#pragma warning restore IDE1006, CS8981
{
    public const float CheckInterval = 2f;

    public GameObject? child;
    public GameObject? player;
    public float hideDistance = 50f;

    private float nextCheck;

    protected override void Start()
    {
        player = ServiceLocator.GetSceneObject(Tags.Player);
        nextCheck = Time.Time;
    }

    protected override void Update()
    {
        if (Time.Time < nextCheck) return;
        // Advances from the scheduled time, not the current one, so checks missed in a long frame
        // run on the following frames.
        nextCheck += CheckInterval;
        if (child is null || !child.IsAlive || player is null || !player.IsAlive) return;
        bool near = System.Numerics.Vector3.Distance(Transform.Position, player.Transform.Position) <= hideDistance;
        // Calls SetActive only when the state changes.
        if (child.ActiveSelf != near) child.SetActive(near);
    }
}
