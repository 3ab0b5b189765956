/*
 * Compares two copies of one template in the same world: a live one at x = 4 and a kept one at x =
 * -4 that is inactive in one of four ways. Cases pairs each way with each of eleven systems,
 * giving 44 runs of a single test. Each run builds both copies, steps 30 times and then checks
 * only the system named by its case. The live copy acts as the control: without it, a system that
 * did nothing at all would pass.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Engine.Physics.Tests;

/// <summary>
/// Objects kept inactive (under an inactive root, or as a template's prototype) cost no system anything: a live
/// instance of the same template beside them shows what each system would have done with them.
/// </summary>
public class InactiveHierarchyTests
{
    /// <summary>
    /// Counts any lifecycle or update callback, so a total of 0 proves that none of the six ran.
    /// Within this class the name means this counter, whose Calls is a number, not the list of
    /// strings that DeterminismTests reads.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Calls;
        protected override void Awake() => Calls++;
        protected override void OnEnable() => Calls++;
        protected override void Start() => Calls++;
        protected override void Update() => Calls++;
        protected override void FixedUpdate() => Calls++;
        protected override void LateUpdate() => Calls++;
    }

    private static readonly Mesh Cube = Mesh.Box(Vector3.One);
    /// <summary>
    /// A constant, audible level, looped by the template so that the live copy is still playing
    /// when the check comes.
    /// </summary>
    private static readonly AudioClip Hum = AudioClip.FromSamples("hum", Enumerable.Repeat(0.5f, AudioClip.SampleRate).ToArray())!;

    /// <summary>A body, a mesh, a sound, an agent, a light and a camera on the root; a tagged, named, counting child.</summary>
    private static readonly Template Car = new("KeptCar", root =>
    {
        var w = root.World;
        root.AddComponent<Counter>();
        root.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        root.AddComponent<MeshFilter>().SharedMesh = Cube;
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material("Paint", Color.White);
        root.AddComponent<AudioSource>(s =>
        {
            s.Clip = Hum;
            s.Loop = true;
            s.PlayOnAwake = true;
        });
        root.AddComponent<NavAgent>();
        root.AddComponent<Light>();
        root.AddComponent<Camera>().Depth = 5f;
        var part = w.CreateObject("KeptPart", root.Transform);
        part.Tag = "Kept";
        part.AddComponent<Counter>();
    });

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // These strings are also the labels of the switches in the test. An unknown way of keeping
        // would fall into the prototype branch, and an unknown system would match no case and
        // check nothing, so change both places together.
        foreach (var keeping in new[] { "under an inactive root", "switched off under an active root", "prototype", "prototype switched on by a reader" })
            foreach (var system in new[] { "updated", "stepped", "hit by a ray", "drawn", "heard", "navigated", "lit", "a camera", "found by name", "found by tag", "found by type" })
                data.Add(keeping, system);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_copy_is_never_visited(string keeping, string system)
    {
        using var scene = new Scene();
        var w = scene.World;
        // Defined before any copy is built, since the template gives this tag to its child.
        w.Tags.Define("Kept");
        GameObject live = null!, kept = null!;
        Camera view = null!;
        scene.Runner.Run(() =>
        {
            scene.Ground();
            view = scene.Object("View", new Vector3(0f, 3f, -20f)).AddComponent<Camera>();
            live = w.Instantiate(Car, new Vector3(4f, 5f, 0f), Quaternion.Identity)!;
            switch (keeping)
            {
                case "under an inactive root":
                    var holder = w.CreateObject("Holder");
                    // The holder is switched off before the copy is made under it. Done the other
                    // way round, the copy would be active for a moment and its counters could
                    // leave 0.
                    holder.SetActive(false);
                    kept = w.Instantiate(Car, new Vector3(-4f, 5f, 0f), Quaternion.Identity, holder.Transform)!;
                    break;
                case "switched off under an active root":
                    // Created inactive through the argument instead of a later SetActive(false),
                    // for the same reason; here the parent itself is active.
                    kept = w.Instantiate(Car, new Vector3(-4f, 5f, 0f), Quaternion.Identity, w.CreateObject("Holder").Transform, active: false)!;
                    break;
                default:
                    // The kept object is the template's own prototype, not an instance of it, so
                    // it is moved into place by hand.
                    kept = w.Templates.Prototype(Car)!;
                    kept.Transform.Position = new Vector3(-4f, 5f, 0f);
                    // Switching the prototype itself on must not make it active in the hierarchy;
                    // the assertion after the steps checks this.
                    if (keeping == "prototype switched on by a reader") kept.SetActive(true);
                    break;
            }
        });
        scene.Step(30);
        Assert.False(kept.ActiveInHierarchy);
        // Searched from the kept root, because a lookup by name through the world is expected to
        // find the live child.
        var keptPart = kept.Transform.Find("KeptPart")!.GameObject;

        switch (system)
        {
            case "updated":
                // Thirty steps bring at least one update each, and the start-up callbacks push the
                // total past 30.
                Assert.True(live.GetComponent<Counter>()!.Calls > 30);
                Assert.Equal(0, kept.GetComponent<Counter>()!.Calls + keptPart.GetComponent<Counter>()!.Calls);
                break;
            case "stepped":
                // Half a second of free fall is about 1.2 m, from 5 to roughly 3.8, while the kept
                // copy must stay at exactly 5.
                Assert.True(live.Transform.Position.Y < 4.5f, "the live car falls");
                Assert.Equal(5f, kept.Transform.Position.Y);
                Assert.Equal(Vector3.Zero, kept.GetComponent<Rigidbody>()!.Velocity);
                break;
            case "hit by a ray":
                // The ray starts 10 m above wherever the live copy has fallen to, and so meets it
                // first.
                Assert.True(scene.Physics.Raycast(live.Transform.Position + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var onLive));
                Assert.Same(live, onLive.Collider!.GameObject);
                // This ray goes down through the kept copy at height 5; reaching the ground shows
                // that its collider is not in the simulation.
                Assert.True(scene.Physics.Raycast(new Vector3(-4f, 10f, 0f), -Vector3.UnitY, out var onKept));
                Assert.Equal("Ground", onKept.Collider!.GameObject.Name);
                break;
            case "drawn":
                // The copies stand at equal distances left and right of the view's axis, so the
                // kept one is not missing merely for lying off to one side.
                var drawn = RenderLists.Build(view).Opaque.Select(i => i.Renderer.GameObject).ToList();
                Assert.Contains(live, drawn);
                Assert.DoesNotContain(kept, drawn);
                break;
            case "heard":
                Assert.True(live.GetComponent<AudioSource>()!.IsPlaying);
                Assert.False(kept.GetComponent<AudioSource>()!.IsPlaying);
                break;
            case "navigated":
                var agents = NavigationSystem.For(w).Agents;
                Assert.Contains(live.GetComponent<NavAgent>()!, agents);
                Assert.DoesNotContain(kept.GetComponent<NavAgent>()!, agents);
                break;
            case "lit":
                Assert.Contains(live.GetComponent<Light>()!, Light.All(w));
                Assert.DoesNotContain(kept.GetComponent<Light>()!, Light.All(w));
                break;
            case "a camera":
                Assert.Contains(live.GetComponent<Camera>()!, w.AllCameras);
                Assert.DoesNotContain(kept.GetComponent<Camera>()!, RenderLists.CamerasInOrder(w));
                break;
            case "found by name":
                Assert.Same(live.Transform.Find("KeptPart")!.GameObject, w.Find("KeptPart"));
                break;
            case "found by tag":
                Assert.Equal([live.Transform.Find("KeptPart")!.GameObject], w.FindAllWithTag("Kept"));
                Assert.Same(live.Transform.Find("KeptPart")!.GameObject, w.FindWithTag("Kept"));
                break;
            case "found by type":
                var counters = new List<Counter>();
                w.FindAll(counters);
                // One counter on the live root and one on its child; the kept pair would make it
                // 4.
                Assert.Equal(2, counters.Count);
                Assert.All(counters, c => Assert.Same(live, c.Transform.Root.GameObject));
                Assert.Same(live.GetComponent<Counter>(), w.FindFirst<Counter>());
                break;
        }
    }
}
