/*
 * Assembles a training partner on a given root: physics body first, then the human figure with its
 * clothes and ragdoll binding, then control, health and reactions, and last the behaviour that
 * holds him at his post. Build does the whole assembly in this order, because later steps use what
 * earlier ones made, and calls Dress for suit and headband. SparringYard looks the template up by
 * Name when it places its row.
 */
using System.Numerics;
using App.Player;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Spawn;
using App.Util;
using Content.Animation;
using Content.Player;
using Content.Sounds;
using Engine;
using Engine.Animation;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Combat;

/// <summary>
/// "SparringPartner": a standing training partner in a grey-blue suit and a red headband, an enemy on layer 12
/// with the full reaction set of a human (hit reactions, ragdoll, getting up) and 100 hit points.
/// </summary>
public static class SparringPartnerTemplate
{
    public const string Name = "SparringPartner";
    public const string HeadbandName = "Headband";
    public const float Height = 1.8f;
    public const float CapsuleRadius = 0.3f;
    public const float Mass = 70f;
    public const float MaxHealth = 100f;

    public static readonly Color Suit = new(0.36f, 0.42f, 0.52f);
    public static readonly Color Headband = new(0.8f, 0.1f, 0.1f);

    /// <summary>
    /// Created when the first partner is dressed and then shared by all, so changing this mesh
    /// changes every headband.
    /// </summary>
    private static readonly Lazy<Mesh> HeadbandMesh = new(() => Mesh.Box(new Vector3(0.2f, 0.04f, 0.22f)));

    public static void Build(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Tag = Tags.Enemy;
        root.Layer = Layers.Enemy;
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass;
            // Keeps physics from tipping the upright capsule over when something hits it.
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = CapsuleRadius;
            c.Height = Height;
            // Half the height up, at y = 0.9, the capsule spans 0 to 1.8, which puts the root's
            // origin at the feet.
            c.Center = new Vector3(0f, Height / 2f, 0f);
            c.Friction = 0f;
        });

        // Made before the body because both the body builder and the status effects take it as
        // their holder.
        var figureHolder = root.World.CreateObject(HeroBody.BodyName, root.Transform);
        var body = HumanBodyBuilder.Build(root, Height, figureHolder: figureHolder);
        Dress(body);
        RagdollBinding.Add(body);
        Powers.StatusEffectsKit.AddToPerson(root, figureHolder, body.Rig.GetBone(HumanBone.Chest));
        root.AddComponent<AudioSource>(s => s.SpatialBlend = 1f);

        root.AddComponent<PlayerAnimatorHandler>();
        root.AddComponent<CharacterControl>(c =>
        {
            c.optimizedForAI = true;
            c.groundRaycastMask = HeroBody.GroundRaycastMask;
        });
        root.AddComponent<Health>(h => h.maxHealth = MaxHealth);
        HeroBody.AddRagdoll(root, HeroTemplate.DeathClips.Select(SoundLibrary.Get));
        root.AddComponent<HitHandler>();
        root.AddComponent<Resetor>();
        // Its Awake looks up the rigidbody, CharacterControl, Health and Resetor on this object,
        // so it comes after them.
        root.AddComponent<SparringPartner>();
    }

    private static void Dress(HumanBody body)
    {
        if (body.Figure is { } figure) figure.Body.SharedMaterial = new Material("SparringSuit", Suit);
        // A rig without a head bone gets no headband; the suit colour is already set by then.
        if (body.Rig.GetBone(HumanBone.Head) is not { } head) return;
        var band = head.GameObject.World.CreateObject(HeadbandName, head);
        // The offset above the head bone grows with the rig's scale: at a scale of 0.5 it would be
        // 0.04.
        band.Transform.LocalPosition = new Vector3(0f, 0.08f * body.Rig.Scale, 0f);
        band.AddComponent<MeshFilter>().SharedMesh = HeadbandMesh.Value;
        band.AddComponent<MeshRenderer>().SharedMaterial = new Material("SparringHeadband", Headband);
    }
}
