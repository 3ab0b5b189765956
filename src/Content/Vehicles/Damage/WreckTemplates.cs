using System.Numerics;
using App.Util;
using App.Vehicles;
using Content.City;
using Content.Effects;
using Content.Sounds;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Vehicles.Damage;

/// <summary>
/// The burned wrecks, each built from its vehicle's own template so that a wreck always has its vehicle's shape: the
/// meshes and solid colliders of the vehicle, every slot charred, one sphere per wheel so it stands as the vehicle
/// stood, a fire that keeps burning and the "Remains" that a later explosion nearby rattles.
/// </summary>
public static class WreckTemplates
{
    public const string FireName = "WreckFire";
    public const string RemainsName = "Remains";
    public const string RemainsTag = "zniceny";

    /// <summary>Registers <paramref name="wreckTemplate"/>, built from the template named <paramref name="vehicleTemplate"/>.</summary>
    public static void Register(ContentCatalog catalog, string vehicleTemplate, string wreckTemplate)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(wreckTemplate, root => Build(root, vehicleTemplate));
    }

    /// <summary>The same straight with a world, for scenes built without the catalogue; a name already there is kept.</summary>
    public static void Register(World world, string vehicleTemplate, string wreckTemplate)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Contains(wreckTemplate)) world.Templates.Register(wreckTemplate, root => Build(root, vehicleTemplate));
    }

    /// <summary>Builds a wreck of <paramref name="vehicleTemplate"/> on <paramref name="root"/>.</summary>
    public static void Build(GameObject root, string vehicleTemplate)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        var shape = Describe(world, vehicleTemplate);
        root.Tag = Tags.Vehicle;
        root.Layer = Layers.Impact;
        root.AddComponent<Rigidbody>(r => r.Mass = shape.Mass);
        var burned = world.Resources.Load<object>(CarsContent.BurnedMaterialPath) as Material ?? new Material("BurnedMaterial", new Color(0.08f, 0.07f, 0.06f));
        var parts = world.CreateObject("Hull", root.Transform);
        parts.Layer = Layers.Impact;
        GameObject? body = null;
        foreach (var piece in shape.Meshes)
        {
            var go = Piece(parts, piece.Name, piece.Position, piece.Rotation);
            body ??= go;
            go.Transform.LocalScale = piece.Scale;
            go.AddComponent<MeshFilter>().SharedMesh = piece.Mesh;
            var slots = new Material[Math.Max(1, piece.Slots)];
            Array.Fill(slots, burned);
            go.AddComponent<MeshRenderer>(r =>
            {
                r.SharedMaterials = slots;
                r.DrawDistance = CarTemplateBuilder.BodyDrawDistance;
            });
        }
        foreach (var c in shape.Colliders)
        {
            var go = c.OnRoot ? root : Piece(root, c.Name, c.Position, c.Rotation);
            if (!c.OnRoot) go.Tag = Tags.VehicleCollider;
            switch (c.Kind)
            {
                case ShapeKind.Box: go.AddComponent<BoxCollider>(b => { b.Center = c.Center; b.Size = c.Size; }); break;
                case ShapeKind.Sphere: go.AddComponent<SphereCollider>(b => { b.Center = c.Center; b.Radius = c.Size.X; }); break;
                case ShapeKind.Capsule: go.AddComponent<CapsuleCollider>(b => { b.Center = c.Center; b.Radius = c.Size.X; b.Height = c.Size.Y; b.Direction = (int)c.Size.Z; }); break;
                case ShapeKind.Cylinder: go.AddComponent<CylinderCollider>(b => { b.Center = c.Center; b.Radius = c.Size.X; b.Height = c.Size.Y; }); break;
            }
        }

        Burn(root, shape.FirePoint, shape.Top);
        // Nothing of a wreck moves against its hull and every slot is charred, so the whole shell is one draw.
        if (body is not null) world.Globals.GetOrAdd(static () => new Shapes()).Merge.Apply(root, body, [], []);
    }

    /// <summary>
    /// What every wreck has beyond its shape: the "WreckFire" at <paramref name="firePoint"/>, the "Remains" over
    /// <paramref name="top"/> (the roof's or the hull's top face), the destroyer that removes it and the fire manager
    /// that can put the fire out. For wrecks built by hand, such as the tank's with its loose turret.
    /// </summary>
    public static GameObject Burn(GameObject root, Vector3 firePoint, Bounds top)
    {
        ArgumentNullException.ThrowIfNull(root);
        var fire = Piece(root, FireName, firePoint, Quaternion.Identity);
        EffectPresets.Fire(fire).StartSizeMultiplier = 2f;
        var smoke = Piece(fire, "Smoke", Vector3.Zero, Quaternion.Identity);
        var black = EffectPresets.Smoke(smoke);
        black.StartColor = new Color(0.05f, 0.05f, 0.05f, 0.8f);
        black.StartSizeMultiplier = 1.5f;
        fire.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get(EngineFires.FireClip);
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Volume = 0.6f;
            s.PlayOnAwake = true;
            s.MinDistance = 3f;
            s.MaxDistance = 40f;
        });

        var remains = Piece(root, RemainsName, top.Center, Quaternion.Identity);
        remains.Tag = RemainsTag;
        remains.AddComponent<BoxCollider>(b => b.Size = top.Size);
        remains.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get("car_crash");
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.MaxDistance = 80f;
        });

        root.AddComponent<WreckDestroyer>();
        root.AddComponent<FireManager>(f => f.wreckFire = fire);
        return fire;
    }

    /// <summary>The top face of a box, as thin as the "Remains" collider lies on it.</summary>
    public static Bounds TopOf(Bounds box) =>
        new(new Vector3(box.Center.X, box.Max.Y - 0.025f, box.Center.Z), new Vector3(box.Size.X, 0.05f, box.Size.Z));

    private static GameObject Piece(GameObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Layer = Layers.Impact;
        return go;
    }

    private enum ShapeKind
    {
        Box,
        Sphere,
        Capsule,
        Cylinder,
    }

    private sealed record MeshPiece(string Name, Mesh Mesh, int Slots, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    private sealed record ColliderPiece(string Name, bool OnRoot, ShapeKind Kind, Vector3 Position, Quaternion Rotation, Vector3 Center, Vector3 Size);

    private sealed record Shape(float Mass, List<MeshPiece> Meshes, List<ColliderPiece> Colliders, Vector3 FirePoint, Bounds Top);

    // The shapes read from the vehicles' prototypes, once per world, for all its later wrecks, and their merged meshes.
    private sealed class Shapes
    {
        public readonly Dictionary<string, Shape> ByVehicle = new(StringComparer.Ordinal);
        public readonly StaticPartsMerge Merge = new();
    }

    private static Shape Describe(World world, string vehicleTemplate)
    {
        var kept = world.Globals.GetOrAdd(static () => new Shapes()).ByVehicle;
        if (kept.TryGetValue(vehicleTemplate, out var shape)) return shape;
        shape = Read(world.Templates.Prototype(vehicleTemplate));
        kept[vehicleTemplate] = shape;
        return shape;
    }

    private static Shape Read(GameObject? vehicle)
    {
        var meshes = new List<MeshPiece>();
        var colliders = new List<ColliderPiece>();
        if (vehicle is null) return new Shape(1000f, meshes, colliders, Vector3.Zero, new Bounds(new Vector3(0f, 1f, 0f), new Vector3(1f, 0.05f, 1f)));
        var root = vehicle.Transform;
        var toRoot = root.WorldToLocalMatrix;
        foreach (var filter in vehicle.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.SharedMesh is not { } mesh || !Shown(filter.Transform, root) || filter.GetComponent<MeshRenderer>() is not { } renderer) continue;
            var (p, r, s) = Pose(filter.Transform.LocalToWorldMatrix * toRoot);
            meshes.Add(new MeshPiece(filter.Name, mesh, renderer.SharedMaterials.Length, p, r, s));
        }
        // The parts that the static merge joined into one renderer following their objects (doors, wheels).
        foreach (var figure in vehicle.GetComponentsInChildren<FigureRenderer>(includeInactive: true))
            foreach (var part in figure.Parts)
            {
                if (!Shown(part.Bone, root)) continue;
                var (p, r, s) = Pose(part.Offset * part.Bone.LocalToWorldMatrix * toRoot);
                meshes.Add(new MeshPiece(part.Bone.Name, part.Mesh, 1, p, r, s));
            }
        Bounds? hull = null;
        Bounds? roof = null;
        foreach (var collider in vehicle.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var t = collider.Transform;
            if (collider.IsTrigger || !Shown(t, root) || t.GameObject.Layer == CityLayers.HeliFloor || t.GameObject.Layer == CityLayers.WheelSensor) continue;
            bool onRoot = ReferenceEquals(t, root);
            var (p, r, _) = Pose(t.LocalToWorldMatrix * toRoot);
            switch (collider)
            {
                case BoxCollider b:
                    colliders.Add(new ColliderPiece(t.Name, onRoot, ShapeKind.Box, p, r, b.Center, b.Size));
                    var box = new Bounds(p + Vector3.Transform(b.Center, r), b.Size);
                    if (t.Name == "Roof") roof = box;
                    if (onRoot) hull = box;
                    break;
                case SphereCollider sp:
                    colliders.Add(new ColliderPiece(t.Name, onRoot, ShapeKind.Sphere, p, r, sp.Center, new Vector3(sp.Radius, 0f, 0f)));
                    break;
                case CapsuleCollider c:
                    colliders.Add(new ColliderPiece(t.Name, onRoot, ShapeKind.Capsule, p, r, c.Center, new Vector3(c.Radius, c.Height, c.Direction)));
                    break;
                case CylinderCollider cy:
                    colliders.Add(new ColliderPiece(t.Name, onRoot, ShapeKind.Cylinder, p, r, cy.Center, new Vector3(cy.Radius, cy.Height, 0f)));
                    break;
                case WheelCollider w:
                    // The wheel at its rest compression, so the wreck stands as the vehicle stood.
                    float rest = w.SuspensionDistance * (1f - w.SuspensionSpring.TargetPosition);
                    colliders.Add(new ColliderPiece(t.Name, false, ShapeKind.Sphere, p, r, w.Center - new Vector3(0f, rest, 0f), new Vector3(w.Radius, 0f, 0f)));
                    break;
            }
        }
        var firePoint = root.Find(EngineFires.FirstName)?.LocalPosition ?? hull?.Center ?? Vector3.UnitY;
        var under = roof ?? hull ?? new Bounds(new Vector3(0f, 1f, 0f), Vector3.One);
        var top = TopOf(under);
        float mass = vehicle.GetComponent<Rigidbody>()?.Mass ?? 1000f;
        return new Shape(mass, meshes, colliders, firePoint, top);
    }

    // Whether the object and its parents below the root are switched on (the prototype's root itself never is).
    private static bool Shown(Transform t, Transform root)
    {
        for (var at = t; at is not null && !ReferenceEquals(at, root); at = at.Parent)
            if (!at.GameObject.ActiveSelf) return false;
        return true;
    }

    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Pose(Matrix4x4 m)
    {
        if (!Matrix4x4.Decompose(m, out var scale, out var rotation, out var position)) return (m.Translation, Quaternion.Identity, Vector3.One);
        return (position, rotation, scale);
    }
}
