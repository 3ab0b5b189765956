/*
 * Equips a character root for melee and climbing. AddFightParts fills the AdvancedFightController
 * with moves, sounds and shouts from FightContent, then builds three child objects: the trigger
 * zone for strikes, the kick point and the body centre. The FightController receives the kick
 * point and the ClimbController the body centre, so each child is created before the controller
 * that refers to it. Both fight controllers share one audio source, read from the root at the
 * start.
 */
using System.Numerics;
using App.Player;
using App.Player.FightSystem;
using App.Util;
using Engine;

namespace Content.Combat;

public static partial class CombatKit
{
    public const string AttackZoneName = "AttackZone";
    public const string KickPositionName = "KickPosition";
    public const string BodyCenterName = "BodyCenter";

    /// <summary>The attack zone's place in front of the chest; it must be a direct child of the root to stay on.</summary>
    public static readonly Vector3 AttackZonePosition = new(0f, 1.0f, 0.75f);

    public static readonly Vector3 AttackZoneScale = new(1.4f, 1.4f, 1.4f);

    /// <summary>
    /// Measured in the zone's own space, before AttackZoneScale: 0.5 × 1.4 gives 0.7 under an
    /// unscaled root.
    /// </summary>
    public const float AttackZoneRadius = 0.5f;

    public static readonly Vector3 KickPosition = new(0f, 0.6f, 1.0f);

    /// <summary>The climb's body centre, the orbit camera's on-foot anchor.</summary>
    public static readonly Vector3 BodyCenter = new(0f, 1f, 0f);

    // The hero turns at 360°/s: the construction default would turn him 3°/s during a move, past a target beside him.
    private const float HeroTurnSpeed = 360f;

    /// <summary>
    /// Call once per root: the three children are created without looking for existing ones, so a
    /// second call would add duplicates.
    /// </summary>
    private static void AddFightParts(GameObject root)
    {
        var world = root.World;
        var source = root.GetComponent<AudioSource>();
        var sounds = FightContent.LoadSounds(world);

        var fight = Ensure<AdvancedFightController>(root);
        fight.isPlayer = true;
        fight.castRadius = 1.7f;
        fight.lostTargetDistance = 2.2f;
        fight.rotateTowardsTargetSpeed = HeroTurnSpeed;
        fight.movementDefinitions = FightContent.LoadDefinitions(world);
        // ToArray and ToList give this controller its own collections, so changing them leaves
        // FightContent's lists as they were.
        fight.movementTids = FightContent.OrdinaryMoves.ToArray();
        fight.magicTids = FightContent.MagicMoves.ToList();
        fight.magicShieldNames = new List<string>();
        fight.audioSource = source;
        fight.fightSounds = sounds;
        fight.shouts = FightContent.Shouts();
        fight.debugIndex = -1;

        var zone = world.CreateObject(AttackZoneName, root.Transform);
        zone.Transform.LocalPosition = AttackZonePosition;
        zone.Transform.LocalScale = AttackZoneScale;
        zone.AddComponent<SphereCollider>(c =>
        {
            c.Radius = AttackZoneRadius;
            c.IsTrigger = true;
        });
        zone.AddComponent<AttackZone>(z => z.targetTags = new[] { App.Tags.Enemy });
        var kick = world.CreateObject(KickPositionName, root.Transform);
        kick.Transform.LocalPosition = KickPosition;

        var legacy = Ensure<FightController>(root);
        legacy.stayFightingDuration = 2f;
        legacy.punchDamage = 10f;
        legacy.kickDamage = 100f;
        legacy.kickPosition = kick.Transform;
        legacy.zdrojZvuku = source;
        // Without loaded sounds this stays null instead of throwing.
        legacy.klipy = sounds?.strikeClips.ToArray();
        // A kick widens the zone from 1.4 to 3, so its 0.5 radius grows from 0.7 to 1.5.
        legacy.attackZoneKickScale = new Vector3(3f, 3f, 3f);
        legacy.attackZoneNormalScale = AttackZoneScale;

        var center = world.CreateObject(BodyCenterName, root.Transform);
        center.Transform.LocalPosition = BodyCenter;
        Ensure<ClimbController>(root).bodyCenter = center.Transform;
    }
}
