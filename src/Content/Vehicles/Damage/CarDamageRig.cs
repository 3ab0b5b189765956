using System.Numerics;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Crash;
using Content.City;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Vehicles.Damage;

/// <summary>
/// The crash damage of a car: a collider of its own on the body shell so that the shell dents where the car is hit,
/// the bumpers as loose parts, the driver's door that falls when he is thrown out, a sensor on each wheel, the two
/// engine-fire stages and the explosion into the model's wreck.
/// </summary>
public static class CarDamageRig
{
    public const string FrontBumperName = "FrontBumper";
    public const string RearBumperName = "RearBumper";
    public const string ExplosionEffect = "Explosion";
    public const string WheelSensorName = "WheelSensor";

    /// <summary>How far the shell's box stands outside the root's, on every side.</summary>
    public const float ShellMargin = 0.01f;

    /// <summary>How far a bumper's outer face stands beyond the root's box.</summary>
    public const float BumperReach = 0.02f;

    /// <summary>The shell's hardness: a 15 m/s crash into a wall costs a driven sedan some 10 to 50 % of its health.</summary>
    public const float ShellHardness = 0.25f;

    public const float BumperBottom = 0.25f;
    public const float BumperTop = 0.6f;
    public const float BumperDepth = 0.16f;

    // The bumper meshes of a world, one per size, shared by its cars.
    private sealed class BumperMeshes
    {
        public readonly Dictionary<(float Width, float Height, float Depth), Mesh> BySize = new();
    }

    /// <summary>Adds the rig to a car built by <see cref="CarTemplateBuilder"/> (after its layer pass).</summary>
    public static void AddTo(GameObject root, CarProfile profile, Material trim)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(profile);
        var world = root.World;
        var t = root.Transform;
        var shell = t.Find("Body")!.GameObject;
        var rootBox = root.GetComponent<BoxCollider>()!;
        // The physics layer weighs a compound body's inertia by its colliders' volumes: the shell's box and the
        // bumpers would change how the car turns and rolls, so it keeps the inertia it had without them.
        var inertia = InertiaOfBoxes(root, profile.CentreOfMass, profile.Mass);
        shell.Tag = Tags.VehicleCollider;
        shell.Layer = Layers.Impact;
        // The shell takes the hits rather than the root's box, so it dents where the car is struck.
        shell.AddComponent<BoxCollider>(c =>
        {
            c.Center = rootBox.Center;
            c.Size = rootBox.Size + new Vector3(2f * ShellMargin);
        });

        var front = Bumper(root, FrontBumperName, profile, 1f, trim);
        var rear = Bumper(root, RearBumperName, profile, -1f, trim);
        if (inertia is { } kept) root.GetComponent<Rigidbody>()!.InertiaTensor = kept;

        var leftDoor = t.Find("LeftDoor")!.GameObject;
        var doorDrop = leftDoor.AddComponent<DropOff>();

        var controller = root.AddComponent<DeformationController>(c =>
        {
            c.hardness = 0.6f;
            c.mainCabs = [shell];
            c.parts = [front, rear];
            c.impactlayerName = "Impact";
        });
        // Prepared now, so every instance is born with its deformables and the evaluation counts from the first dent.
        controller.Apply();
        var shellDent = shell.GetComponent<Deformable>()!;
        shellDent.Hardness = ShellHardness;
        shellDent.Radius = 0.8f;
        shellDent.DentsFromOwnContacts = false;
        // A wheel comes off only past 1 m of crush, which the default cap of 0.6 m would never allow.
        shellDent.MaxDisplacement = 1.2f;
        foreach (var bumper in new[] { front, rear })
        {
            var d = bumper.GetComponent<Deformable>()!;
            d.Radius = 0.5f;
            d.MaxDisplacement = 0.4f;
            d.DentsFromOwnContacts = false;
            bumper.GetComponent<DropOff>()!.impactLimit = 0.1f;
        }

        var names = new[] { "FL", "FR", "RL", "RR" };
        var wheelMeshes = new GameObject?[4];
        var wheelColliders = new WheelCollider?[4];
        for (int i = 0; i < 4; i++)
        {
            var wheel = t.Find("Wheel" + names[i])!.GameObject;
            wheelMeshes[i] = t.Find("WheelMesh" + names[i])?.GameObject;
            wheelColliders[i] = wheel.GetComponent<WheelCollider>();
            float rest = profile.SuspensionDistance * (1f - profile.TargetPosition);
            // A child of its own: the wheel's cast meets what its object's layer meets, and the sensor's layer meets car parts only.
            var sensor = world.CreateObject(WheelSensorName, wheel.Transform);
            sensor.Transform.LocalPosition = new Vector3(0f, -rest, 0f);
            sensor.Layer = CityLayers.WheelSensor;
            sensor.AddComponent<SphereCollider>(s =>
            {
                s.IsTrigger = true;
                s.Radius = profile.WheelRadius + 0.05f;
            });
            var wheelCollider = wheelColliders[i];
            sensor.AddComponent<WheelColliderCollision>(w =>
            {
                w.force = 0.3f;
                w.wheelCollider = wheelCollider;
            });
        }

        root.AddComponent<Deformation>(d =>
        {
            d.body = shell;
            d.wheels = wheelMeshes;
            d.wheelColliders = wheelColliders;
            d.healthSensitivity = 1f;
            d.sitPointAnchorOffset = 0.9f;
            d.sitPointKickOutSensitivity = 0.1f;
            d.kickOutRelated = [doorDrop];
            d.isWreck = false;
        });

        var (fire1, fire2) = EngineFires.AddTo(root, new Vector3(0f, profile.BeltLine + 0.05f, (profile.Length / 2f) - 0.75f));
        fire1.Layer = Layers.Impact;
        fire2.Layer = Layers.Impact;
        var wreck = profile.Wreck is { Length: > 0 } w && world.Templates.Contains(w) ? world.Templates.Get(w) : null;
        var effect = world.Templates.Contains(ExplosionEffect) ? world.Templates.Get(ExplosionEffect) : null;
        root.AddComponent<VehicleExplosion>(e =>
        {
            e.burnedVehicleTemplate = wreck;
            e.engineFire1 = fire1;
            e.engineFire2 = fire2;
            e.Car = true;
            e.explosionEffect = effect;
        });
        root.AddComponent<FireManager>();
    }

    /// <summary>
    /// The diagonal of the inertia tensor that the physics layer gives a body of this mass made of the car's solid
    /// boxes (a uniform density over their volumes, about the given centre of mass, in the root's frame), or null
    /// when the car has a solid collider of another kind or a turned box, whose share this does not reckon.
    /// </summary>
    internal static Vector3? InertiaOfBoxes(GameObject root, Vector3 centreOfMass, float mass)
    {
        float volume = 0f;
        var sum = Vector3.Zero;
        var toRoot = root.Transform.WorldToLocalMatrix;
        foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (collider.IsTrigger || collider is WheelCollider) continue;
            if (collider is not BoxCollider box || box.Transform.Rotation != root.Transform.Rotation) return null;
            var size = Vector3.Abs(box.Size * box.Transform.LossyScale);
            float v = size.X * size.Y * size.Z;
            if (v <= 0f) continue;
            var sq = size * size;
            var d = Vector3.Transform(box.Transform.TransformPoint(box.Center), toRoot) - centreOfMass;
            var own = new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) * (v / 12f);
            var shift = (new Vector3(d.LengthSquared()) - (d * d)) * v;
            sum += own + shift;
            volume += v;
        }
        return volume > 0f ? sum * (mass / volume) : null;
    }

    private static GameObject Bumper(GameObject root, string name, CarProfile profile, float end, Material trim)
    {
        float width = profile.Width - 0.1f;
        float height = BumperTop - BumperBottom;
        var go = root.World.CreateObject(name, root.Transform);
        go.Transform.LocalPosition = new Vector3(0f, BumperBottom + (height / 2f), end * ((profile.Length / 2f) + BumperReach - (BumperDepth / 2f)));
        go.Tag = Tags.VehicleCollider;
        go.Layer = Layers.Impact;
        go.AddComponent<MeshFilter>().SharedMesh = BumperMesh(root.World, width, height, BumperDepth);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = trim;
            r.DrawDistance = CarTemplateBuilder.PartDrawDistance;
        });
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(width, height, BumperDepth));
        return go;
    }

    /// <summary>A box with a vertex every 0.1 m on its faces, so a dent shows as a dent rather than a tilted face.</summary>
    private static Mesh BumperMesh(World world, float width, float height, float depth)
    {
        var kept = world.Globals.GetOrAdd(static () => new BumperMeshes()).BySize;
        {
            if (kept.TryGetValue((width, height, depth), out var found)) return found;
            var size = new Vector3(width, height, depth);
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            var h = size * 0.5f;
            (Vector3 N, Vector3 U, Vector3 V)[] faces =
            [
                (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
                (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
                (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            ];
            foreach (var (n, u, v) in faces)
            {
                int cu = Math.Max(1, (int)MathF.Ceiling(Vector3.Dot(Vector3.Abs(u), size) / 0.1f));
                int cv = Math.Max(1, (int)MathF.Ceiling(Vector3.Dot(Vector3.Abs(v), size) / 0.1f));
                int start = vertices.Count;
                for (int j = 0; j <= cv; j++)
                    for (int i = 0; i <= cu; i++)
                        vertices.Add((n + (u * ((2f * i / cu) - 1f)) + (v * ((2f * j / cv) - 1f))) * h);
                for (int j = 0; j < cv; j++)
                    for (int i = 0; i < cu; i++)
                    {
                        int a = start + (j * (cu + 1)) + i;
                        triangles.AddRange([a, a + 1, a + cu + 2, a, a + cu + 2, a + cu + 1]);
                    }
            }
            var mesh = new Mesh("Bumper") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            kept[(width, height, depth)] = mesh;
            return mesh;
        }
    }
}
