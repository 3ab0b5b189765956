using System.Numerics;
using App;
using App.Player;
using App.Player.Definition;
using App.Util;
using Content.Animation;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Player;

/// <summary>The parts of the hero's body that <see cref="HeroBody.Build"/> made.</summary>
/// <param name="Body">The heavy upright body that root motion drives.</param>
/// <param name="Capsule">The body's collider.</param>
/// <param name="Trigger">The wider trigger around it, for pickups and door handles.</param>
/// <param name="Human">The rig, the animator and the figure (when built).</param>
/// <param name="Ragdoll">The ragdoll's physics on the rig.</param>
public sealed record HeroBodyParts(Rigidbody Body, CapsuleCollider Capsule, CapsuleCollider Trigger, HumanBody Human, RagdollBinding Ragdoll);

/// <summary>The hero's locomotion components that <see cref="HeroBody.AddLocomotion"/> added.</summary>
/// <param name="Audio">The root's audio source, which plays the footsteps.</param>
/// <param name="Animation">The facade over the animator.</param>
/// <param name="Control">The walking, running, crouching and jumping.</param>
/// <param name="Rotator">The turn toward a heading that others ask for.</param>
public sealed record HeroLocomotion(AudioSource Audio, PlayerAnimatorHandler Animation, CharacterControl Control, CharacterRotator Rotator);

/// <summary>The hero's ragdoll components that <see cref="HeroBody.AddRagdoll"/> added.</summary>
/// <param name="Helper">The switch between the animated pose and the ragdoll, and the stand-up.</param>
/// <param name="Interactor">Falls, deaths and their sounds.</param>
/// <param name="BodyHelper">The owner of the body's kinematic flag.</param>
public sealed record HeroRagdoll(RagdollHelper Helper, RagdollInteractor Interactor, RigidbodyHelper BodyHelper);

/// <summary>
/// The hero's body, in the steps the hero template takes: the physical body with the human rig and ragdoll,
/// the locomotion, the health and the ragdoll's components. Tests and benchmarks that need a hero with only
/// some of him build those steps here, so what they drive is what the game ships.
/// </summary>
public static class HeroBody
{
    public const float Height = 1.8f;
    public const float Mass = 70f;
    public const float CapsuleRadius = 0.3f;
    public const float TriggerRadius = 0.5f;
    public const float MaxHealth = 500f;
    public const float StepInterval = 0.3f;

    /// <summary>The child that carries the figure's renderers.</summary>
    public const string BodyName = "Body";

    /// <summary>What the hero stands on: Default, Impact, Climbable (roofs) and Ground.</summary>
    public const int GroundRaycastMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Climbable) | (1 << Layers.Ground);

    public static readonly Vector3 CapsuleCentre = new(0f, Height / 2f, 0f);

    /// <summary>
    /// Makes <paramref name="root"/> the hero's body: tagged "Player" on the Player layer, the body and its two
    /// capsules, the human rig and animator (with the figure unless <paramref name="withFigure"/> is false), and
    /// the ragdoll's physics.
    /// </summary>
    public static HeroBodyParts Build(GameObject root, bool withFigure = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Tag = Tags.Player;
        root.Layer = Layers.Player;

        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass;
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        var capsule = root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = CapsuleRadius;
            c.Height = Height;
            c.Center = CapsuleCentre;
            // Root motion sets the velocity; friction would drag the feet against it.
            c.Friction = 0f;
        });
        var trigger = root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = TriggerRadius;
            c.Height = Height;
            c.Center = CapsuleCentre;
            c.IsTrigger = true;
        });
        // The figure hangs on its own child, so the status effects fit the body and not the gun or the vest.
        var figureHolder = root.World.CreateObject(BodyName, root.Transform);
        var human = HumanBodyBuilder.Build(root, Height, withFigure, figureHolder: figureHolder);
        var ragdoll = RagdollBinding.Add(human);
        OnPlayerLayer(root.Transform);
        return new HeroBodyParts(body, capsule, trigger, human, ragdoll);
    }

    /// <summary>Adds the locomotion, which plays <paramref name="footsteps"/> as the feet land.</summary>
    public static HeroLocomotion AddLocomotion(GameObject root, IEnumerable<AudioClip?> footsteps)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(footsteps);
        var audio = root.AddComponent<AudioSource>();
        var animation = root.AddComponent<PlayerAnimatorHandler>();
        var control = root.AddComponent<CharacterControl>(c =>
        {
            c.optimizedForAI = false;
            c.groundRaycastMask = GroundRaycastMask;
            c.m_StepInterval = StepInterval;
            c.footsSoundActive = true;
            c.m_FootstepSounds = footsteps.ToArray();
        });
        var rotator = root.AddComponent<CharacterRotator>();
        return new HeroLocomotion(audio, animation, control, rotator);
    }

    /// <summary>Adds the hero's health.</summary>
    public static Health AddHealth(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.AddComponent<Health>(h => h.maxHealth = MaxHealth);
    }

    /// <summary>Adds the ragdoll's components, which play one of <paramref name="deathClips"/> when the hero dies.</summary>
    public static HeroRagdoll AddRagdoll(GameObject root, IEnumerable<AudioClip?> deathClips)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(deathClips);
        var helper = root.AddComponent<RagdollHelper>(r => r.hipsForwardDirection = HipsForwardDirection.Forward);
        var interactor = root.AddComponent<RagdollInteractor>(r => r.deathSoundClips = deathClips.OfType<AudioClip>().ToArray());
        var bodyHelper = root.AddComponent<RigidbodyHelper>();
        return new HeroRagdoll(helper, interactor, bodyHelper);
    }

    /// <summary>
    /// Puts <paramref name="t"/> and everything under it on the hero's layer. The ragdoll binding puts the limbs
    /// on Default, which the orbit camera's obstacle probe and the ground ray see: a hero falling toward the
    /// camera would pull it in onto his own body. On the hero's layer they are never in it.
    /// </summary>
    public static void OnPlayerLayer(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.GameObject.Layer = Layers.Player;
        for (int i = 0; i < t.ChildCount; i++) OnPlayerLayer(t.GetChild(i));
    }
}
