using System.Numerics;
using Engine;

namespace Engine.Physics.Tests;

public class StepOrderTests
{
    /// <summary>Logs FixedUpdate and every physics callback by kind, and swaps two pairs of colliders each step.</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Kinds = new();
        public Collider[] Swapped = Array.Empty<Collider>();
        public bool Swapping;

        protected override void FixedUpdate()
        {
            Kinds.Add("F");
            if (!Swapping) return;
            foreach (var c in Swapped) c.Enabled = !c.Enabled;
        }

        protected override void OnTriggerEnter(Collider other) => Kinds.Add("TE");
        protected override void OnTriggerStay(Collider other) => Kinds.Add("TS");
        protected override void OnTriggerExit(Collider other) => Kinds.Add("TX");
        protected override void OnCollisionEnter(Collision collision) => Kinds.Add("CE");
        protected override void OnCollisionStay(Collision collision) => Kinds.Add("CS");
        protected override void OnCollisionExit(Collision collision) => Kinds.Add("CX");
    }

    [Fact]
    public void Each_step_runs_FixedUpdate_then_trigger_exits_enters_stays_then_collision_exits_enters_stays()
    {
        using var scene = new Scene();
        // The recorder's box rests on one of two supports and sits in one of two zones; the two of
        // each pair swap every step, so every step has an exit, an enter and stays of both kinds.
        var supportA = scene.Object("SupportA", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 1, 4));
        var supportB = scene.Object("SupportB", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 1, 4));
        supportB.Enabled = false;
        var zoneA = scene.TriggerBox("ZoneA", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3));
        var zoneB = scene.TriggerBox("ZoneB", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3));
        zoneB.Enabled = false;
        var body = scene.Box("Recorder", new Vector3(0, 0.5f, 0));
        var recorder = body.GameObject.AddComponent<Recorder>();
        recorder.Swapped = new Collider[] { supportA, supportB, zoneA, zoneB };
        scene.Step(30);
        recorder.Swapping = true;
        scene.Step(1);
        recorder.Kinds.Clear();

        scene.Step(3);

        var steps = Split(recorder.Kinds);
        Assert.Equal(3, steps.Count);
        foreach (var step in steps) Assert.Equal(new[] { "F", "TX", "TE", "TS", "CX", "CE", "CS" }, step);
    }

    private static List<string[]> Split(List<string> kinds)
    {
        var steps = new List<string[]>();
        var current = new List<string>();
        foreach (var k in kinds)
        {
            if (k == "F" && current.Count > 0)
            {
                steps.Add(current.ToArray());
                current.Clear();
            }
            if (current.Count == 0 || current[^1] != k) current.Add(k);
        }
        if (current.Count > 0) steps.Add(current.ToArray());
        return steps;
    }

    /// <summary>Holds the collider of the last stay until the next FixedUpdate, like the game's trigger monitor.</summary>
    private sealed class Monitor : Behaviour
    {
        private Collider? marked;
        public Collider? Held { get; private set; }

        protected override void FixedUpdate()
        {
            Held = marked;
            marked = null;
        }

        protected override void OnTriggerStay(Collider other) => marked = other;
    }

    [Fact]
    public void A_monitor_drops_a_collider_exactly_one_step_after_its_last_stay()
    {
        using var scene = new Scene();
        var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var monitor = zone.GameObject.AddComponent<Monitor>();
        var visitor = scene.Object("Visitor", Vector3.Zero).AddComponent<SphereCollider>();
        var held = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            if (i == 3) visitor.Enabled = false;
            scene.Step();
            held.Add(monitor.Held is not null);
        }
        // The stay of step k is taken over in step k + 1's FixedUpdate. The visitor is switched off
        // before step 4: step 4 still holds step 3's stay, and with no stay in step 4 it is dropped in step 5.
        Assert.Equal(new[] { false, true, true, true, false, false }, held);
    }

    private sealed class Pusher : Behaviour
    {
        public Rigidbody? Body;

        protected override void FixedUpdate() => Body!.AddForce(new Vector3(60f, 0, 0));
    }

    [Fact]
    public void A_force_added_in_FixedUpdate_acts_in_that_same_step()
    {
        using var scene = new Scene();
        var body = scene.Box("Box", new Vector3(0, 10, 0), mass: 2f);
        body.UseGravity = false;
        var pusher = body.GameObject.AddComponent<Pusher>();
        pusher.Body = body;
        scene.Step();
        // F / m × dt = 60 / 2 / 60 = 0.5 m/s, already after the first step.
        Assert.Equal(0.5f, body.Velocity.X, 4);
        scene.Step();
        Assert.Equal(1.0f, body.Velocity.X, 4);
    }
}
