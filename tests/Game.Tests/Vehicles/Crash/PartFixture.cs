/*
 * Builds a headless scene holding one hand-assembled car, so that damage tests can work against
 * known sizes, masses and links. Create starts the runner, assembles the objects inside the scene
 * callback, publishes them to the properties at its end and steps one frame before returning. The
 * component properties look their component up at each access, so they depend on those object
 * properties being filled. Tests then act through Run, the step methods and MoveBodyVertex, and
 * Dispose ends the runner that the fixture holds.
 */
using System.Numerics;
using App.Util;
using App.Vehicles;
using App.Vehicles.Crash;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles.Crash;

/// <summary>
/// A bare car for the damage rules: a kinematic root whose box (2 × 1 × 4 m from the ground) is the reference volume,
/// <see cref="Health"/> 1000, a hub with a seat and a handle, a grid-box "Body" shell, one loose "Part" holding a quarter
/// of the root's volume, one wheel with its mesh, the controller and the <see cref="Deformation"/>.
/// </summary>
internal sealed class PartFixture : IDisposable
{
    /// <summary>
    /// Static, so fixtures in one test run hand the same mesh object to their filters;
    /// MoveBodyVertex edits the filter's Mesh, not this field.
    /// </summary>
    public static readonly Mesh Shell = TestMeshes.GridBox(new Vector3(2f, 1f, 4f), 16);
    /// <summary>
    /// 1 × 1 × 2 = 2 m³ against the root box's 2 × 1 × 4 = 8 m³, which makes the quarter share.
    /// </summary>
    public static readonly Mesh PartMesh = TestMeshes.GridBox(new Vector3(1f, 1f, 2f), 8);

    private PartFixture(HeadlessRunner runner) => Runner = runner;

    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    /// <summary>
    /// Null until the end of the scene callback in Create, like the four objects below; code
    /// running inside that callback must use its own locals instead.
    /// </summary>
    public GameObject Root { get; private set; } = null!;
    public GameObject Body { get; private set; } = null!;
    public GameObject Part { get; private set; } = null!;
    public GameObject Wheel { get; private set; } = null!;
    public GameObject WheelMesh { get; private set; } = null!;
    public Deformation Deformation => Root.GetComponent<Deformation>()!;
    public Health Health => Root.GetComponent<Health>()!;
    public VehicleComponents Hub => Root.GetComponent<VehicleComponents>()!;
    public Deformable BodyDent => Body.GetComponent<Deformable>()!;
    public Deformable PartDent => Part.GetComponent<Deformable>()!;

    /// <summary>
    /// Without withBody only Deformation.body stays null: the Body object is still built and still
    /// listed in the controller's mainCabs. Without driven the seat is empty and the hub's driver
    /// is left unset.
    /// </summary>
    public static PartFixture Create(bool rootCollider = true, bool withBody = true, bool driven = true)
    {
        var f = new PartFixture(GameFixture.Runner());
        // The tag is defined ahead of Start, so it exists before the scene's objects are built.
        f.World.Tags.Define(App.Tags.ImpactSquashArea);
        f.Runner.Start(b =>
        {
            var root = b.CreateObject("Car");
            root.Tag = App.Tags.Vehicle;
            root.AddComponent<Rigidbody>(r =>
            {
                r.Mass = 1000f;
                // Kinematic, so gravity and contacts do not move the car and the positions below
                // hold while a test steps.
                r.IsKinematic = true;
            });
            if (rootCollider)
                root.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(2f, 1f, 4f);
                    // Half the height, so the box reaches from 0 to 1 m above the root's origin.
                    c.Center = new Vector3(0f, 0.5f, 0f);
                });
            var health = root.AddComponent<Health>(h => h.maxHealth = 1000f);
            var body = Child(root, "Body", new Vector3(0f, 0.5f, 0f));
            body.AddComponent<MeshFilter>().SharedMesh = Shell;
            body.AddComponent<MeshRenderer>();
            var part = Child(root, "Part", new Vector3(0f, 0.5f, 2.5f));
            part.AddComponent<MeshFilter>().SharedMesh = PartMesh;
            part.AddComponent<MeshRenderer>();
            // Two metres long around z 2.5, the part's box spans z 1.5 to 3.5; the root box ends
            // at z 2, so the part sticks out 1.5 m in front.
            part.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 1f, 2f));
            var seat = Child(root, "Sit Point", new Vector3(-0.4f, 0.4f, 0f));
            var handle = Child(root, "Handle Trigger", new Vector3(-1.3f, 0f, 0f));
            var passengerHandle = Child(root, "Passenger Handle Trigger", new Vector3(1.3f, 0f, 0f));
            var door = Child(root, "LeftDoor", new Vector3(-1.02f, 0f, 0.5f));
            var leaf = Child(door, "Leaf", Vector3.Zero);
            leaf.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.05f, 0.6f, 1f));
            leaf.AddComponent<MeshRenderer>();
            var doorDrop = door.AddComponent<DropOff>();
            var wheel = Child(root, "WheelFL", new Vector3(-0.8f, 0.35f, 1.3f));
            var wheelCollider = wheel.AddComponent<WheelCollider>(w => w.Radius = 0.33f);
            var wheelMesh = Child(root, "WheelMeshFL", new Vector3(-0.8f, 0.33f, 1.3f));
            // Added after its children, because the configuration stores their transforms and the
            // Health made above.
            root.AddComponent<VehicleComponents>(h =>
            {
                h.type = VehicleType.Car;
                h.sitPoint = seat.Transform;
                h.handleTrigger = handle.Transform;
                h.passengerHandleTrigger = passengerHandle.Transform;
                h.door = door.Transform;
                h.health = health;
            });
            var controller = root.AddComponent<DeformationController>(c =>
            {
                c.mainCabs = [body];
                c.parts = [part];
            });
            // The next two lines need a Deformable on body and part, and nothing here adds one by
            // hand, so the controller has to be applied first.
            controller.Apply();
            f.BodyDent_(body).RandomFactor = 0f;
            f.BodyDent_(part).RandomFactor = 0f;
            root.AddComponent<Deformation>(d =>
            {
                d.body = withBody ? body : null;
                d.wheels = [wheelMesh];
                d.wheelColliders = [wheelCollider];
                d.kickOutRelated = [doorDrop];
                d.sitPointAnchorOffset = 0.9f;
            });
            if (driven)
            {
                var driver = Child(seat, "Driver", Vector3.Zero);
                driver.AddComponent<Health>(h => h.maxHealth = 100f);
                // Fetched from the local root, since the Hub property reads Root, which is still
                // null at this point.
                root.GetComponent<VehicleComponents>()!.driver = driver.Transform;
            }
            (f.Root, f.Body, f.Part, f.Wheel, f.WheelMesh) = (root, body, part, wheel, wheelMesh);
        }, "PartLot");
        f.Runner.Step();
        return f;
    }

    /// <summary>
    /// Takes the object as an argument, so Create can use it before Body and Part are filled.
    /// </summary>
    private Deformable BodyDent_(GameObject go) => go.GetComponent<Deformable>()!;

    /// <summary>Moves one vertex of the body shell directly and reports it as a dent.</summary>
    public void MoveBodyVertex(int index, Vector3 by)
    {
        var filter = Body.GetComponent<MeshFilter>()!;
        var mesh = filter.Mesh;
        var v = mesh.Vertices;
        // The offset is added in the mesh's own space. The order matters: the vertex moves first,
        // MarkChanged tells the mesh, and OnDeform comes last so that the dent is judged on the
        // moved vertex.
        v[index] += by;
        mesh.MarkChanged();
        Deformation.OnDeform(BodyDent);
    }

    public void Run(Action action) => Runner.Run(action);

    public void Step(int frames = 1) => Runner.Step(frames);

    public void StepSeconds(double seconds) => Runner.StepSeconds(seconds);

    public void Dispose() => Runner.Dispose();

    /// <summary>
    /// The position is local to the parent: Leaf at zero sits on the door's pivot, Driver at zero
    /// on the seat.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        return go;
    }
}
