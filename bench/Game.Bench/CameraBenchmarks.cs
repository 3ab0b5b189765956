using System.Numerics;
using System.Reflection;
using App.Camera;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// One frame of the orbit camera for a hero walking a street among 1,000 static boxes:
/// <see cref="RigCamera.UpdateAnchor"/>, the <see cref="CameraAnchor"/>'s physics, frame and late steps, and
/// the rig's evaluation with its obstacle probe (the step aside to the shoulder and the pull-back, each a sphere cast and a
/// ray). Target: under 0.1 ms together, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class CameraBenchmarks
{
    private HeadlessRunner runner = null!;
    private RigCamera rigCamera = null!;
    private CameraRig rig = null!;
    private Transform hero = null!;
    private Action anchorFixed = null!;
    private Action anchorUpdate = null!;
    private Action anchorLate = null!;
    private Action frame = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        runner.World.Tags.Define("Player");
        runner.Start(b =>
        {
            BenchStreet.Build(b);

            // The hero walks the street at x = 0, between two rows of buildings, so the camera scrapes their corners.
            var player = b.CreateObject("Player");
            player.Tag = "Player";
            player.Layer = 11;
            player.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            player.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.3f;
                c.Height = 1.8f;
                c.Center = new Vector3(0f, 0.9f, 0f);
            });
            hero = player.Transform;

            var rigObject = b.CreateObject("CameraRig");
            rigObject.Transform.Position = new Vector3(0f, 1.5f, -4f);
            var camera = b.CreateObject("Main Camera", rigObject.Transform);
            camera.Tag = "MainCamera";
            camera.AddComponent<Engine.Camera>();
            // The shipped rig: its motors, its shoulder offset and its probe with the pass-through width for posts.
            rig = Content.Player.MainCameraTemplate.AddRig(rigObject, camera);
            rigCamera = camera.AddComponent<RigCamera>(c => c.cameraController = rig);
        });
        runner.Step(10);
        // The engine dispatches the anchor's steps; the benchmark calls the same handlers directly.
        var anchor = rigCamera.anchor!;
        anchorFixed = Handler(anchor, "FixedUpdate");
        anchorUpdate = Handler(anchor, "Update");
        anchorLate = Handler(anchor, "LateUpdate");
        frame = Frame;
    }

    private static Action Handler(CameraAnchor anchor, string name) =>
        typeof(CameraAnchor).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(anchor);

    private void Frame()
    {
        tick = (tick + 1) % 600;
        hero.Position = new Vector3(0f, 0f, (tick * 0.1f) - 30f);
        rig.Transform.Rotation = Mathx.Euler(10f, tick * 0.6f, 0f);
        rigCamera.UpdateAnchor();
        anchorFixed();
        anchorUpdate();
        anchorLate();
        rig.Evaluate();
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public float AnchorAndRig()
    {
        runner.Run(frame);
        return rig.CurrentDistance;
    }
}
