/*
 * Describes the bicycle as a StreetVehicleDesign and builds the parts that are drawn. The design
 * holds the masses, colliders and wheels, and its AddParts callback puts the frame, wheels,
 * handlebar, crank and pedals onto a vehicle, then adds the animator and the two controllers. The
 * meshes are put together from boxes and cylinders on first use and shared by all bicycles after
 * that. The same radius, wheelbase and grip constants feed the meshes, the colliders and the
 * physics wheels, so a change to one of them moves all of these together.
 */
using System.Numerics;
using App.Util;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Content.Animation;
using Engine;
using Tags = App.Tags;

namespace Content.Rides;

/// <summary>The bicycle: a frame on two wheels, a handlebar that turns the fork and the front wheel, and a crank with its pedals.</summary>
public static class BicycleModel
{
    public const string TemplateName = "Bicycle";
    public const string Tid = "bicycle";

    public const float WheelRadius = 0.34f;
    /// <summary>
    /// The axles lie this far before and behind the origin, 1.05 m apart.
    /// </summary>
    public const float HalfWheelbase = 0.525f;

    /// <summary>The saddle's top centre in the bicycle's frame.</summary>
    public static readonly Vector3 SaddleTop = new(0f, 0.92f, -0.22f);

    /// <summary>Where the crank turns.</summary>
    public static readonly Vector3 CrankAxle = new(0f, 0.3f, -0.02f);

    /// <summary>
    /// From the axle to one pedal: the crank's bar is twice this long, 0.34 m, and the pedals sit
    /// at its two ends.
    /// </summary>
    public const float CrankLength = 0.17f;

    // The grips in the handlebar's frame (its pivot over the front axle), within the seated rider's reach.
    private const float GripX = 0.24f;
    private const float GripY = 1.05f;
    /// <summary>
    /// Negative because the grips lie behind the front axle; in the bicycle's frame they come to z
    /// = 0.525 - 0.42 = 0.105.
    /// </summary>
    private const float GripZ = -0.42f;

    private static readonly Material FrameMaterial = new("BicycleFrame", new Color(0.75f, 0.12f, 0.1f));
    private static readonly Material DarkMaterial = new("BicycleDark", new Color(0.07f, 0.07f, 0.08f));
    /// <summary>
    /// The meshes are built when a bicycle first asks for their Value, and each later one gets the
    /// same instance, so a change to a mesh would show on all of them.
    /// </summary>
    private static readonly Lazy<Mesh> FrameMesh = new(BuildFrame);
    private static readonly Lazy<Mesh> WheelMesh = new(BuildWheel);
    private static readonly Lazy<Mesh> BarMesh = new(BuildBar);
    /// <summary>
    /// The chain ring is a cylinder standing along y, so a quarter turn about z lays its axis along
    /// x, the axis the crank turns about; it is then moved 0.06 m to the side.
    /// </summary>
    private static readonly Lazy<Mesh> CrankMesh = new(() => MeshCombine.Combine("BicycleCrank",
        (Mesh.Box(new Vector3(0.02f, 0.02f, CrankLength * 2f)), Matrix4x4.CreateTranslation(0f, 0f, 0f)),
        (Mesh.Cylinder(0.09f, 0.02f, 16), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.06f, 0f, 0f))));
    private static readonly Lazy<Mesh> PedalMesh = new(() => Mesh.Box(new Vector3(0.1f, 0.025f, 0.07f)));

    public static StreetVehicleDesign Design { get; } = new()
    {
        Name = TemplateName,
        Tid = Tid,
        Type = VehicleType.Bicycle,
        Tag = Tags.Bicycle,
        ColliderTag = Tags.BicycleCollider,
        DefaultMass = 15f,
        PlayerMass = 90f,
        DefaultDrag = 0.05f,
        DefaultAngularDrag = 0.5f,
        FreeDrag = 0.3f,
        FreeAngularDrag = 1f,
        // 0.4 rather than 0.45: the rider pulls away to 6 m/s within 4 s and tops out near 8.4 m/s.
        PlayerDrag = 0.4f,
        PlayerAngularDrag = 2f,
        // Standing on the wheel discs, as it rests or lies. The frame's box leans to the chain side, so the weight sits
        // a little off the wheels' line: let go, the bicycle falls onto its side. Ridden, the colliders are centred.
        DefaultColliders =
        [
            StreetCollider.Box(new Vector3(0.1f, 0.7f, -0.05f), new Vector3(0.12f, 0.45f, 0.95f)),
            StreetCollider.Box(new Vector3(0f, WheelRadius, HalfWheelbase), new Vector3(0.03f, WheelRadius * 2f, WheelRadius * 2f)),
            StreetCollider.Box(new Vector3(0f, WheelRadius, -HalfWheelbase), new Vector3(0.03f, WheelRadius * 2f, WheelRadius * 2f)),
        ],
        // Ridden, the wheel hubs carry it: the frame clears a kerb.
        PlayerColliders = [StreetCollider.Box(new Vector3(0f, 0.68f, 0f), new Vector3(0.14f, 0.5f, 1.5f))],
        Wheels =
        [
            new StreetWheel("FrontWheel", 0f, HalfWheelbase, WheelRadius, 2f, 0.08f, 8000f, 500f),
            new StreetWheel("BackWheel", 0f, -HalfWheelbase, WheelRadius, 2f, 0.08f, 8000f, 500f),
        ],
        Handle = new StreetHandle(new Vector3(-0.6f, 0f, 0f), 0f, new Vector3(0.8f, 1.8f, 1.4f)),
        RightHandle = new StreetHandle(new Vector3(0.6f, 0f, 0f), 0f, new Vector3(0.8f, 1.8f, 1.4f)),
        SitPoint = new Vector3(0f, 0.22f, -0.22f),
        SittingBlend = 0.5f,
        CameraDistance = 3.8f,
        CameraHeight = 1.3f,
        AgentSpeed = 4.5f,
        FootprintCentre = new Vector3(0f, 0.52f, 0f),
        FootprintSize = new Vector3(0.6f, 1.05f, 1.75f),
        AddParts = AddParts,
    };

    /// <summary>
    /// The order follows the parenting: the handlebar must exist before the front wheel and the
    /// grips that hang on it, the crank before its pedals, and all the moving parts before the
    /// animator that is given them.
    /// </summary>
    private static void AddParts(StreetVehicleParts p)
    {
        p.Drawn("Frame", Vector3.Zero, FrameMesh.Value, [FrameMaterial]);
        var back = Wheel(p, "BackWheelMesh", new Vector3(0f, WheelRadius, -HalfWheelbase), null);
        // The pivot lies on the ground under the front axle, so heights in the handlebar's space
        // equal heights above the ground. What hangs on this object turns with the steering.
        var bar = p.Child("Handlebar", new Vector3(0f, 0f, HalfWheelbase));
        bar.AddComponent<MeshFilter>().SharedMesh = BarMesh.Value;
        bar.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterials = [FrameMaterial];
            r.DrawDistance = StreetVehicleTemplateBuilder.DrawDistance;
        });
        // The z is 0 here because the parent already stands at the front axle; adding
        // HalfWheelbase again would put the wheel 0.525 m too far forward.
        var front = Wheel(p, "FrontWheelMesh", new Vector3(0f, WheelRadius, 0f), bar);
        // The grips sit where the palms close round them; the hand's goal is the grip's pose.
        p.LeftHandle = p.Child("LeftGrip", new Vector3(-GripX, GripY, GripZ), bar).Transform;
        p.RightHandle = p.Child("RightGrip", new Vector3(GripX, GripY, GripZ), bar).Transform;

        var crank = p.Drawn("Crank", CrankAxle, CrankMesh.Value, [DarkMaterial]);
        // The rate of 0 keeps the crank still until something sets it; the animator gets this
        // component as its pedals, and the wheels' turners likewise.
        var crankTurn = crank.AddComponent<RotateObject>(r =>
        {
            r.axis = Vector3.UnitX;
            r.rate = 0f;
        });
        // As children of the crank the pedals go round with it, half a turn apart because their z
        // offsets are opposite.
        p.LeftPedal = p.Drawn("LeftPedal", new Vector3(-0.11f, 0f, CrankLength), PedalMesh.Value, [DarkMaterial], crank).Transform;
        p.RightPedal = p.Drawn("RightPedal", new Vector3(0.11f, 0f, -CrankLength), PedalMesh.Value, [DarkMaterial], crank).Transform;

        p.Root.AddComponent<BicycleAnimator>(a =>
        {
            a.wheelDiameter = WheelRadius * 2f;
            a.pedalsRatio = 0.5f;
            a.frontWheel = front;
            a.backWheel = back;
            a.pedals = crankTurn;
            a.handles = bar.Transform;
        });
        // Both controllers sit on the root and start disabled, so neither drives the bicycle until
        // it is enabled.
        p.Root.AddComponent<AIBicycleController>(c => c.Enabled = false);
        p.Root.AddComponent<PlayerBicycleController>(c =>
        {
            c.Enabled = false;
            // The indices rely on the order of Wheels in the design: the front wheel first, then
            // the back one.
            c.frontWheel = p.Wheels[0];
            c.backWheel = p.Wheels[1];
            c.motorPower = 60f;
            c.breakTorque = 0.1f;
            c.maxSteerAngle = 30f;
        });
    }

    private static RotateObject Wheel(StreetVehicleParts p, string name, Vector3 position, GameObject? parent)
    {
        var go = p.Drawn(name, position, WheelMesh.Value, [DarkMaterial], parent);
        return go.AddComponent<RotateObject>(r =>
        {
            r.axis = Vector3.UnitX;
            r.rate = 0f;
        });
    }

    /// <summary>
    /// Gives the matrix that stretches a box one unit high along y so that it spans the two points.
    /// The scale has to come first, while the length still lies along y, then the turn, then the
    /// move to the midpoint. From (0, 0.34, 0) to (0, 0.9, -0.12) the length is about 0.573 and the
    /// midpoint (0, 0.62, -0.06). The points must differ, as the code divides by their distance.
    /// </summary>
    private static Matrix4x4 Tube(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        // A box along y, turned from y onto the tube's direction.
        var axis = Vector3.Cross(Vector3.UnitY, d / length);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, d / length), -1f, 1f));
        // For a vertical tube the cross product is zero and can't be normalized. No turn is needed
        // then, not even for one pointing down, because the box looks the same upside down.
        var turn = axis.LengthSquared() < 1e-8f ? Matrix4x4.Identity : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        return Matrix4x4.CreateScale(1f, length, 1f) * turn * Matrix4x4.CreateTranslation((from + to) / 2f);
    }

    /// <summary>
    /// The two tubes to the back axle end 0.05 m to either side of the centre, which leaves room
    /// for the wheel between them. The saddle's box is 0.05 thick and centred 0.025 below
    /// SaddleTop, so its upper face lies exactly at that height.
    /// </summary>
    private static Mesh BuildFrame()
    {
        var tube = Mesh.Box(new Vector3(0.04f, 1f, 0.04f));
        var head = new Vector3(0f, 0.86f, 0.41f);
        var seat = new Vector3(0f, 0.8f, -0.18f);
        var backAxle = new Vector3(0f, WheelRadius, -HalfWheelbase);
        return MeshCombine.Combine("BicycleFrame",
            (tube, Tube(seat, head)),
            (tube, Tube(CrankAxle, head - new Vector3(0f, 0.08f, 0f))),
            (tube, Tube(CrankAxle, seat)),
            (tube, Tube(CrankAxle, backAxle + new Vector3(0.05f, 0f, 0f))),
            (tube, Tube(seat, backAxle + new Vector3(-0.05f, 0f, 0f))),
            (tube, Tube(seat, SaddleTop - new Vector3(0f, 0.05f, -0.03f))),
            (Mesh.Box(new Vector3(0.16f, 0.05f, 0.26f)), Matrix4x4.CreateTranslation(SaddleTop - new Vector3(0f, 0.025f, 0f))));
    }

    /// <summary>
    /// The fork starts at the front wheel's centre and rises in two pieces, meeting at (0, 0.9,
    /// -0.12) and ending between the grips. The crossbar reaches 0.05 m past each grip.
    /// </summary>
    private static Mesh BuildBar()
    {
        var tube = Mesh.Box(new Vector3(0.035f, 1f, 0.035f));
        return MeshCombine.Combine("BicycleBar",
            (tube, Tube(new Vector3(0f, WheelRadius, 0f), new Vector3(0f, 0.9f, -0.12f))),
            (tube, Tube(new Vector3(0f, 0.9f, -0.12f), new Vector3(0f, GripY, GripZ))),
            (Mesh.Box(new Vector3((GripX * 2f) + 0.1f, 0.03f, 0.03f)), Matrix4x4.CreateTranslation(0f, GripY, GripZ)));
    }

    private static Mesh BuildWheel()
    {
        // A tyre of short segments round the rim, four spokes and the hub: it reads as a wheel, not a disc.
        const int Segments = 18;
        var parts = new List<(Mesh, Matrix4x4)>();
        // The straight distance between neighbouring points on the rim, made 5% longer so that the
        // segments overlap at the corners: 0.68 * sin(10°) is about 0.118, and 0.124 with the
        // overlap.
        float chord = 2f * WheelRadius * MathF.Sin(MathF.PI / Segments) * 1.05f;
        var segment = Mesh.Box(new Vector3(0.04f, 0.045f, chord));
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            // Moved out to the rim first and then swung round the axle, 20° further for each
            // segment. In the opposite order the segments would turn in place and pile up at the
            // top.
            parts.Add((segment, Matrix4x4.CreateTranslation(0f, WheelRadius - 0.02f, 0f) * Matrix4x4.CreateRotationX(a)));
        }
        var spoke = Mesh.Box(new Vector3(0.012f, WheelRadius * 2f, 0.012f));
        // Each bar spans the whole wheel, so four of them 45° apart make eight arms.
        for (int i = 0; i < 4; i++) parts.Add((spoke, Matrix4x4.CreateRotationX(i * MathF.PI / 4f)));
        parts.Add((Mesh.Cylinder(0.04f, 0.08f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2f)));
        return MeshCombine.Combine("BicycleWheel", parts.ToArray());
    }
}
