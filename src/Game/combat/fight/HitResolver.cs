using System.Numerics;
using App.Player.FightSystem.Definition;
using Engine;

namespace App.Player.FightSystem;

/// <summary>
/// The scene's table of basic hit reactions, by hit height, power and the side the blow comes from. The table is
/// filled once (18 searches by tid) and then indexed directly.
/// </summary>
public sealed class HitResolver : Behaviour
{
    private const int Heights = 3;
    private const int Powers = 3;
    private const int Sides = 4;

    // Rows of the table: height, power, then the tids by side (Front, Back, Left, Right; null for no reaction).
    private static readonly (FightHitHeight Height, FightHitPower Power, string?[] Tids)[] Table =
    {
        (FightHitHeight.High, FightHitPower.Weak, new[] { "HitHighFrontWeak", "HitHighBackWeak", "HitHighLeftWeak", "HitHighRightWeak" }),
        (FightHitHeight.Mid, FightHitPower.Weak, new[] { "HitMidFrontWeak", "HitMidBackWeak", "HitMidLeftWeak", "HitMidRightWeak" }),
        (FightHitHeight.High, FightHitPower.Stagger, new[] { "HitHighFrontStagger", "HitHighBackStagger", null, null }),
        (FightHitHeight.Mid, FightHitPower.Stagger, new[] { "HitMidFrontStagger", "HitMidBackStagger", "HitMidLeftStagger", "HitMidRightStagger" }),
        (FightHitHeight.Mid, FightHitPower.Medium, new[] { "HitMidFrontMedium", "HitMidBackMedium", "HitMidLeftMedium", "HitMidRightMedium" }),
    };

    public FightMovementDefinitions? definitions;
    public FightMovementDefinition?[,,] basicHits = new FightMovementDefinition?[Heights, Powers, Sides];
    public bool initialized;

    protected override void Awake() => Init();

    /// <summary>Fills the table; a reaction tid the asset lacks is logged once and its cell stays empty.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        if (definitions is null)
        {
            Log.Error(this, "Hit resolver '{0}' has no fight definitions; no blow gets a reaction.", GameObject.GetFullPath());
            return;
        }
        foreach (var (height, power, tids) in Table)
        {
            for (int side = 0; side < Sides; side++)
            {
                if (tids[side] is not { } tid) continue;
                var found = FightMovementDefinitions.Find(definitions.hitDefinitions, tid);
                if (found is null) Log.Error(this, "Hit resolver '{0}': the reaction '{1}' is not in the fight definitions.", GameObject.GetFullPath(), tid);
                basicHits[(int)height, (int)power, side] = found;
            }
        }
    }

    /// <summary>
    /// The victim's reaction to a blow from <paramref name="agressor"/>. An empty cell falls back to the Weak
    /// reaction of the same height and side (a High Medium blow plays the High Weak one); null when that is empty too.
    /// </summary>
    public FightMovementDefinition? ResolveHit(FightHitDefinition fightHitDefinition, Transform agressor, Transform victim)
    {
        ArgumentNullException.ThrowIfNull(fightHitDefinition);
        ArgumentNullException.ThrowIfNull(agressor);
        ArgumentNullException.ThrowIfNull(victim);
        Init();
        var side = ResolveSide(fightHitDefinition, victim.Forward, agressor.Position - victim.Position);
        int height = (int)fightHitDefinition.height;
        int power = (int)fightHitDefinition.power;
        if ((uint)height >= Heights || (uint)power >= Powers) return null;
        return basicHits[height, power, (int)side] ?? basicHits[height, (int)FightHitPower.Weak, (int)side];
    }

    public FightMovementDefinition? ResolveCustomMovementDefinition(string tid) =>
        definitions is null ? null : FightMovementDefinitions.Find(definitions.customHitDefinitions, tid);

    /// <summary>
    /// The side a blow comes from: the yaw from the victim's flat forward to the flat direction towards the aggressor
    /// (0 in front, growing clockwise seen from above), turned by the hit's offset. High Stagger blows know only
    /// front and back. A zero direction counts as a blow from the front.
    /// </summary>
    public static BasicHitSide ResolveSide(FightHitDefinition hit, Vector3 victimForward, Vector3 towardsAggressor)
    {
        ArgumentNullException.ThrowIfNull(hit);
        float a = FlatYaw(victimForward, towardsAggressor);
        if (hit.yAngleOffset != 0f) a += hit.yAngleOffset;
        a %= 360f;
        if (a < 0f) a += 360f;
        if (hit.height == FightHitHeight.High && hit.power == FightHitPower.Stagger)
            return a < 90f || a > 270f ? BasicHitSide.Front : BasicHitSide.Back;
        if (a < 45f || a > 315f) return BasicHitSide.Front;
        if (a < 135f) return BasicHitSide.Right;
        if (a < 225f) return BasicHitSide.Back;
        return BasicHitSide.Left;
    }

    private static float FlatYaw(Vector3 forward, Vector3 direction)
    {
        var f = new Vector2(forward.X, forward.Z);
        var d = new Vector2(direction.X, direction.Z);
        if (f.LengthSquared() < 1e-12f || d.LengthSquared() < 1e-12f) return 0f;
        // The right of a flat forward (x, z) is (z, -x) in this left-handed frame.
        float along = Vector2.Dot(d, f);
        float right = (d.X * f.Y) - (d.Y * f.X);
        return MathF.Atan2(right, along) * (180f / MathF.PI);
    }
}
