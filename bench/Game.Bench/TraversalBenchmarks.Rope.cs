using System.Numerics;
using System.Reflection;
using App.Player;
using App.Settings;
using App.Util;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Player;
using Engine;

namespace Game.Bench;

/// <summary>
/// The rope's and the web's share of a frame, on the hero of the benchmark street with the combat services:
/// one frame of a 40 m pull-to-rope flight (the rope's frame and its physics step), and one frame of both hands
/// swinging at a building face (both lines' frame: the keys, the drawing and the pull). Targets: under 20 µs and
/// under 10 µs, nothing allocated.
/// </summary>
// The memory diagnoser is set once, on the climbing part of the class.
public partial class TraversalBenchmarks
{
    private static readonly Vector3 WallPoint = new(1f, 8f, 40f);

    private HeadlessRunner ropeRunner = null!;
    private Transform ropeHero = null!;
    private RopeController rope = null!;
    private Action ropeFixed = null!;
    private Action ropeFrame = null!;

    private HeadlessRunner swingRunner = null!;
    private Transform swingHero = null!;
    private Action[] swingUpdates = null!;
    private Action swingFrame = null!;

    private static HeadlessRunner HeroStreet(out GameObject hero)
    {
        var runner = new HeadlessRunner();
        var world = runner.World;
        ContentRegistry.Register(world);
        if (world.Templates.Get(HeroTemplate.Name) is null) world.Templates.Register(HeroTemplate.Name, HeroTemplate.Build);
        runner.Run(() => SettingsManager.GameSettings.ControlMode = ControlMode.Keyboard);
        GameObject? made = null;
        runner.Start(b =>
        {
            BenchStreet.Build(b);
            Content.Combat.CombatServices.Build(b);
            made = world.Instantiate(world.Templates.Get(HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity);
            HeroSwings.Build(b, made!);
            var camera = MainCameraTemplate.CreateCamera(world);
            MainCameraTemplate.Apply(camera, Vector3.Zero, Quaternion.Identity);
        });
        runner.Step(30);
        hero = made!;
        return runner;
    }

    [GlobalSetup(Target = nameof(RopeFlight))]
    public void SetupRope()
    {
        ropeRunner = HeroStreet(out var hero);
        ropeHero = hero.Transform;
        rope = hero.GetComponent<RopeController>()!;
        // A point on a building face 40 m up the street: nothing to reel, so the hero flies.
        var hit = new RayHit { Point = WallPoint, Normal = -Vector3.UnitX, Distance = WallPoint.Length() };
        ropeRunner.Run(() => rope.Run(hit));
        ropeRunner.Step(12);
        if (!ropeRunner.Run(() => hero.GetComponent<App.Player.Definition.PlayerAnimatorHandler>()!.PullToRopeState.Running))
            throw new InvalidOperationException("The rope's flight did not start.");
        ropeFixed = typeof(RopeController).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(rope);
        ropeFrame = RopeFrame;
    }

    private void RopeFrame()
    {
        // Back to the start each time, so the flight stays 40 m long and never arrives.
        ropeHero.Position = Vector3.Zero;
        rope.Control(false, false);
        ropeFixed();
    }

    [GlobalCleanup(Target = nameof(RopeFlight))]
    public void CleanupRope() => ropeRunner.Dispose();

    [Benchmark]
    public float RopeFlight()
    {
        ropeRunner.Run(ropeFrame);
        return rope.pullToRopeSpeed;
    }

    [GlobalSetup(Target = nameof(WebSwing))]
    public void SetupSwing()
    {
        swingRunner = HeroStreet(out var hero);
        swingHero = hero.Transform;
        var swings = new[] { swingRunner.World.Find(HeroSwings.LeftName)!.GetComponent<Swing>()!, swingRunner.World.Find(HeroSwings.RightName)!.GetComponent<Swing>()! };
        swingRunner.Run(() =>
        {
            foreach (var swing in swings)
            {
                // Hung on the building face as a shot would hang it, without aiming the camera there.
                var end = swingRunner.World.CreateObject(Swing.EndPosName);
                end.Transform.Position = WallPoint;
                swing.endPos = end.Transform;
                swing.hasHit = true;
                swing.joint = hero.AddComponent<SpringJoint>(j =>
                {
                    j.ConnectedAnchor = WallPoint;
                    j.MaxDistance = WallPoint.Length();
                    j.Spring = Swing.JointSpring;
                    j.Damper = Swing.JointDamper;
                    j.MassScale = Swing.JointMassScale;
                });
            }
        });
        swingRunner.Step();
        if (!swings[0].Swinging || !swings[1].Swinging) throw new InvalidOperationException("The web lines do not hold the hero.");
        swingUpdates = swings.Select(s => typeof(Swing).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(s)).ToArray();
        swingFrame = SwingFrame;
    }

    private void SwingFrame()
    {
        swingHero.Position = Vector3.Zero;
        swingUpdates[0]();
        swingUpdates[1]();
    }

    [GlobalCleanup(Target = nameof(WebSwing))]
    public void CleanupSwing() => swingRunner.Dispose();

    [Benchmark]
    public Vector3 WebSwing()
    {
        swingRunner.Run(swingFrame);
        return swingHero.Position;
    }
}
