using App.Settings;
using Engine;

namespace App.AI;

/// <summary>
/// While its person sits in a vehicle far from the hero, switches the person's behaviours off and hides its body;
/// both come back when the hero approaches. It checks every 2 s and only acts on seated people.
/// </summary>
#pragma warning disable IDE1006 // The type keeps the name the people's code knows it by.
public class hideDistance : Behaviour
#pragma warning restore IDE1006
{
    /// <summary>Hiding distances (m) by quality level.</summary>
    public static readonly int[] QualityTable = { 30, 45, 70, 80 };

    public int maxDistance = 50;
    public int interval = 2;
    public Transform? player;
    public float nextTime;
    public float playerDistance;
    public bool stop = true;
    public bool visible = true;
    public Behaviour[] comps = Array.Empty<Behaviour>();
    public Transform[] childs = Array.Empty<Transform>();
    public readonly Dictionary<Behaviour, bool> componentsEnabled = new(ReferenceEqualityComparer.Instance);

    public int optimalNum;

    protected override void Awake()
    {
        player = ServiceLocator.GetSceneObject(Tags.Player)?.Transform;
        var quality = ServiceLocator.Get<QualitySchemeManager>();
        if (quality is not null)
        {
            optimalNum = quality.Level;
            maxDistance = QualityTable[optimalNum];
        }
        comps = GameObject.GetComponents<Behaviour>();
        var list = new List<Transform>();
        Collect(Transform, list);
        childs = list.ToArray();
    }

    private static void Collect(Transform t, List<Transform> list)
    {
        if (!t.GameObject.ActiveSelf) return;
        list.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), list);
    }

    protected override void OnEnable()
    {
        stop = false;
        nextTime = Time.Time + interval;
    }

    protected override void Update()
    {
        if (stop || Time.Time < nextTime) return;
        nextTime += interval;
        Check();
    }

    private void Check()
    {
        if (Transform.Parent is null)
        {
            stop = true;
            return;
        }
        if (player is null || !player.IsAlive) return;
        playerDistance = System.Numerics.Vector3.Distance(Transform.Position, player.Position);
        if (playerDistance > maxDistance && visible) Hide();
        else if (playerDistance <= maxDistance && !visible) Show();
    }

    private void Hide()
    {
        visible = false;
        componentsEnabled.Clear();
        foreach (var c in comps)
        {
            if (!c.IsAlive) continue;
            componentsEnabled[c] = c.Enabled;
            if (!ReferenceEquals(c, this)) c.Enabled = false;
        }
        WalkChildren(false);
    }

    private void Show()
    {
        visible = true;
        foreach (var (c, wasEnabled) in componentsEnabled)
        {
            if (wasEnabled && c.IsAlive) c.Enabled = true;
        }
        WalkChildren(true);
    }

    // Stops right after the skeleton's root (the first object with a rigid body): it hides everything below it.
    private bool WalkChildren(bool active)
    {
        foreach (var t in childs)
        {
            if (!t.IsAlive) continue;
            var go = t.GameObject;
            if (go.CompareTag(Tags.Enemy) || go.CompareTag(Tags.Interaction)) continue;
            go.SetActive(active);
            if (go.GetComponent<Rigidbody>() is not null) return true;
        }
        return false;
    }

    protected override void OnDisable()
    {
        stop = true;
        if (!visible) Show();
    }

    /// <summary>Shows the person again and suspends the checks; its driver calls this when the person leaves a vehicle.</summary>
    public void ResetStats()
    {
        bool wasHidden = !visible;
        visible = true;
        stop = true;
        foreach (var (c, wasEnabled) in componentsEnabled)
        {
            if (wasEnabled && c.IsAlive) c.Enabled = true;
        }
        if (!wasHidden && componentsEnabled.Count == 0) return;
        if (WalkChildren(true)) return;
        componentsEnabled.Clear();
        nextTime = Time.Time + interval;
    }
}
