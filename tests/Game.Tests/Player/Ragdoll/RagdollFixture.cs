using System.Numerics;
using App;
using App.Player;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Util;
using Content.Animation;
using Content.Player;
using Engine;
using Engine.Animation;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Player.Ragdoll;

/// <summary>Keeps a body at a set velocity in every physics step while it is on, as a driver holding the throttle.</summary>
internal sealed class VelocityDriver : Behaviour
{
    public Rigidbody? body;
    public Vector3 velocity;
    public bool active = true;
    public float until = float.PositiveInfinity;

    protected override void FixedUpdate()
    {
        if (active && body is not null && Time.Time < until) body.Velocity = new Vector3(velocity.X, body.Velocity.Y, velocity.Z);
    }
}

/// <summary>Runs one piece of test code in the next frame's Update, where game components make their calls.</summary>
internal sealed class UpdateProbe : Behaviour
{
    public Action? next;

    protected override void Update()
    {
        var action = next;
        next = null;
        action?.Invoke();
    }
}

/// <summary>
/// The hero's body without locomotion or figure: the body, rig and ragdoll as the hero template builds them, health,
/// the facade and the three ragdoll components; a main camera looking along +Z; a flat floor with its top at y = 0
/// unless the test builds its own.
/// </summary>
internal sealed class RagdollWorld : IDisposable
{
    public HeadlessRunner Runner { get; }
    public GameObject Hero { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;
    public CapsuleCollider MainCollider { get; private set; } = null!;
    public Health Health { get; private set; } = null!;
    public RagdollHelper Helper { get; private set; } = null!;
    public RagdollInteractor Interactor { get; private set; } = null!;
    public RigidbodyHelper BodyHelper { get; private set; } = null!;
    public RagdollBinding Binding { get; private set; } = null!;
    public PlayerAnimatorHandler Facade { get; private set; } = null!;
    public AudioSource Audio { get; private set; } = null!;
    public Animator Animator => Facade.Animator;
    public Transform Hips => Helper.HipsTransform!;
    public Rigidbody HipsBody => Hips.GameObject.GetComponent<Rigidbody>()!;

    /// <summary>Every write of <see cref="RagdollHelper.Ragdolled"/>, with the game time it happened at.</summary>
    public List<(bool Value, float Time)> Switches { get; } = new();

    public int StandUpsDone { get; private set; }

    private UpdateProbe probe = null!;

    public RagdollWorld(bool withGround = true, int deathClips = 2, bool tagged = true, Vector3? heroAt = null, Action<SceneBuilder>? extra = null)
    {
        Runner = GameFixture.Runner();
        Runner.Start(b =>
        {
            if (withGround) Scenery.Box(b, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f), Layers.Ground);
            var camera = b.CreateObject("Main Camera");
            camera.Tag = Tags.MainCamera;
            camera.Transform.Position = new Vector3(0f, 1.5f, -4f);
            camera.AddComponent<Camera>();
            BuildHero(b, deathClips, tagged, heroAt ?? Vector3.Zero);
            probe = b.CreateObject("Probe").AddComponent<UpdateProbe>();
            extra?.Invoke(b);
        });
        Helper.OnRaggdolled += v => Switches.Add((v, Runner.World.Time.Time));
        Helper.OnStandUpDone += () => StandUpsDone++;
        Runner.Step();
    }

    public float Now => Runner.World.Time.Time;

    private void BuildHero(SceneBuilder b, int deathClips, bool tagged, Vector3 at)
    {
        var hero = b.CreateObject(HeroTemplate.Name);
        hero.Transform.Position = at;
        var body = HeroBody.Build(hero, withFigure: false);
        if (!tagged) hero.Tag = Tags.Untagged;
        Body = body.Body;
        MainCollider = body.Capsule;
        Binding = body.Ragdoll;
        Audio = hero.AddComponent<AudioSource>();
        Facade = hero.AddComponent<PlayerAnimatorHandler>();
        Health = HeroBody.AddHealth(hero);
        hero.AddComponent<HitHandler>();
        var clips = new AudioClip[deathClips];
        for (int i = 0; i < deathClips; i++) clips[i] = AudioClip.FromSamples("Death" + i, new float[AudioClip.SampleRate / 5])!;
        var ragdoll = HeroBody.AddRagdoll(hero, clips);
        Helper = ragdoll.Helper;
        Interactor = ragdoll.Interactor;
        BodyHelper = ragdoll.BodyHelper;
        Hero = hero;
    }

    /// <summary>Lays the standing human flat at <paramref name="height"/>, his front facing <paramref name="front"/> and his head towards <paramref name="headward"/>.</summary>
    public void LayDown(Vector3 front, Vector3 headward, float height)
    {
        Do(() => Hero.Transform.SetPositionAndRotation(new Vector3(Hero.Transform.Position.X, height, Hero.Transform.Position.Z), Mathx.LookRotation(front, headward)));
    }

    /// <summary>Runs game code as a component of this world would, with the world current.</summary>
    public void Do(Action action) => Runner.Run(action);

    /// <summary>Steps one frame with <paramref name="action"/> run in its Update.</summary>
    public void StepWith(Action action)
    {
        probe.next = action;
        Runner.Step();
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public void Seconds(double seconds) => Runner.StepSeconds(seconds);

    /// <summary>Steps frame by frame until the condition holds, answering whether it did within the time.</summary>
    public bool Until(Func<bool> condition, double seconds) => Runner.RunUntil(condition, (int)Math.Ceiling(seconds * 60.0));

    public void Dispose() => Runner.Dispose();
}
