using System.Numerics;
using App;
using App.AI;
using App.Player;
using App.Spawn.Pooling;
using App.Util;
using App.Weapons;
using Content.Tests.Progression;
using Content.City;
using Engine;
using Xunit.Sdk;

namespace Content.Tests.People;

/// <summary>
/// The hero's crimes in the shipped city, committed as a player commits them: the left mouse button next to a
/// pedestrian, the Pistol drawn with 1 and fired with the crosshair on a person. The stars come from the people's own
/// memory reporting to the wanted level, and the police answer them.
/// </summary>
public class CrimeScenarioTests
{
    private const float PunchReach = 1.2f;
    private const float ShotDistance = 6f;
    private const float ChestHeight = 1.25f;
    private const float PoliceDistance = 20f;
    private const double PoliceWithin = 30.0;
    private const int MaxShots = 6;

    [Fact]
    public void Four_punches_light_a_star_a_shot_adds_25_and_a_policeman_comes_within_20_m()
    {
        using var p = new QuestPlay();
        var crime = p.Crime;
        var shot = p.Hero.GetComponent<ShotController>()!;
        TakePistol(p, shot);

        // Four punches that land on the nearest walking pedestrian, following him as he staggers or runs; should the
        // blows kill him first, on the next one.
        GameObject? victim = null;
        Health? victimHealth = null;
        int landed = 0, killed = 0;
        void OnBlow(float _, int type, GameObject? by)
        {
            if (type == DamageTypes.Punch && by is not null && by.Transform.Root == p.HeroTransform) landed++;
        }
        p.Runner.Input.Press(KeyCode.Mouse0);
        p.Until(() =>
        {
            if (landed >= 4) return true;
            if (victimHealth is null || victimHealth.Dead())
            {
                if (victimHealth is not null) killed++;
                victim = NearestWalker(p, except: victim);
                victimHealth = victim.GetComponent<Health>()!;
                victimHealth.OnDamage += OnBlow;
            }
            if (Compass.HorizontalDistance(victim!.Transform.Position, p.HeroTransform.Position) > PunchReach) StandBeside(p, victim.Transform.Position, 0.9f);
            return false;
        }, "four punches landing on pedestrians");
        p.Runner.Input.Release(KeyCode.Mouse0);
        p.Step(2);
        if (victimHealth!.Dead()) killed++;
        Assert.Equal(1, crime.StarCount);
        Assert.Equal((4 * crime.punchPersonWeight) + (killed * crime.killPersonWeight), crime.CriminalityValue, 1);

        // The Pistol at a second walker 6 m away, the crosshair held on his chest.
        p.Runner.Input.Tap(KeyCode.Alpha1);
        p.Until(() => shot.gunType == GunType.Pistol && shot.Running() && shot.animatorHandler?.TorsoGunLayerWeight >= 0.99f, "the Pistol drawn");
        var target = ShotTarget(p, victim!);
        StandBeside(p, target.Transform.Position, ShotDistance);
        float before = ShootUntilHit(p, target, "the second walker");
        AssertRose(before, crime.shotPersonWeight, crime.CriminalityValue);

        // A policeman turns on the hero and comes within 20 m. The hero first steps away from the people he hurt: a
        // bystander left standing at his shoulder would hide him from the police, whose eyes keep their track.
        StepClearOfPeople(p);
        double start = p.World.Time.UnscaledTime;
        p.Until(() => Policemen(p).Any(c => Hunting(c) && Vector3.Distance(c.Transform.Position, p.HeroTransform.Position) <= PoliceDistance),
            $"a policeman within {PoliceDistance} m", PoliceWithin);
        Assert.InRange(p.World.Time.UnscaledTime - start, 0.0, PoliceWithin);
    }

    [Fact]
    public void A_quest_giver_punched_and_shot_from_2_m_reacts_counts_the_crimes_and_still_offers_his_quests()
    {
        using var p = new QuestPlay();
        var crime = p.Crime;
        var shot = p.Hero.GetComponent<ShotController>()!;
        TakePistol(p, shot);
        var giver = p.Quests.QuestProviders.First();
        var person = giver.Transform.Find(Content.Progression.QuestGiversContributor.PersonName)!.GameObject;
        var health = person.GetComponent<Health>()!;
        var hits = person.GetComponent<App.Player.FightSystem.HitHandler>()!;
        var ragdoll = person.GetComponent<RagdollHelper>()!;
        var blows = new List<int>();
        health.OnDamage += (_, type, _) => blows.Add(type);
        bool reacted = false;

        var front = giver.Transform.Position + (giver.Transform.Forward * 1f);
        p.Jump(front, giver.Transform.Position);
        p.Runner.Input.Press(KeyCode.Mouse0);
        p.Until(() =>
        {
            reacted |= hits.Running() || ragdoll.Ragdolled;
            return blows.Contains(DamageTypes.Punch) && reacted;
        }, "a punch landing on the giver and his reaction");
        p.Runner.Input.Release(KeyCode.Mouse0);
        p.Step(2);
        Assert.Equal(crime.punchPersonWeight * blows.Count(b => b == DamageTypes.Punch), crime.CriminalityValue, 1);

        p.Until(() => !ragdoll.Ragdolled && !hits.Running(), "the giver back on his feet");
        p.Runner.Input.Tap(KeyCode.Alpha1);
        p.Until(() => shot.gunType == GunType.Pistol && shot.Running() && shot.animatorHandler?.TorsoGunLayerWeight >= 0.99f, "the Pistol drawn");
        StandBeside(p, person.Transform.Position, 2f);
        float before = ShootUntilHit(p, person, "the giver");
        Assert.Contains(DamageTypes.Shot, blows);
        AssertRose(before, crime.shotPersonWeight, crime.CriminalityValue);

        // Shot on until a blow would have killed him: he is not killed, and he still talks to the hero.
        p.Until(() =>
        {
            p.Runner.Input.Press(KeyCode.Mouse0);
            p.Step();
            p.Runner.Input.Release(KeyCode.Mouse0);
            p.StepSeconds(0.3);
            return blows.Count(b => b == DamageTypes.Shot) >= 6;
        }, "six shots on the giver");
        Assert.False(health.Dead());
        p.Until(() => !ragdoll.Ragdolled && !hits.Running(), "the giver back on his feet");
        p.Talk(giver);
    }

    /// <summary>
    /// Aims at the person's chest and fires once, again until a shot hits him; answers the wanted level just before
    /// the shot that hit. The hero's head still stands in the crosshair's way now and then, so a miss is allowed as
    /// long as a shot within the magazine hits.
    /// </summary>
    private static float ShootUntilHit(QuestPlay p, GameObject person, string who)
    {
        var health = person.GetComponent<Health>()!;
        for (int fired = 1; fired <= MaxShots; fired++)
        {
            var aim = new CrosshairAim(p.Runner);
            p.Until(() => aim.OnTarget(person.Transform.Position + (Vector3.UnitY * ChestHeight)), "the crosshair on " + who);
            float before = p.Crime.CriminalityValue;
            float was = health.GetCurrentHealthNumeric();
            p.Runner.Input.Press(KeyCode.Mouse0);
            p.Step();
            p.Runner.Input.Release(KeyCode.Mouse0);
            for (int i = 0; i < 30; i++)
            {
                if (health.GetCurrentHealthNumeric() < was)
                {
                    Console.WriteLine($"{who} was hit by shot {fired}");
                    return before;
                }
                p.Step();
            }
        }
        throw new XunitException($"none of {MaxShots} shots with the crosshair on {who} hit");
    }

    // A crime's weight on top of what was there; the frames between may have decayed a little of the old value.
    private static void AssertRose(float before, float weight, float now) =>
        Assert.True(now - (before + weight) is > -0.15f and < 0.01f, $"the wanted level went from {before} to {now}, not up by {weight}");

    // Walks onto the Pistol's pickup of the row beside the start and waits until it is his.
    private static void TakePistol(QuestPlay p, ShotController shot)
    {
        var pickups = new List<CollectableGunLoad>();
        p.World.FindAll(pickups);
        var pistol = pickups.First(c => c.gunLoad.gunType == GunType.Pistol);
        p.Jump(pistol.Transform.Position);
        p.Until(() => shot.GunTypes.Contains(GunType.Pistol) && !pistol.GameObject.ActiveInHierarchy, "the Pistol picked up");
        p.StepSeconds(0.5);
    }

    private static List<GameObject> People(QuestPlay p, Func<EnemyPooler, HumanPooler?> pool) =>
        pool(p.Runner.Run(() => ServiceLocator.Get<EnemyPooler>())!)!.AllItems()
            .Where(r => r.Transform.Parent is null && r.GameObject.ActiveInHierarchy && !r.GetComponent<Health>()!.Dead()).Select(r => r.GameObject).ToList();

    private static IEnumerable<GameObject> Policemen(QuestPlay p) => People(p, e => e.policePooler);

    // The nearest civilian who strolls (not fleeing, fighting or riding), waited for while the city fills.
    private static GameObject NearestWalker(QuestPlay p, GameObject? except)
    {
        GameObject? found = null;
        p.Until(() =>
        {
            found = People(p, e => e.civilPooler)
                .Where(g => g != except && g.GetComponentInChildren<FreeWalkAIModule>() is { Enabled: true })
                .OrderBy(g => Vector3.Distance(g.Transform.Position, p.HeroTransform.Position)).FirstOrDefault();
            return found is not null;
        }, "a walking pedestrian");
        return found!;
    }

    private static void StepClearOfPeople(QuestPlay p)
    {
        var hero = p.HeroTransform.Position;
        var near = People(p, e => e.civilPooler).Where(g => Compass.HorizontalDistance(g.Transform.Position, hero) < 8f).ToList();
        if (near.Count == 0) return;
        var away = Vector3.Zero;
        foreach (var g in near) away += hero - g.Transform.Position;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
        p.Jump(hero + (away * 8f));
        p.Step(2);
    }

    // A second walker when one comes by within a few seconds; the riders take their share of the city's few people, so
    // at the first-start quality the punched man may be the only one about, and then he is the one shot.
    private static GameObject ShotTarget(QuestPlay p, GameObject victim)
    {
        double until = p.World.Time.UnscaledTime + 10.0;
        while (p.World.Time.UnscaledTime < until)
        {
            var other = People(p, e => e.civilPooler)
                .Where(g => g != victim && g.GetComponentInChildren<FreeWalkAIModule>() is { Enabled: true })
                .OrderBy(g => Vector3.Distance(g.Transform.Position, p.HeroTransform.Position)).FirstOrDefault();
            if (other is not null) return other;
            p.Step();
        }
        return victim.GetComponent<Health>() is { } health && !health.Dead() ? victim : NearestWalker(p, except: victim);
    }

    private static bool Hunting(GameObject person) =>
        person.GetComponentInChildren<FightAIModule>() is { Enabled: true } || person.GetComponentInChildren<ShotAIModule>() is { Enabled: true };

    // The hero steps up to a person as a player walks up to him: at the given distance, facing him.
    private static void StandBeside(QuestPlay p, Vector3 person, float distance)
    {
        var away = p.HeroTransform.Position - person;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
        p.Jump(person + (away * distance), person);
    }

    /// <summary>Moves the mouse until the crosshair (the screen centre) rests on a point, as a player aims.</summary>
    private sealed class CrosshairAim(HeadlessRunner runner)
    {
        private const float Tolerance = 6f;
        private const int SteadyFrames = 5;
        private Vector2 sign = Vector2.One;
        private Vector2 last = new(float.NaN);
        private int steady;
        private float behindSide;

        public bool OnTarget(Vector3 point)
        {
            var world = runner.World;
            var camera = Camera.GetMain(world) ?? throw new XunitException("the city has no main camera");
            var screen = camera.WorldToScreenPoint(point);
            var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
            // Behind the camera the projected side says little (it flips as the point crosses the view's axis), so the
            // turn keeps the side it chose first until the point is in front again.
            if (screen.Z > 0f) behindSide = 0f;
            else if (behindSide == 0f) behindSide = screen.X < centre.X ? -1f : 1f;
            var error = screen.Z > 0f ? new Vector2(screen.X, screen.Y) - centre : new Vector2(behindSide * centre.X, 0f);
            if (!float.IsNaN(last.X))
            {
                if (MathF.Abs(error.X) > MathF.Abs(last.X) + 1f && MathF.Abs(last.X) > Tolerance) sign.X = -sign.X;
                if (MathF.Abs(error.Y) > MathF.Abs(last.Y) + 1f && MathF.Abs(last.Y) > Tolerance) sign.Y = -sign.Y;
            }
            last = error;
            if (error.Length() <= Tolerance) return ++steady >= SteadyFrames;
            steady = 0;
            runner.Input.MoveMouseBy(Vector2.Clamp(error * 0.25f * sign, new Vector2(-60f), new Vector2(60f)));
            return false;
        }
    }
}
