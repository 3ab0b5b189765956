/*
 * Provides the small world in which locomotion tests run the hero's body without a figure or the
 * full controller. LocomotionWorld builds the floor and the hero through HeadlessRunner, keeps
 * references to the hero's parts, and collects footstep clips as they are played. Tests write
 * inputs to its MoveDriver, which passes them to CharacterControl.Move in FixedUpdate as the world
 * is stepped. Disposing the world disposes the runner.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.Definition;
using App.Util;
using Content.Player;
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
    /// <summary>
    /// While false, Move is not called at all, and a pending jump stays set until the driver is
    /// active again.
    /// </summary>
    public bool active = true;

    protected override void FixedUpdate()
    {
        if (!active || control is null) return;
        // A press is used by the step that sees it, as the controller hands it over.
        bool press = jump;
        // Cleared before Move, so one press gives one jump; the other inputs hold until a test
        // changes them.
        jump = false;
        control.Move(move, runFast, crouch, press, cameraForward, Time.FixedDeltaTime);
    }
}

/// <summary>The hero's body and locomotion (no figure, no controller) on a flat Ground-layer floor, moved by a test's inputs.</summary>
public sealed class LocomotionWorld : IDisposable
{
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
            // The box is 1 m thick and centred at -0.5, so its top lies at height 0.
            if (withGround) Scenery.Box(b, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), Layers.Ground);
            BuildHero(b, footstepClips, withEnergy, start);
            // Runs after the hero is built, so an extra scene step can find him.
            extra?.Invoke(b);
        });
        // Must follow Start, since Control is assigned by BuildHero inside the callback.
        Control.FootstepPlayed += Footsteps.Add;
    }

    private void BuildHero(SceneBuilder b, int footstepClips, bool withEnergy, Vector3 start)
    {
        var hero = b.CreateObject(HeroTemplate.Name);
        hero.Transform.Position = start;
        Body = HeroBody.Build(hero, withFigure: false).Body;
        var clips = new AudioClip?[footstepClips];
        // The clips hold silent samples; their numbered names tell them apart.
        for (int i = 0; i < footstepClips; i++) clips[i] = AudioClip.FromSamples("Footstep" + i, new float[480]);
        var locomotion = HeroBody.AddLocomotion(hero, clips);
        Facade = locomotion.Animation;
        Control = locomotion.Control;
        Rotator = locomotion.Rotator;
        // Without energy the component is never added, and Energy stays null.
        if (withEnergy) Energy = hero.AddComponent<EnergyScript>();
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
            // The vertical part is left out, so a jump or fall does not count as speed.
            var v = Body.Velocity;
            return new Vector2(v.X, v.Z).Length();
        }
    }

    public void Dispose() => Runner.Dispose();
}
