/*
 * Finds the object the hero can interact with by polling distances. Initialize must run first: it
 * stores the player model and registers the tagged scene objects, and until then Update does
 * nothing. Update counts down a timer and runs Scan, which rewrites InteractiveObject from the
 * registered list. Between scans that property keeps its last value.
 */
using App.Player;
using Engine;

namespace App.Interaction;

/// <summary>Keeps the nearest interactive object within reach of the hero, rescanned every 0.33 s.</summary>
public sealed class InteractiveObjectSensor
{
    public const float SCAN_INTERVAL = 0.33f;
    public const float SCAN_DISTANCE = 3f;

    private float scanTimer;
    private bool isInitialized;
    private PlayerModel? player;
    private readonly List<InteractiveObject> list = new(4);

    public InteractiveObject? InteractiveObject { get; set; }

    /// <summary>How many objects the sensor watches.</summary>
    public int Count => list.Count;

    public void Initialize()
    {
        player = ServiceLocator.GetPlayerModel();
        foreach (var go in ServiceLocator.GetSceneObjects("Interaction"))
        {
            var interactive = go.GetComponent<InteractiveObject>();
            if (interactive is not null) Register(interactive);
        }
        isInitialized = true;
    }

    public void Update(float deltaTime)
    {
        if (!isInitialized) return;
        scanTimer -= deltaTime;
        if (scanTimer > 0f) return;
        // Restarts from the full interval and drops the overshoot: with 0.1 s frames, 0.33 falls
        // to -0.07 on the fourth, so scans come 0.4 s apart.
        scanTimer = SCAN_INTERVAL;
        Scan();
    }

    public void Register(InteractiveObject interactive)
    {
        // The terminals register themselves and are also found by their tag: one entry each.
        if (!list.Contains(interactive)) list.Add(interactive);
    }

    public void Unregister(InteractiveObject interactive) => list.Remove(interactive);

    private void Scan()
    {
        InteractiveObject = null;
        var hero = player?.Transform;
        if (!hero.Alive()) return;
        float best = float.MaxValue;
        var from = hero!.Position;
        foreach (var candidate in list)
        {
            if (!candidate.Alive()) continue;
            float d = System.Numerics.Vector3.Distance(from, candidate.Transform.Position);
            // Each candidate is held to its own Reach; on equal distances the later registered one
            // wins.
            if (d <= best && d <= candidate.Reach)
            {
                best = d;
                InteractiveObject = candidate;
            }
        }
    }
}
