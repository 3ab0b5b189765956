/*
 * Turns a garage site into scene objects in two independent halves: Build makes the moving door,
 * the trigger volumes and the scripts, while BuildShell makes only the fixed walls around them.
 * Site works out a GarageSite from a doorway position, using the same shell measurements as
 * BuildShell. Both builders put their root at the doorway's foot with +Z pointing outward, so
 * their parts line up when given the same site. Parts made with Child sit in that local frame,
 * whereas Place takes the site's world positions. Nothing is remembered between calls, so building
 * a site twice makes two garages.
 */
using System.Numerics;
using App.Garage;
using Content.Animation;
using Content.City;
using Engine;
using Engine.Animation;
using static Content.TemplateParts;

namespace Content.Vehicles.Garages;

/// <summary>
/// Builds a working garage at a garage site: the door leaf with its housing and lamp, the interior and doorway
/// triggers, the control zone in front and the spawn point. The city's buildings give the shell; scenes without
/// them build a plain unit of the same size with <see cref="BuildShell"/>.
/// </summary>
public static class GarageBuilder
{
    public const float DoorWidth = 4f;
    public const float DoorHeight = 3f;
    public const float DoorThickness = 0.1f;
    /// <summary>
    /// The leaf is centred 0.06 m out and is 0.1 m thick, so its back face keeps 0.01 m clear of
    /// the wall as it slides.
    /// </summary>
    public const float DoorOutset = 0.06f;
    /// <summary>
    /// A 3 m leaf moves from 0–3 m up to 2–5 m, which leaves 2 m clear below it. The housing ends
    /// at 5.1 m, so a larger lift needs a taller housing in Build.
    /// </summary>
    public const float DoorLift = 2f;
    public const float RibSpacing = 0.25f;
    public const float WallThickness = 0.3f;
    public const float ShellWidth = 7f;
    public const float ShellDepth = 8f;
    public const float ShellHeight = 4f;
    /// <summary>
    /// The roof slab fills the space from here up to ShellHeight. Site also uses this as the
    /// interior's height, so the interior volume ends where the roof begins.
    /// </summary>
    public const float RoofBottom = 3.7f;
    public const float InteriorLift = 0.05f;

    private static readonly Color DoorGrey = new(0.62f, 0.64f, 0.66f);
    private static readonly Color RibGrey = new(0.5f, 0.52f, 0.54f);
    private static readonly Color HousingGrey = new(0.25f, 0.26f, 0.28f);
    private static readonly Color BoltDark = new(0.12f, 0.12f, 0.13f);
    private static readonly Color LampAmber = new(1f, 0.62f, 0.1f);
    private static readonly Color ShellColor = new(0.55f, 0.42f, 0.62f);

    /// <summary>A garage site for a plain unit whose doorway's foot is at <paramref name="doorwayFoot"/> on the wall's outer face, facing <paramref name="facing"/> degrees.</summary>
    public static GarageSite Site(int slot, Vector3 doorwayFoot, float facing)
    {
        var pose = new Pose(doorwayFoot, facing);
        var outward = pose.Forward;
        var inward = -outward;
        float innerDepth = ShellDepth - (2f * WallThickness);
        float innerWidth = ShellWidth - (2f * WallThickness);
        // Half the inner depth behind the door wall: 0.3 + 7.4 / 2 puts the middle of the room 4 m
        // behind the wall's outer face.
        var innerFloor = doorwayFoot + (inward * (WallThickness + (innerDepth * 0.5f)));
        var interior = new BoxVolume(innerFloor + new Vector3(0f, RoofBottom * 0.5f, 0f), new Vector3(innerWidth, RoofBottom, innerDepth), facing);
        // Centred 3 m out and 6 m deep, the zone starts at the wall's outer face and ends 6 m in
        // front of it.
        var zone = new BoxVolume(doorwayFoot + (outward * 3f) + new Vector3(0f, 1.5f, 0f), new Vector3(6f, 3f, 6f), facing);
        // The spawn lies on the floor 4.3 m behind the outer face, turned to face out through the
        // doorway.
        var spawn = new Pose(innerFloor + (inward * 0.3f), facing);
        var shellCentre = doorwayFoot + (inward * (ShellDepth * 0.5f));
        var shell = new BoxVolume(shellCentre, new Vector3(ShellWidth, ShellHeight, ShellDepth), facing).Footprint;
        return new GarageSite(0, slot, -1, shell, doorwayFoot + new Vector3(0f, DoorHeight * 0.5f, 0f), new Vector2(DoorWidth, DoorHeight), facing, interior, zone, spawn);
    }

    /// <summary>Builds the garage of <paramref name="site"/> under <paramref name="parent"/>; its root carries the <see cref="GarageManager"/>.</summary>
    public static GarageManager Build(Transform parent, GarageSite site)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(site);
        var world = parent.World;
        var root = world.CreateObject("Garage" + site.Slot.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        // The site stores the doorway's centre, so half its height is taken off to bring the root
        // down to the floor.
        root.Transform.Position = site.DoorwayCenter - new Vector3(0f, site.DoorwaySize.Y * 0.5f, 0f);
        root.Transform.Rotation = new Pose(Vector3.Zero, site.Facing).Rotation;
        float width = site.DoorwaySize.X;
        float height = site.DoorwaySize.Y;

        // The housing first: the door slides up into it.
        var housing = Child(root, "Housing", new Vector3(0f, height - 0.1f + 1.1f, 0.175f));
        Draw(housing, Mesh.Box(new Vector3(width + 0.4f, 2.2f, 0.35f)), new Material("GarageHousing", HousingGrey));
        var lamp = Child(housing, "Lamp", new Vector3(0f, 1.2f, 0.05f));
        Draw(lamp, Mesh.Box(new Vector3(0.3f, 0.2f, 0.3f)), new Material("GarageLamp", LampAmber));

        var doors = Child(root, "Doors", new Vector3(0f, height * 0.5f, DoorOutset));
        // The leaf and its ribs are parts of one renderer bound to the door's transform, so they
        // share a material and move together.
        var leaf = doors.AddComponent<FigureRenderer>();
        leaf.SharedMaterial = new Material("GarageDoor", DoorGrey);
        leaf.AddPart(new FigurePart(Mesh.Box(new Vector3(width, height, DoorThickness)), doors.Transform, Matrix4x4.Identity, 0));
        var rib = Mesh.Box(new Vector3(width, 0.04f, 0.03f));
        // Heights are counted from the leaf's foot, then shifted by half its height because the
        // leaf's origin is its middle. A 3 m door gets 11 ribs, from 0.25 m to 2.75 m; the 0.01 m
        // margin keeps one off the top edge.
        for (float y = RibSpacing; y < height - 0.01f; y += RibSpacing)
            leaf.AddPart(new FigurePart(rib, doors.Transform, Matrix4x4.CreateTranslation(0f, y - (height * 0.5f), (DoorThickness * 0.5f) + 0.015f), 0));
        // Kinematic, so neither gravity nor collisions move the leaf; its position has to be set
        // by code or animation.
        doors.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        doors.AddComponent<BoxCollider>(c => c.Size = new Vector3(width, height, DoorThickness));
        var bolt = Child(doors, "Bolt", new Vector3(0f, (-height * 0.5f) + 0.2f, (DoorThickness * 0.5f) + 0.03f));
        Draw(bolt, Mesh.Box(new Vector3(0.35f, 0.08f, 0.05f)), new Material("GarageBolt", BoltDark));
        // The marker hangs under the root and not under the door, because a target that moved with
        // the leaf could never be reached. It lies exactly DoorLift above the closed leaf's
        // centre.
        var marker = Child(root, "OpenMarker", new Vector3(0f, (height * 0.5f) + DoorLift, DoorOutset));
        var audio = doors.AddComponent<AudioSource>(s =>
        {
            s.Clip = Sounds.SoundLibrary.Get("garage_door");
            s.Loop = false;
            s.SpatialBlend = 1f;
        });
        var animator = root.AddComponent<Animator>(a => a.Controller = GarageDoorAnimatorController.Shared);
        var door = doors.AddComponent<GarageDoors>(d =>
        {
            d.speed = 1f;
            d.openedPostionTransform = marker.Transform;
            d.a = animator;
            d.audio = audio;
        });

        var interior = world.CreateObject("Interior", root.Transform);
        // Raising the centre by half the lift and cutting the height by the whole lift moves only
        // the bottom: a volume from 0 to 3.7 m becomes 0.05 to 3.7 m, clear of the floor.
        Place(interior, site.Interior.Center + new Vector3(0f, InteriorLift * 0.5f, 0f), site.Interior.Yaw);
        Trigger(interior, Vector3.Zero, site.Interior.Size - new Vector3(0f, InteriorLift, 0f));
        interior.AddComponent<GarageInterior>();

        // Centred in the wall's thickness, the trigger reaches 0.6 m beyond both faces of the
        // wall, from z = -0.9 to z = 0.6.
        var doorway = Child(root, "Doorway", new Vector3(0f, height * 0.5f, -WallThickness * 0.5f));
        Trigger(doorway, Vector3.Zero, new Vector3(width + 0.2f, height, WallThickness + 1.2f));
        doorway.AddComponent<GarageDoorway>();

        var zone = world.CreateObject("ControlZone", root.Transform);
        Place(zone, site.ControlZone.Center, site.ControlZone.Yaw);
        Trigger(zone, Vector3.Zero, site.ControlZone.Size);
        zone.AddComponent<GarageControlZone>(z => z.doors = door);

        var spawn = world.CreateObject("SpawnPoint", root.Transform);
        Place(spawn, site.VehicleSpawn.Position, site.VehicleSpawn.Yaw);

        // Added last because it needs the spawn point's transform.
        return root.AddComponent<GarageManager>(m =>
        {
            m.garageNum = site.Slot;
            m.vehicleSpawnPosition = spawn.Transform;
        });
    }

    /// <summary>
    /// A plain garage unit for scenes without the city's buildings: floor, three walls, the door wall with its
    /// doorway and the roof slab, all static and climbable outside, with a no-climb zone over the interior.
    /// </summary>
    public static GameObject BuildShell(Transform parent, GarageSite site)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(site);
        var world = parent.World;
        var shell = world.CreateObject("GarageShell" + site.Slot.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        shell.Transform.Position = site.DoorwayCenter - new Vector3(0f, site.DoorwaySize.Y * 0.5f, 0f);
        shell.Transform.Rotation = new Pose(Vector3.Zero, site.Facing).Rotation;
        shell.IsStatic = true;
        var material = new Material("GarageShell", ShellColor);
        float w = ShellWidth, d = ShellDepth, t = WallThickness, h = ShellHeight;
        float dw = site.DoorwaySize.X, dh = site.DoorwaySize.Y;
        // The wall left on each side of the doorway: (7 - 4) / 2 = 1.5 m. The doorway must be
        // narrower than ShellWidth and lower than ShellHeight, or the front slabs get zero or
        // negative sizes.
        float side = (w - dw) * 0.5f;
        // Local frame: +Z out of the doorway, the door wall's outer face at z = 0.
        Slab(shell, "Floor", new Vector3(0f, -0.05f, -d * 0.5f), new Vector3(w, 0.1f, d), material);
        Slab(shell, "BackWall", new Vector3(0f, h * 0.5f, -d + (t * 0.5f)), new Vector3(w, h, t), material);
        Slab(shell, "LeftWall", new Vector3((-w * 0.5f) + (t * 0.5f), h * 0.5f, -d * 0.5f), new Vector3(t, h, d), material);
        Slab(shell, "RightWall", new Vector3((w * 0.5f) - (t * 0.5f), h * 0.5f, -d * 0.5f), new Vector3(t, h, d), material);
        Slab(shell, "FrontLeft", new Vector3((-w * 0.5f) + (side * 0.5f), h * 0.5f, -t * 0.5f), new Vector3(side, h, t), material);
        Slab(shell, "FrontRight", new Vector3((w * 0.5f) - (side * 0.5f), h * 0.5f, -t * 0.5f), new Vector3(side, h, t), material);
        Slab(shell, "Lintel", new Vector3(0f, dh + ((h - dh) * 0.5f), -t * 0.5f), new Vector3(dw, h - dh, t), material);
        Slab(shell, "Roof", new Vector3(0f, (RoofBottom + h) * 0.5f, -d * 0.5f), new Vector3(w, h - RoofBottom, d), material);

        var noClimb = world.CreateObject("NoClimb", shell.Transform);
        Place(noClimb, site.Interior.Center, site.Interior.Yaw);
        noClimb.Tag = App.Player.ClimbController.NotClimbTag;
        noClimb.Layer = CityLayers.IgnoreRaycast;
        noClimb.IsStatic = true;
        // A trigger, so the volume marks the room without blocking movement through it.
        noClimb.AddComponent<BoxCollider>(c =>
        {
            c.Size = site.Interior.Size;
            c.IsTrigger = true;
        });
        return shell;
    }

    /// <summary>
    /// Sets a world pose, so it must run after the object has its parent; the site's volumes and
    /// spawn are given in world space.
    /// </summary>
    private static void Place(GameObject go, Vector3 position, float yaw)
    {
        go.Transform.Position = position;
        go.Transform.Rotation = new Pose(Vector3.Zero, yaw).Rotation;
    }

    private static void Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static void Trigger(GameObject go, Vector3 centre, Vector3 size)
    {
        go.Layer = CityLayers.IgnoreRaycast;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Center = centre;
            c.Size = size;
            c.IsTrigger = true;
        });
    }

    /// <summary>
    /// The mesh and the collider take the same size, so the wall that is drawn is also the wall
    /// that is hit.
    /// </summary>
    private static void Slab(GameObject shell, string name, Vector3 centre, Vector3 size, Material material)
    {
        var go = Child(shell, name, centre);
        go.IsStatic = true;
        go.Layer = CityLayers.Climbable;
        Draw(go, Mesh.Box(size), material);
        go.AddComponent<BoxCollider>(c => c.Size = size);
    }
}
