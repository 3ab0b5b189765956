/*
 * Exercises the path from something happening in the world to the counters of the QuestsManager
 * that Create adds to the scene. Each test places real templates through a scene callback, lets
 * the hero walk or deals lethal damage with a chosen attacker, then reads the counters back. The
 * attacker passed to ApplyDamage decides the outcome: the hero's kills count, while the same death
 * with another attacker or null must leave the counters alone. Vehicles report through a
 * LevelCounterHook that their template has to carry, so those tests check for it before any damage
 * is dealt.
 */
using System.Numerics;
using App;
using App.Levels;
using App.Util;
using App.Vehicles;
using Content;
using Content.People;
using Content.Player;
using Content.Rides;
using Content.Vehicles;
using Content.Vehicles.Heavy;
using Content.Vehicles.Helicopters;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Progress;

/// <summary>What feeds the level counters: the coins the hero takes, his kills and the vehicles he destroys.</summary>
public sealed class LevelCounterBindingTests
{
    /// <summary>
    /// The manager is added before the scene callback runs, so whatever the callback spawns shares
    /// its world. Tests that spawn nothing extra may pass null.
    /// </summary>
    private static HeroFixture Create(Action<SceneBuilder>? scene = null) => HeroFixture.Create(b =>
    {
        b.CreateObject("QuestsManager").AddComponent<QuestsManager>();
        scene?.Invoke(b);
    }, groundSize: 200f);

    private static QuestsManager Levels(HeroFixture f) => f.World.FindFirst<QuestsManager>()!;

    [Fact]
    public void A_coin_the_hero_walks_over_counts_once_and_stays_taken()
    {
        // Assigned inside the scene callback, which has run by the time Create returns, hence the
        // null-forgiving start value.
        GameObject holder = null!;
        using var f = Create(b =>
        {
            holder = b.World.Instantiate(b.World.Templates.Get(PickupTemplates.Coin)!, new Vector3(0f, 0f, 3f), Quaternion.Identity)!;
            holder.AddComponent<LevelCoin>(c => c.index = 4);
        });
        // The coin lies 3 units along +Z from the origin. Holding W walks the hero over it, and
        // the further 70 frames would expose a second count or a coin that comes back.
        f.Hold(1.5, KeyCode.W);
        f.Step(70);
        Assert.Equal(1, Levels(f).coinyy);
        Assert.Equal(1, f.World.Preferences.GetInt("coiny", 0));
        // The taken coins are stored as one bit per index, so index 4 alone gives 1 << 4 = 16.
        Assert.Equal(1 << 4, f.World.Preferences.GetInt(LevelCoin.TakenKey, 0));
        Assert.False(holder.IsAlive);
        Assert.True(LevelCoin.IsTaken(f.World.Preferences, 4));
        Assert.False(LevelCoin.IsTaken(f.World.Preferences, 3));
        // With -1 all 32 bits are set, yet index 31 must still read as not taken: the sign bit
        // does not belong to any coin.
        f.World.Preferences.SetInt(LevelCoin.TakenKey, -1);
        Assert.False(LevelCoin.IsTaken(f.World.Preferences, 31));
    }

    [Fact]
    public void The_heros_kills_of_gang_members_and_policemen_count_and_others_do_not()
    {
        var people = new Dictionary<string, GameObject>();
        using var f = Create(b =>
        {
            PersonTemplates.Register(b.World);
            int i = 0;
            foreach (var name in new[] { PersonTemplates.GangMember, PersonTemplates.Policeman, PersonTemplates.Civilian, "OtherCop" })
            {
                // "OtherCop" is only a dictionary key for a second policeman, since the same
                // template name could not be a key twice.
                var template = b.World.Templates.Get(name == "OtherCop" ? PersonTemplates.Policeman : name)!;
                // The four people stand in a row 6 units apart, at x = -30, -24, -18 and -12.
                people[name] = b.World.Instantiate(template, new Vector3(-30f + (i++ * 6f), 0f, 30f), Quaternion.Identity)!;
            }
        });
        f.Step();
        void Kill(string name, GameObject? by) => f.Run(() => people[name].GetComponentInChildren<Health>()!.ApplyDamage(100000f, DamageTypes.Shot, by));
        Kill(PersonTemplates.GangMember, f.Hero);
        Kill(PersonTemplates.Policeman, f.Hero);
        Kill(PersonTemplates.Civilian, f.Hero);
        // This policeman dies by the civilian's hand, so his death must not raise the cop counter
        // above the one from the hero's kill.
        Kill("OtherCop", people[PersonTemplates.Civilian]);
        var q = Levels(f);
        // Four deaths give one gang member and one policeman: the civilian the hero killed adds to
        // neither counter.
        Assert.Equal((1, 1), (q.gang, q.cop));
    }

    [Fact]
    public void A_tank_the_hero_destroys_counts_as_a_vehicle_and_one_wrecked_by_others_does_not()
    {
        GameObject mine = null!, other = null!;
        using var f = Create(b =>
        {
            CarsContent.RegisterResources(b.World);
            HeavyVehiclesContent.Register(b.World, ContentModules.HeavyAdditions);
            mine = b.World.Instantiate(b.World.Templates.Get("Tank")!, new Vector3(20f, 0f, 20f), Quaternion.Identity)!;
            other = b.World.Instantiate(b.World.Templates.Get("Tank")!, new Vector3(-20f, 0f, 20f), Quaternion.Identity)!;
        });
        // The hook comes from the additions passed to Register; without it on the spawned tank,
        // the count below would have no source.
        Assert.NotNull(mine.GetComponent<LevelCounterHook>());
        f.Step();
        f.Run(() => mine.GetComponent<VehicleComponents>()!.health!.ApplyDamage(1e7f, DamageTypes.Shot, f.Hero));
        // A null attacker stands for a wreck nobody caused. Both tanks take the same damage, so
        // the attacker is the only difference that matters.
        f.Run(() => other.GetComponent<VehicleComponents>()!.health!.ApplyDamage(1e7f, DamageTypes.Shot, null));
        f.Step();
        Assert.Equal(1, Levels(f).vehicN);
    }

    // Each ride registered as its module registers it, with the content's own list of additions.
    private static readonly Dictionary<string, Action<World>> Rides = new()
    {
        ["Motorbike"] = w => new MotorbikeTemplateBuilder { Additions = ContentModules.RideAdditions.Motorbike }.Register(w),
        ["Bicycle"] = w => new StreetVehicleTemplateBuilder { Additions = ContentModules.RideAdditions.Street }.Register(w),
        ["Skateboard"] = w => new StreetVehicleTemplateBuilder { Additions = ContentModules.RideAdditions.Street }.Register(w),
        ["Helicopter"] = w =>
        {
            // Names already registered are skipped, so that a gun template another registration
            // brought along is not registered a second time.
            foreach (var (name, build) in VehicleGuns.All())
                if (!w.Templates.Contains(name)) w.Templates.Register(name, build);
            new HelicopterTemplateBuilder { Additions = ContentModules.HelicopterAdditions }.Register(w);
        },
    };

    /// <summary>
    /// The three numbers are the expected car, bike and vehicle counts. A helicopter goes to the
    /// vehicle counter, and a skateboard to none of them although it carries the hook as well.
    /// </summary>
    [Theory]
    [InlineData("Motorbike", 0, 1, 0)]
    [InlineData("Bicycle", 0, 1, 0)]
    [InlineData("Skateboard", 0, 0, 0)]
    [InlineData("Helicopter", 0, 0, 1)]
    public void A_ride_the_hero_destroys_counts_by_its_kind_and_one_destroyed_by_nobody_does_not(string kind, int cars, int bikes, int vehicles)
    {
        string template = kind switch
        {
            "Motorbike" => MotorbikeModels.Motorbike.Name,
            "Bicycle" => BicycleModel.Design.Name,
            "Skateboard" => SkateboardModel.Design.Name,
            _ => HelicopterTemplateBuilder.TemplateName,
        };
        GameObject mine = null!, other = null!;
        using var f = Create(b =>
        {
            // Registration has to come first, because the template lookups on the next lines rely
            // on it. A kind missing from Rides throws here, even though the switch above would
            // have given it the helicopter's name.
            Rides[kind](b.World);
            mine = b.World.Instantiate(b.World.Templates.Get(template)!, new Vector3(30f, 0f, 30f), Quaternion.Identity)!;
            other = b.World.Instantiate(b.World.Templates.Get(template)!, new Vector3(-30f, 0f, 30f), Quaternion.Identity)!;
        });
        Assert.NotNull(mine.GetComponent<LevelCounterHook>());
        f.Step();
        f.Run(() => mine.GetComponent<VehicleComponents>()!.health!.ApplyDamage(1e7f, DamageTypes.Shot, f.Hero));
        f.Run(() => other.GetComponent<VehicleComponents>()!.health!.ApplyDamage(1e7f, DamageTypes.Shot, null));
        f.Step();
        var q = Levels(f);
        Assert.Equal((cars, bikes, vehicles), (q.carN, q.bikeN, q.vehicN));
    }
}
