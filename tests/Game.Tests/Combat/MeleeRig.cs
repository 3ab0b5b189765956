using System.Numerics;
using App.Player;
using App.Player.FightSystem;
using App.Util;
using Engine;
using Engine.Animation;

namespace Game.Tests.Combat;

/// <summary>
/// The hero fixture with sparring partners: the first stands <c>distance</c> ahead facing the hero. The hero's
/// ordinary moves may be cut down to the ones a row needs. Each step records what a player would follow.
/// </summary>
internal sealed class MeleeRig : IDisposable
{
    public const string PartnerTemplate = "SparringPartner";

    private MeleeRig(HeroFixture f, List<GameObject> partners)
    {
        F = f;
        Partners = partners;
        Fight = f.HeroComponent<AdvancedFightController>();
    }

    public HeroFixture F { get; }

    public List<GameObject> Partners { get; }

    public GameObject Partner => Partners[0];

    public AdvancedFightController Fight { get; }

    public Health PartnerHealth => Partner.GetComponent<Health>()!;

    public HitHandler PartnerHits => Partner.GetComponent<HitHandler>()!;

    public RagdollHelper PartnerRagdoll => Partner.GetComponent<RagdollHelper>()!;

    public Animator HeroAnimator => F.HeroComponent<Animator>();

    public float Now => F.World.Time.Time;

    /// <summary>The hero's fight animations in the order they became current.</summary>
    public List<string> HeroAnimations { get; } = new();

    /// <summary>The partner's reactions in the order they started.</summary>
    public List<string> Reactions { get; } = new();

    /// <summary>The partner's health losses in the order they landed.</summary>
    public List<float> Damages { get; } = new();

    private string? lastHeroAnimation;
    private string? lastReaction;
    private float lastHealth = float.NaN;

    /// <param name="moves">The hero's ordinary moves (all of the kit's when null).</param>
    /// <param name="partners">Where the partners stand (their feet), each facing the hero at the origin.</param>
    public static MeleeRig Create(string[]? moves = null, Vector3[]? partners = null, Action<SceneBuilder>? scene = null, Action<AdvancedFightController>? hero = null)
    {
        var placed = new List<GameObject>();
        var f = HeroFixture.Create(b =>
        {
            var fight = CombatScene.Hero(b).GetComponent<AdvancedFightController>()!;
            if (moves is not null)
            {
                fight.movementTids = moves;
                // A row that names the hero's moves plays those moves: the chance grab (a 30 % draw on the world's
                // shared generator) is left out, so the row does not hang on how many numbers other content drew first.
                if (fight.movementDefinitions is { } all)
                    fight.movementDefinitions = new App.Player.FightSystem.Definition.FightMovementDefinitions
                    {
                        definitions = all.definitions,
                        hitDefinitions = all.hitDefinitions,
                        customHitDefinitions = all.customHitDefinitions,
                    };
            }
            hero?.Invoke(fight);
            foreach (var at in partners ?? new[] { new Vector3(0f, 0f, 1f) })
            {
                var facing = Mathx.LookRotation(new Vector3(-at.X, 0f, -at.Z));
                placed.Add(CombatScene.Place(b, PartnerTemplate, at, facing)!);
            }
            scene?.Invoke(b);
        });
        var rig = new MeleeRig(f, placed);
        rig.Record();
        return rig;
    }

    /// <summary>Holds the attack for one frame (a click).</summary>
    public void Click()
    {
        F.Press(KeyCode.Mouse0);
        Step();
        F.Release(KeyCode.Mouse0);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            F.Step();
            Record();
        }
    }

    public void Seconds(double seconds) => Step((int)Math.Round(seconds * 60));

    /// <summary>Clicks at each of <paramref name="times"/> (seconds from now), then runs to <paramref name="until"/>.</summary>
    public void ClickAt(double until, params double[] times)
    {
        int total = (int)Math.Round(until * 60);
        var frames = times.Select(t => (int)Math.Round(t * 60)).ToHashSet();
        for (int i = 0; i < total; i++)
        {
            if (frames.Contains(i)) F.Press(KeyCode.Mouse0);
            Step();
            F.Release(KeyCode.Mouse0);
        }
    }

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate()) return true;
            Step();
        }
        return predicate();
    }

    private void Record()
    {
        var heroAnimation = Fight.movementHandler.AnimationDefinition?.name;
        if (heroAnimation is not null && heroAnimation != lastHeroAnimation) HeroAnimations.Add(heroAnimation);
        lastHeroAnimation = heroAnimation;
        var reaction = PartnerHits.movementHandler.AnimationDefinition?.name;
        if (reaction is not null && reaction != lastReaction) Reactions.Add(reaction);
        lastReaction = reaction;
        float health = PartnerHealth.currentHealth;
        if (!float.IsNaN(lastHealth) && health < lastHealth) Damages.Add(lastHealth - health);
        lastHealth = health;
    }

    public void Dispose() => F.Dispose();
}
