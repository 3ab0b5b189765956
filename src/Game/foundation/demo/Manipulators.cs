using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>A button that moves an object by a fixed step.</summary>
public sealed class moveButton : Behaviour
{
    public Transform? objectTransform;
    public Vector3 translate;

    protected override void Start() => DemoChecks.Require(this, objectTransform is not null, nameof(objectTransform));

    [CallableByName]
    public void onButton()
    {
        if (objectTransform is not null && objectTransform.Alive()) objectTransform.LocalPosition += translate;
    }
}

/// <summary>A button that turns an object by fixed angles.</summary>
public sealed class rotateButton : Behaviour
{
    public Transform? objectTransform;
    public Vector3 rotation;

    protected override void Start() => DemoChecks.Require(this, objectTransform is not null, nameof(objectTransform));

    [CallableByName]
    public void onButton()
    {
        if (objectTransform is not null && objectTransform.Alive()) objectTransform.LocalEulerAngles += rotation;
    }
}

/// <summary>Keeps its object's local position inside a box, axis by axis, after the frame's manipulators moved it.</summary>
public sealed class moveLimit : Behaviour
{
    public Vector3 MinRange = new(-6f, -6f, -6f);
    public Vector3 MaxRange = new(6f, 6f, 6f);

    protected override void LateUpdate()
    {
        var p = Transform.LocalPosition;
        var clamped = Vector3.Clamp(p, MinRange, MaxRange);
        if (clamped != p) Transform.LocalPosition = clamped;
    }
}

/// <summary>Keeps its object's local rotation angles inside their ranges, axis by axis.</summary>
public sealed class rotateLimit : Behaviour
{
    public Vector3 MinRange = Vector3.Zero;
    public Vector3 MaxRange = new(360f, 360f, 360f);

    protected override void LateUpdate()
    {
        var a = Transform.LocalEulerAngles;
        var clamped = Vector3.Clamp(a, MinRange, MaxRange);
        if (clamped != a) Transform.LocalEulerAngles = clamped;
    }
}

/// <summary>Puts its object back at a stored world position.</summary>
public sealed class resetPosition : Behaviour
{
    public Vector3 position;

    [CallableByName]
    public void resetPos() => Transform.Position = position;
}

/// <summary>A buzzing wanderer: a new random velocity every few frames; none while switched off.</summary>
public sealed class moveRandom : Behaviour
{
    public float speed = 1f;
    public float timeUpdate = 2f;
    public Rigidbody? rb;
    public float step;

    protected override void Start() => rb = GameObject.GetComponent<Rigidbody>();

    protected override void LateUpdate()
    {
        step += Time.DeltaTime;
        if (rb is null || !(step > timeUpdate * Time.DeltaTime)) return;
        var r = World.Random;
        rb.Velocity = new Vector3(r.Range(-speed, speed), r.Range(-speed, speed), r.Range(-speed, speed));
        step = 0f;
    }

    protected override void OnDisable()
    {
        if (rb is not null && rb.Alive()) rb.Velocity = Vector3.Zero;
    }
}

/// <summary>Loops its object through way points at a steady speed.</summary>
public sealed class autoTarget : Behaviour
{
    public float speed;
    public float step;
    public Transform?[] targets = Array.Empty<Transform?>();
    public int count;
    public int next;

    protected override void Start()
    {
        if (!DemoChecks.Require(this, targets.Length > 0 && targets.All(t => t is not null), nameof(targets))) return;
        Transform.Position = targets[0]!.Position;
    }

    protected override void Update()
    {
        step = speed * Time.DeltaTime;
        next = count + 1 < targets.Length ? count + 1 : 0;
        var goal = targets[next];
        if (goal is null || !goal.Alive()) return;
        var p = Vector3Ext.MoveTowards(Transform.Position, goal.Position, step);
        Transform.Position = p;
        if (Vector3.DistanceSquared(p, goal.Position) < 1e-8f) count = next;
    }
}

/// <summary>Keeps its object looking at a target, world up as up.</summary>
public sealed class View : Behaviour
{
    public Transform? Target;

    protected override void Start() => DemoChecks.Require(this, Target is not null, nameof(Target));

    protected override void Update()
    {
        if (Target is not null && Target.Alive()) Transform.LookAt(Target.Position, Vector3.UnitY);
    }
}

internal static class Vector3Ext
{
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= maxStep || length < 1e-9f) return to;
        return from + (d / length * maxStep);
    }
}
