using System.Numerics;
using App;
using App.AI;
using App.Player;
using App.Player.Definition;
using Content.Animation;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;
using Engine.Navigation;

namespace Game.Tests.People;

/// <summary>The component that gives a walker its commands in these tests, as a behaviour module would.</summary>
internal sealed class Commander : Behaviour
{
}

/// <summary>
/// One walking human on a flat Ground-layer floor 100 m square, with a navigation mesh over a part of it: the
/// human rig and controller, a 70 kg capsule, <see cref="CharacterControl"/>, a navigation agent on the root and
/// a <see cref="NavmeshWalker"/> on the "AI" child.
/// </summary>
internal sealed class WalkerWorld : IDisposable
{
    public const int GroundMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Climbable) | (1 << Layers.Ground);

    public HeadlessRunner Runner { get; }
    public GameObject Body { get; private set; } = null!;
    public CharacterControl Control { get; private set; } = null!;
    public NavAgent Agent { get; private set; } = null!;
    public NavmeshWalker Walker { get; private set; } = null!;
    public Commander Commander { get; private set; } = null!;
    public NavMesh Mesh { get; private set; } = null!;

    /// <param name="meshMin">South-west corner of the walkable rectangle (x, z).</param>
    /// <param name="meshMax">North-east corner of the walkable rectangle (x, z).</param>
    /// <param name="hero">Builds the hero's variant: tagged "Player", the full locomotion.</param>
    /// <param name="warm">Runs the 30 frames after which a person's walker, with no reference object, steps every frame.</param>
    public WalkerWorld(Vector3 start, Vector2? meshMin = null, Vector2? meshMax = null, bool hero = false, bool warm = true)
    {
        var min = meshMin ?? new Vector2(-50f, -50f);
        var max = meshMax ?? new Vector2(50f, 50f);
        Runner = GameFixture.Runner();
        Runner.Start(b =>
        {
            var set = new WalkableAreaSet();
            set.Add(WalkablePolygon.Rectangle(min.X, min.Y, max.X, max.Y, 0f, NavArea.Walkable, "floor"));
            Mesh = NavMeshBuilder.Build(set, null, b.World.Log).Mesh;
            b.Scene.Navigation = Mesh;
            var ground = b.CreateObject("Ground");
            ground.Layer = Layers.Ground;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(100f, 1f, 100f));
            BuildBody(b, start, hero);
            Commander = b.CreateObject("Module").AddComponent<Commander>();
        });
        if (warm) Runner.Step(30);
    }

    private void BuildBody(SceneBuilder b, Vector3 start, bool hero)
    {
        var root = b.CreateObject(hero ? "Player" : "Person");
        if (hero) root.Tag = Tags.Player;
        root.Layer = hero ? Layers.Player : Layers.Enemy;
        root.Transform.Position = start;
        HumanBodyBuilder.Build(root, withFigure: false);
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 70f;
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.Friction = 0f;
        });
        root.AddComponent<PlayerAnimatorHandler>();
        Control = root.AddComponent<CharacterControl>(c =>
        {
            c.optimizedForAI = !hero;
            c.groundRaycastMask = GroundMask;
        });
        Agent = root.AddComponent<NavAgent>(a =>
        {
            a.AgentType = NavAgentType.HumanName;
            a.StoppingDistance = 0.5f;
            // The people's templates leave the agent to turn the body in mesh mode; the hero's never let it.
            a.UpdateRotation = !hero;
        });
        var ai = b.CreateObject("AI", root.Transform);
        Walker = ai.AddComponent<NavmeshWalker>();
        Body = root;
    }

    public Vector3 Position => Body.Transform.Position;

    public Transform Marker(Vector3 at, string name = "Target")
    {
        var go = Runner.World.CreateObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public void Seconds(double seconds) => Runner.StepSeconds(seconds);

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public void Dispose() => Runner.Dispose();
}
