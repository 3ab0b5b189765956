using System.Numerics;
using App;
using App.Player;
using App.Player.Definition;
using App.Util;
using Content.Animation;
using Engine;
using Engine.Animation;
using Layers = App.Layers;

namespace Game.Tests.Player.Locomotion;

/// <summary>Calls <see cref="CharacterControl.Move"/> once per physics step with the inputs a test sets, as the hero's controller does.</summary>
public sealed class MoveDriver : Behaviour
{
    public CharacterControl? control;
    public Vector3 move;
    public bool runFast;
    public bool crouch;
    public bool jump;
    public Vector3 cameraForward = Vector3.UnitZ;
    public bool active = true;

    protected override void FixedUpdate()
    {
        if (!active || control is null) return;
        // A press is used by the step that sees it, as the controller hands it over.
        bool press = jump;
        jump = false;
        control.Move(move, runFast, crouch, press, cameraForward, Time.FixedDeltaTime);
    }
}

/// <summary>One walking human on a flat Ground-layer floor: the human rig and controller, a 70 kg capsule, the locomotion components.</summary>
public sealed class LocomotionWorld : IDisposable
{
    public const int GroundMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Climbable) | (1 << Layers.Ground);

    public HeadlessRunner Runner { get; }
    public GameObject Hero { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;
    public CharacterControl Control { get; private set; } = null!;
    public PlayerAnimatorHandler Facade { get; private set; } = null!;
    public CharacterRotator Rotator { get; private set; } = null!;
    public EnergyScript? Energy { get; private set; }
    public MoveDriver Driver { get; private set; } = null!;
    public Animator Animator => Facade.Animator;
    public List<AudioClip> Footsteps { get; } = new();

    public LocomotionWorld(int footstepClips = 4, bool withEnergy = true, bool withGround = true, Vector3 start = default, Action<SceneBuilder>? extra = null)
    {
        Runner = GameFixture.Runner();
        Runner.Start(b =>
        {
            if (withGround) Scenery.Box(b, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), Layers.Ground);
            BuildHero(b, footstepClips, withEnergy, start);
            extra?.Invoke(b);
        });
        Control.FootstepPlayed += Footsteps.Add;
    }

    private void BuildHero(SceneBuilder b, int footstepClips, bool withEnergy, Vector3 start)
    {
        var hero = b.CreateObject("Player");
        hero.Transform.Position = start;
        hero.Tag = "Player";
        hero.Layer = Layers.Player;
        HumanBodyBuilder.Build(hero, withFigure: false);
        Body = hero.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 70f;
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        hero.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.Friction = 0f;
        });
        hero.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.IsTrigger = true;
        });
        hero.AddComponent<AudioSource>();
        Facade = hero.AddComponent<PlayerAnimatorHandler>();
        if (withEnergy) Energy = hero.AddComponent<EnergyScript>();
        var clips = new AudioClip?[footstepClips];
        for (int i = 0; i < footstepClips; i++) clips[i] = AudioClip.FromSamples("Footstep" + i, new float[480]);
        Control = hero.AddComponent<CharacterControl>(c =>
        {
            c.optimizedForAI = false;
            c.groundRaycastMask = GroundMask;
            c.m_StepInterval = 0.3f;
            c.footsSoundActive = true;
            c.m_FootstepSounds = clips;
        });
        Rotator = hero.AddComponent<CharacterRotator>();
        Driver = hero.AddComponent<MoveDriver>();
        Driver.control = Control;
        Hero = hero;
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public void Seconds(double seconds) => Runner.StepSeconds(seconds);

    /// <summary>The hero's speed over the ground.</summary>
    public float HorizontalSpeed
    {
        get
        {
            var v = Body.Velocity;
            return new Vector2(v.X, v.Z).Length();
        }
    }

    public void Dispose() => Runner.Dispose();
}
