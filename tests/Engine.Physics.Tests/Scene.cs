/*
 * Gives the physics tests a running headless world, short builders for common objects, and a
 * recorder for callbacks. Scene owns a HeadlessRunner, which supplies the world and the log; a
 * test builds objects, advances time with Step and disposes the scene when done. Box and Ball
 * return the Rigidbody, while Ground and TriggerBox return a collider and add no body. Counter is
 * attached to an object to record which callbacks it receives and to run a test's own code inside
 * some of them.
 */
using System.Numerics;
using Engine;

namespace Engine.Physics.Tests;

/// <summary>A headless world with a few builders for physics scenes.</summary>
internal sealed class Scene : IDisposable
{
    public Scene()
    {
        Runner = new HeadlessRunner();
        Runner.Start(_ => { });
        // Fetched once after Start and kept for the scene's lifetime, whereas World and Log are
        // read from the runner on each access.
        Physics = World.Physics();
    }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public PhysicsWorld Physics { get; }

    public CapturingLogSink Log => Runner.Log;

    public void Step(int frames = 1) => Runner.Step(frames);

    /// <summary>An object at a world position, or at a local position under <paramref name="parent"/>.</summary>
    public GameObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        // Without a parent the position is in world space; with one it is an offset that moves and
        // turns with the parent.
        if (parent is null) go.Transform.Position = position;
        else go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>A static box whose top face lies at y = 0.</summary>
    public BoxCollider Ground(float size = 100f, string name = "Ground")
    {
        // The box is 1 high, so a centre at −0.5 brings its top to 0. A unit box then rests on it
        // at y = 0.5.
        var go = Object(name, new Vector3(0, -0.5f, 0));
        return go.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1, size));
    }

    public Rigidbody Box(string name, Vector3 position, float mass = 1f, Vector3? size = null)
    {
        // The position is the box's centre, and leaving out the size gives a unit cube.
        var go = Object(name, position);
        go.AddComponent<BoxCollider>(b => b.Size = size ?? Vector3.One);
        return go.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var go = Object(name, position);
        go.AddComponent<SphereCollider>(s => s.Radius = radius);
        return go.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    public BoxCollider TriggerBox(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        // Under a parent the position is local, as in Object.
        var go = Object(name, position, parent);
        return go.AddComponent<BoxCollider>(b =>
        {
            b.Size = size;
            b.IsTrigger = true;
        });
    }

    public void Dispose() => Runner.Dispose();
}

/// <summary>Counts the physics callbacks an object gets, and keeps them in order as text.</summary>
internal sealed class Counter : Behaviour
{
    public readonly List<string> Calls = new();
    public int TriggerEnters, TriggerStays, TriggerExits, CollisionEnters, CollisionStays, CollisionExits;
    public Action<Counter, Collider>? OnEnter { get; set; }
    public Action<Counter, Collision>? OnHit { get; set; }
    public Action<Counter, Collision>? OnHitStay { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        // Count and text are updated before the hook runs, so a hook already sees the current call
        // in both. The collision handlers with a hook keep the same order.
        TriggerEnters++;
        Calls.Add($"TE {NameOf(other)}");
        OnEnter?.Invoke(this, other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        TriggerStays++;
        Calls.Add($"TS {NameOf(other)}");
    }

    protected override void OnTriggerExit(Collider other)
    {
        TriggerExits++;
        Calls.Add($"TX {NameOf(other)}");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        CollisionEnters++;
        Calls.Add($"CE {NameOf(collision.Collider)}");
        OnHit?.Invoke(this, collision);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        CollisionStays++;
        Calls.Add($"CS {NameOf(collision.Collider)}");
        OnHitStay?.Invoke(this, collision);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        CollisionExits++;
        Calls.Add($"CX {NameOf(collision.Collider)}");
    }

    /// <summary>
    /// Names the object that holds the collider, which may be a child of the one with the body.
    /// </summary>
    private static string NameOf(Collider c) => c.GameObject.Name;

    public void Reset()
    {
        // Clears the text and the counts together so they stay in step; the hooks remain set.
        Calls.Clear();
        TriggerEnters = TriggerStays = TriggerExits = CollisionEnters = CollisionStays = CollisionExits = 0;
    }
}
