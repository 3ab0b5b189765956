using TestSupport;
using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Sirene;
using Content.Traffic;
using Content.Vehicles;
using Engine;
using Xunit.Abstractions;

namespace Content.Tests.Vehicles;

/// <summary>The car templates' last step: the parts that never move merged into the body, the wheels folded, names kept.</summary>
public class CarMergeTests(ITestOutputHelper output)
{
    public static TheoryData<string> Models() => new(CarModels.All.Select(m => m.Name));

    private static CarProfile Profile(string name) => CarModels.All.Single(m => m.Name == name);

    [Theory]
    [MemberData(nameof(Models))]
    public void A_merged_car_still_finds_its_handles_lamps_wheels_and_seat_by_name_and_dents_its_merged_hull(string model)
    {
        using var runner = CarTrack.NewRunner();
        GameObject car = null!, other = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            car = runner.World.Instantiate(runner.World.Templates.Get(model)!, Vector3.Zero, Quaternion.Identity)!;
            other = runner.World.Instantiate(runner.World.Templates.Get(model)!, new Vector3(10f, 0f, 0f), Quaternion.Identity)!;
        });
        runner.Step();
        var hub = car.GetComponent<VehicleComponents>()!;
        foreach (var name in new[] { "Handle Trigger", "Passenger Handle Trigger", "Sit Point", "Passenger Sit Point", "Lamps", "Lamps/BrakeLamps", "LeftDoor/Leaf", "RightDoor/Leaf" })
            Assert.NotNull(At(car, name));
        Assert.Same(hub.sitPoint, car.Transform.Find("Sit Point"));
        // The lamps' triangles are in the body; the brake lamps, which switch, keep their renderer.
        var body = car.Transform.Find("Body")!;
        var materials = body.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m.Name).ToList();
        Assert.Contains("CarLamp", materials);
        Assert.Contains("CarTailLamp", materials);
        Assert.Null(At(car, "Lamps")!.GetComponent<MeshRenderer>());
        Assert.NotNull(At(car, "Lamps/BrakeLamps")!.GetComponent<MeshRenderer>());
        Assert.NotNull(car.GetComponentInChildren<BrakeLight>()!.GetComponent<MeshRenderer>());
        // The leaves and wheels are one figure's parts, each following the object the driver swings or the controller turns.
        var controller = car.GetComponent<CarController>()!;
        var figure = car.GetComponent<FigureRenderer>()!;
        Assert.True(figure.Group!.IsIntact());
        var bones = figure.Parts.Select(p => p.Bone).ToList();
        for (int i = 0; i < 4; i++)
        {
            var wheel = controller.m_WheelMeshes[i]!;
            Assert.Empty(wheel.GetComponentsInChildren<MeshRenderer>());
            Assert.Contains(wheel.Transform.GetChild(0), bones);
        }
        foreach (var door in new[] { hub.door!, hub.passengerDoor! })
        {
            Assert.Null(door.Find("Leaf")!.GetComponent<MeshRenderer>());
            Assert.Contains(door.Find("Leaf")!, bones);
        }
        Assert.Equal(model + "Paint", figure.SharedMaterials[CarTemplateBuilder.PaintSlot].Name);
        if (Profile(model).Livery == CarLivery.Police)
        {
            var siren = car.GetComponentInChildren<SireneController>(includeInactive: true)!;
            Assert.Equal(("Light1", "Light2"), (siren.light1!.Name, siren.light2!.Name));
            Assert.NotNull(At(car, "LightBar/Red"));
            Assert.Contains("SirenRed", materials);
        }

        // The hull that dents is the merged mesh: the body's own copy of it moves, the other car's shared one does not.
        var shared = body.GetComponent<MeshFilter>()!.SharedMesh!;
        var before = (Vector3[])shared.Vertices.Clone();
        var dents = body.GameObject.AddComponent<Deformable>(d => d.RandomFactor = 0f);
        var front = body.Position + new Vector3(0f, Profile(model).BeltLine - 0.15f, Profile(model).Length / 2f);
        dents.Deform(front, new Vector3(0f, 0f, -0.5f));
        var dented = body.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(shared, dented);
        Assert.Equal(shared.SubMeshes, dented.SubMeshes);
        Assert.True(dents.StructuralDamage > 0f);
        Assert.Contains(Enumerable.Range(0, before.Length), i => Vector3.Distance(before[i], dented.Vertices[i]) > 0.01f);
        Assert.Equal(before, other.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Every_car_draws_in_fewer_calls_once_merged_and_every_wreck_in_one()
    {
        var rows = new List<string>();
        foreach (var profile in CarModels.All)
        {
            int before = Count(profile, merge: false);
            int after = Count(profile, merge: true);
            rows.Add($"{profile.Name}: {before} -> {after} draw calls");
            Assert.True(after < before, rows[^1]);
            // A car without a light bar: body paint, trim, glass, lamps, tail lamps, one call for its doors and wheels, and
            // one per bumper, which dent and fall off on their own.
            if (profile.Livery != CarLivery.Police) Assert.True(after <= 6 + 2, rows[^1]);
        }
        Assert.Equal(CarModels.All.Count, rows.Count);
        // A wreck is charred all over and nothing of it moves against its hull: one call, and one for each loose body
        // that flies off on its own (the tank's turret), which keeps its own renderer. Counted before the first
        // frame, while the turret is still in place.
        foreach (var name in CarDamageTests.Wrecks())
        {
            using var runner = CarTrack.NewRunner();
            GameObject wreck = null!;
            runner.Start(_ => wreck = runner.World.Instantiate(runner.World.Templates.Get(name)!, Vector3.Zero, Quaternion.Identity)!);
            var loose = wreck.GetComponentsInChildren<Rigidbody>().Where(b => b.GameObject != wreck).ToList();
            int calls = Calls(wreck);
            rows.Add($"{name}: {calls} draw calls");
            Assert.True(calls <= 1 + loose.Count, rows[^1]);
            Assert.All(loose, b => Assert.NotEmpty(b.GameObject.GetComponentsInChildren<MeshRenderer>()));
        }
        output.WriteLine(string.Join(Environment.NewLine, rows));
    }

    [Fact]
    public void What_a_hook_adds_joins_the_body_or_the_part_an_animator_moves_it_with_unless_it_acts_on_its_own()
    {
        var trim = new Material("HookTrim", Color.Gray);
        var hookSteel = new Material("HookSteel", Color.White);
        var lamp = new Material("HookLamp", Color.Red);
        using var runner = CarTrack.NewRunner();
        var builder = new CarTemplateBuilder
        {
            Extras =
            [
                (root, profile) =>
                {
                    TrafficAiRig.AddToCar(root, profile);
                    foreach (var (name, acts) in new[] { ("Spoiler", false), ("Beacon", true), ("Boom", false) })
                    {
                        var part = root.World.CreateObject(name, root.Transform);
                        part.Layer = root.Layer;
                        part.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(1f, 0.1f, 0.3f));
                        part.AddComponent<MeshRenderer>().SharedMaterial = trim;
                        if (acts) part.AddComponent<Spinner>();
                    }
                    // A part the root's animator swings, with a piece hanging on it that joins it, and a lamp on it that
                    // acts on its own and does not.
                    foreach (var (name, acts) in new[] { ("Hook", false), ("BoomLamp", true) })
                    {
                        var piece = root.World.CreateObject(name, root.Transform.Find("Boom"));
                        piece.Layer = root.Layer;
                        piece.Transform.LocalPosition = new Vector3(0f, -0.5f, 0.4f);
                        piece.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.2f, 0.2f, 0.2f));
                        piece.AddComponent<MeshRenderer>().SharedMaterial = acts ? lamp : hookSteel;
                        if (acts) piece.AddComponent<Spinner>();
                    }
                    var controller = new Engine.Animation.AnimatorControllerBuilder("Boom", Engine.Animation.RigKind.Generic);
                    var swing = new Engine.Animation.AnimationClip("Swing", 1f, true);
                    swing.Rotate("Boom", t => new Vector3(30f * t, 0f, 0f));
                    controller.AddLayer("Base").AddState("Swing", swing);
                    root.AddComponent<Engine.Animation.Animator>(a => a.Controller = controller.Build());
                },
            ],
        };
        GameObject car = null!;
        runner.Start(b =>
        {
            car = b.CreateObject("Car");
            builder.Build(car, CarModels.All[0]);
        });
        Assert.NotNull(car.Transform.Find("Spoiler"));
        Assert.Null(car.Transform.Find("Spoiler")!.GetComponent<MeshRenderer>());
        Assert.NotNull(car.Transform.Find("Beacon")!.GetComponent<MeshRenderer>());
        var boom = car.Transform.Find("Boom")!;
        Assert.Null(boom.Find("Hook")!.GetComponent<MeshRenderer>());
        Assert.NotNull(boom.Find("BoomLamp")!.GetComponent<MeshRenderer>());
        // The boom draws its own box and the hook's, one submesh per material, the hook's where it hangs.
        Assert.Equal([trim, hookSteel], boom.GetComponent<MeshRenderer>()!.SharedMaterials);
        var joined = boom.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, joined.SubMeshes.Count);
        var hookBox = joined.Triangles.Skip(joined.SubMeshes[1].IndexStart).Take(joined.SubMeshes[1].IndexCount).Select(i => joined.Vertices[i]).ToList();
        Assert.All(hookBox, v => Assert.InRange(v.Y, -0.6f - 1e-4f, -0.4f + 1e-4f));
        var bodyMaterials = car.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Contains(trim, bodyMaterials);
        Assert.DoesNotContain(hookSteel, bodyMaterials);
        runner.Log.AssertNoErrors();
    }

    private static Transform? At(GameObject car, string path)
    {
        Transform? t = car.Transform;
        foreach (var name in path.Split('/')) t = t?.Find(name);
        return t;
    }

    private static int Count(CarProfile profile, bool merge)
    {
        using var runner = CarTrack.NewRunner();
        var builder = new CarTemplateBuilder { Extras = [TrafficAiRig.AddToCar], MergeStaticParts = merge };
        GameObject car = null!;
        runner.Start(b =>
        {
            car = b.CreateObject("Car");
            builder.Build(car, profile);
        });
        runner.Step();
        return Calls(car);
    }

    // Draw calls of a vehicle standing in view: one per intact figure group and per non-empty submesh of every drawn mesh renderer.
    internal static int Calls(GameObject vehicle)
    {
        int calls = 0;
        foreach (var f in vehicle.GetComponentsInChildren<FigureRenderer>()) calls += f.Group?.IsIntact() == true ? 1 : f.Parts.Count;
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
            var slots = r.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshes.Count && s < slots.Length; s++)
                if (mesh.SubMeshes[s].IndexCount > 0 && slots[s] is not null) calls++;
        }
        return calls;
    }

    private sealed class Spinner : Behaviour
    {
    }
}
