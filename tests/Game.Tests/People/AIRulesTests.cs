/*
 * Tests the rules that turn a snapshot of a person's situation into switched modules, without any
 * world or characters. Small factories build an AISnapshot, AIRules.Decide acts on FakeActions,
 * and the tests compare what the fake recorded. The loot and aggression tables check pure
 * functions the same way, with their inputs passed in, so nothing depends on chance. The last
 * class checks the validation and lookup of scanner zones. Most cases sit right at a limit, so
 * changing a threshold in the rules means changing the rows on both sides of it.
 */
using App;
using App.AI;
using App.Player;

namespace Game.Tests.People;

/// <summary>The brain's decision over snapshots, acted out on a recording fake.</summary>
public class AIRulesTests
{
    /// <summary>
    /// Keeps the enabled modules as a set, so switching one on twice leaves a single entry, and
    /// counts the calls that act on vehicles.
    /// </summary>
    private sealed class FakeActions : IAIActions
    {
        public readonly HashSet<AIModule> On = new();
        /// <summary>
        /// Null means that the rules did not call the setter, which is different from switching the
        /// scanner off.
        /// </summary>
        public bool? Scanner;
        public bool? TrackShootable;
        public bool PreventShotStopped;
        public int DriversStopped;
        public int BailOuts;
        public bool Riding;

        public bool IsEnabled(AIModule module) => On.Contains(module);

        public void Enable(AIModule module) => On.Add(module);

        public void Disable(AIModule module) => On.Remove(module);

        /// <summary>
        /// The street and taxi modules go only when the caller asks for it, and a rider keeps the
        /// street module even then.
        /// </summary>
        public void DisableAllModules(bool includeStreetVehicleModule, bool includeTaxiStopper)
        {
            foreach (var m in new[] { AIModule.Flee, AIModule.Fight, AIModule.Shot, AIModule.FreeWalk, AIModule.Burning, AIModule.Rescuer, AIModule.Police }) On.Remove(m);
            if (includeTaxiStopper) On.Remove(AIModule.Taxi);
            if (includeStreetVehicleModule && !Riding) On.Remove(AIModule.StreetVehicle);
        }

        public void SetScanner(bool enabled) => Scanner = enabled;

        public void SetTrackShootable(bool track) => TrackShootable = track;

        public void StopPreventShotTimer() => PreventShotStopped = true;

        public void StopAllDrivers() => DriversStopped++;

        public void BailOut() => BailOuts++;
    }

    /// <summary>
    /// Fields not named here stay at their defaults, so this person has no stars, no track and no
    /// shot against him.
    /// </summary>
    private static AISnapshot Fearful(float d, bool attacked = true) => new() { Temperament = AITemperament.Fearful, Attacked = attacked, Distance = d };

    /// <summary>
    /// Has a track to the hero unless told otherwise, because without one a brave person who was
    /// punched just walks on.
    /// </summary>
    private static AISnapshot Brave(float d, GunType gun = GunType.Unknown, bool attacked = true, bool shot = false, bool track = true) =>
        new() { Temperament = AITemperament.Brave, Attacked = attacked, Shot = shot, Gun = gun, Distance = d, HasTrack = track };

    /// <summary>
    /// Attacked stays false: a policeman acts on the stars, not on having been hit.
    /// </summary>
    private static AISnapshot Police(float d, int stars, bool track = true) => new() { Temperament = AITemperament.Policeman, Stars = stars, Distance = d, HasTrack = track };

    /// <summary>
    /// The module enabled before is part of the input, because shooting has two limits. Someone
    /// walking at 10 m with a pistol goes for fists, while someone already shooting carries on down
    /// to 5 m and changes to fists only at 4.9 m. This keeps a person near the limit from switching
    /// back and forth. A seated hero or a running shot block turns an armed person to fists at any
    /// of the distances listed.
    /// </summary>
    public static TheoryData<string, AISnapshot, AIModule?, AIModule?> Cases() => new()
    {
        // name, snapshot, module enabled before, module expected after (null: every module off)
        { "fearful attacked at 20 m flees", Fearful(20f), AIModule.FreeWalk, AIModule.Flee },
        { "fearful attacked at 90 m walks on", Fearful(90f), AIModule.FreeWalk, AIModule.FreeWalk },
        { "brave unarmed shot flees", Brave(20f, shot: true), AIModule.FreeWalk, AIModule.Flee },
        { "brave punched with a track at 3 m fights", Brave(3f), AIModule.FreeWalk, AIModule.Fight },
        { "brave punched without a track walks on", Brave(3f, track: false), AIModule.FreeWalk, AIModule.FreeWalk },
        { "armed at 15 m shoots", Brave(15f, GunType.Pistol), AIModule.FreeWalk, AIModule.Shot },
        { "armed at 10 m fights", Brave(10f, GunType.Pistol), AIModule.FreeWalk, AIModule.Fight },
        { "armed at 4.9 m fights", Brave(4.9f, GunType.Pistol), AIModule.FreeWalk, AIModule.Fight },
        { "armed shooter at 5 m keeps shooting", Brave(5f, GunType.Pistol), AIModule.Shot, AIModule.Shot },
        { "armed shooter at 4.9 m turns to fists", Brave(4.9f, GunType.Pistol), AIModule.Shot, AIModule.Fight },
        { "armed with the hero seated at 40 m fights", Brave(40f, GunType.Pistol) with { HeroSeated = true }, AIModule.Shot, AIModule.Fight },
        { "armed with the shot block at 15 m fights", Brave(15f, GunType.Pistol) with { PreventShotRunning = true }, AIModule.FreeWalk, AIModule.Fight },
        { "policeman with a star and a track at 30 m shoots", Police(30f, 1) with { Gun = GunType.Pistol }, AIModule.FreeWalk, AIModule.Shot },
        { "policeman without stars stays calm", Police(30f, 0) with { Gun = GunType.Pistol }, AIModule.FreeWalk, AIModule.FreeWalk },
        { "fearful with stars never attacks", new AISnapshot { Temperament = AITemperament.Fearful, Stars = 2, HasTrack = true, Distance = 10f }, AIModule.FreeWalk, AIModule.FreeWalk },
        { "flee blocked after standing up", Fearful(20f) with { PreventFleeInProgress = true }, AIModule.FreeWalk, null },
        { "a fighter calms down to walking", Brave(3f, attacked: false), AIModule.Fight, AIModule.FreeWalk },
        { "a fled person walks again after the memory", Fearful(20f, attacked: false), AIModule.Flee, AIModule.FreeWalk },
        { "a fleer keeps fleeing while remembered", Fearful(20f), AIModule.Flee, AIModule.Flee },
        { "a rescuer without vehicle or body goes walking", new AISnapshot { HasRescuer = true, Distance = 50f }, AIModule.Rescuer, AIModule.FreeWalk },
        { "a rescuer with a body is switched on", new AISnapshot { HasRescuer = true, RescuerTargetValid = true, Distance = 50f }, AIModule.FreeWalk, AIModule.Rescuer },
        { "a policeman with a vehicle is switched on", new AISnapshot { Temperament = AITemperament.Policeman, HasPolice = true, PoliceHasVehicle = true, Distance = 50f }, AIModule.FreeWalk, AIModule.Police },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_decision_enables_one_module(string name, AISnapshot snapshot, AIModule? before, AIModule? after)
    {
        // The name only labels the row in the test results.
        _ = name;
        var a = new FakeActions();
        if (before is { } b) a.On.Add(b);
        AIRules.Decide(snapshot, a);
        // The whole set is compared, so a module left on beside the right one fails as well.
        Assert.Equal(after is { } x ? new[] { x } : Array.Empty<AIModule>(), a.On.ToArray());
    }

    /// <summary>
    /// An unarmed person who was shot flees and needs no scanner, while an armed one in the same
    /// spot keeps it on to shoot back.
    /// </summary>
    public static TheoryData<AISnapshot, bool> ScannerCases() => new()
    {
        { Police(30f, 1, track: false), true },
        { Police(30f, 0, track: false), false },
        { Brave(30f), true },
        { Brave(30f, shot: true), false },
        { Brave(30f, GunType.Pistol, shot: true), true },
        { Fearful(30f), false },
        { Brave(30f) with { Dead = true }, false },
    };

    [Theory]
    [MemberData(nameof(ScannerCases))]
    public void The_scanner_runs_only_for_people_who_may_attack(AISnapshot snapshot, bool scanning)
    {
        var a = new FakeActions();
        AIRules.Decide(snapshot, a);
        // The rules must set the scanner explicitly, even for the dead: a value left at null
        // equals neither true nor false.
        Assert.Equal(scanning, a.Scanner);
    }

    [Theory]
    [InlineData(17f, true)]
    [InlineData(17.01f, false)]
    public void The_line_of_fire_is_tracked_within_17_m(float d, bool tracked)
    {
        var a = new FakeActions();
        // The snapshot starts with the opposite value, so the rules have to issue a change;
        // exactly 17 m still counts as within range.
        AIRules.Decide(Brave(d, GunType.Pistol) with { TrackShootable = !tracked }, a);
        Assert.Equal(tracked, a.TrackShootable);
    }

    [Fact]
    public void Nothing_changes_while_dead_ragdolled_or_driving()
    {
        // Each snapshot would otherwise make a fearful person flee at 20 m, so a single flag must
        // be enough to hold the decision back and leave the fight module alone.
        foreach (var s in new[] { Fearful(20f) with { Dead = true }, Fearful(20f) with { Ragdolled = true }, Fearful(20f) with { DriverRunning = true } })
        {
            var a = new FakeActions();
            a.On.Add(AIModule.Fight);
            AIRules.Decide(s, a);
            Assert.Equal(new[] { AIModule.Fight }, a.On.ToArray());
        }
    }

    /// <summary>
    /// Both decisions act on one fake and the counts add up. The damaged vehicle brings one
    /// bail-out; the one that is burning and damaged stops the drivers without a second bail-out,
    /// so fire comes before damage.
    /// </summary>
    [Fact]
    public void A_driver_leaves_a_damaged_vehicle_and_a_burning_one_stops_every_driver()
    {
        var a = new FakeActions();
        AIRules.Decide(new AISnapshot { DriverRunning = true, VehicleDamaged = true, Distance = 50f }, a);
        AIRules.Decide(new AISnapshot { DriverRunning = true, Burning = true, VehicleDamaged = true, Distance = 50f }, a);
        Assert.Equal((1, 1), (a.BailOuts, a.DriversStopped));
    }

    /// <summary>
    /// Calming down clears the modules through DisableAllModules, where the fake spares a rider.
    /// The test fails if the rules switch the street module off directly.
    /// </summary>
    [Fact]
    public void A_rider_keeps_the_street_module_through_a_calm_down()
    {
        var a = new FakeActions { Riding = true };
        a.On.Add(AIModule.StreetVehicle);
        a.On.Add(AIModule.Fight);
        AIRules.Decide(Brave(3f, attacked: false), a);
        Assert.Contains(AIModule.StreetVehicle, a.On);
    }

    /// <summary>
    /// The columns are the gun, the ammo, money and item draws, and the money percentage. The third
    /// and fourth rows differ by one in each draw: at 39, 29 and 24 the first three results are
    /// true, at 40, 30 and 25 they turn false and the fourth turns true. A draw must therefore lie
    /// below its limit, and 0 percent gives no money even on a draw of 0. Without a gun nothing
    /// drops, however low the draws.
    /// </summary>
    public static TheoryData<GunType, int, int, int, int, (bool, bool, bool, bool)> LootCases() => new()
    {
        { GunType.Unknown, 0, 0, 0, 30, (false, false, false, false) },
        { GunType.Pistol, 0, 0, 0, 30, (true, true, true, false) },
        { GunType.Pistol, 39, 29, 24, 30, (true, true, true, false) },
        { GunType.Pistol, 40, 30, 25, 30, (false, false, false, true) },
        { GunType.Pistol, 99, 99, 99, 30, (false, false, false, false) },
        { GunType.Pistol, 0, 0, 0, 0, (true, false, true, false) },
        { GunType.Pistol, 0, 99, 0, 100, (true, true, true, false) },
    };

    [Theory]
    [MemberData(nameof(LootCases))]
    public void Death_loot_by_its_three_draws(GunType gun, int ammo, int money, int item, int percent, (bool, bool, bool, bool) expected) =>
        Assert.Equal(expected, DeathLoot.Roll(gun, ammo, money, item, percent));

    /// <summary>
    /// A crime appears only in rows where the hero did it, and not in all of those: his fire is
    /// remembered as an attack but gives no crime. A vehicle hit or a burn from someone else leaves
    /// no memory at all, even with a known aggressor, while a punch or a shot from anyone does.
    /// Laser is treated like a shot, and water from the fire truck counts as nothing.
    /// </summary>
    public static TheoryData<int, bool, bool, AggressionTimes, CrimeType?> AggressionCases() => new()
    {
        { DamageTypes.Punch, true, true, AggressionTimes.Attack | AggressionTimes.Punch, CrimeType.PunchPerson },
        { DamageTypes.Punch, false, true, AggressionTimes.Attack | AggressionTimes.Punch, null },
        { DamageTypes.Shot, true, true, AggressionTimes.Attack | AggressionTimes.Shot, CrimeType.ShotPerson },
        { DamageTypes.Shot, false, false, AggressionTimes.Attack | AggressionTimes.Shot, null },
        { DamageTypes.Laser, true, false, AggressionTimes.Attack | AggressionTimes.Shot, CrimeType.ShotPerson },
        { DamageTypes.HitByVehicle, true, true, AggressionTimes.Attack | AggressionTimes.VehicleHit, CrimeType.HitPersonByVehicle },
        { DamageTypes.HitByVehicle, false, true, AggressionTimes.None, null },
        { DamageTypes.Burn, true, true, AggressionTimes.Attack, null },
        { DamageTypes.Burn, false, true, AggressionTimes.None, null },
        { DamageTypes.GlideCrash, false, false, AggressionTimes.Attack, null },
        { DamageTypes.FiretruckWater, true, true, AggressionTimes.None, null },
    };

    [Theory]
    [MemberData(nameof(AggressionCases))]
    public void The_memory_records_every_attack_and_marks_only_the_heros_crimes(int damageType, bool byHero, bool hasAggressor, AggressionTimes times, CrimeType? crime) =>
        Assert.Equal((times, crime), AggressionRules.Classify(damageType, byHero, hasAggressor));
}

/// <summary>What makes a scanner zones asset unusable.</summary>
public class ScannerZonesTests
{
    /// <summary>
    /// The default keep time is a valid one, so a test that varies only the distance fails for the
    /// distance alone.
    /// </summary>
    private static App.AI.Scanner.AIScannerZone Zone(float max, float keep = 3f) => new() { maxDistance = max, keepTrackDuration = keep };

    /// <summary>
    /// Problem returns null for a usable table and something else for a bad one, so a missing
    /// table, an empty one and bad values can all be checked the same way.
    /// </summary>
    [Fact]
    public void Bad_zone_tables_are_named_and_the_built_in_one_is_sound()
    {
        Assert.Null(App.AI.Scanner.AIScannerZonesAsset.Problem(App.AI.Scanner.AIScannerZonesAsset.BuiltIn()));
        Assert.NotNull(App.AI.Scanner.AIScannerZonesAsset.Problem(null));
        Assert.NotNull(App.AI.Scanner.AIScannerZonesAsset.Problem(new() { zones = [] }));
        // Zones must go from near to far; here the 30 m zone comes before the 10 m one.
        Assert.NotNull(App.AI.Scanner.AIScannerZonesAsset.Problem(new() { zones = [Zone(30f), Zone(10f)] }));
        Assert.NotNull(App.AI.Scanner.AIScannerZonesAsset.Problem(new() { zones = [Zone(10f, -1f)] }));
        // Comparisons with NaN are false, so a plain test for a negative value would let this one
        // through.
        Assert.NotNull(App.AI.Scanner.AIScannerZonesAsset.Problem(new() { zones = [Zone(10f, float.NaN)] }));
        var zones = App.AI.Scanner.AIScannerZonesAsset.BuiltIn();
        // A zone includes its outer edge: 10 m still belongs to the first zone, 10.01 m to the one
        // that ends at 30 m.
        Assert.Equal(10f, zones.GetZone(10f)!.maxDistance);
        Assert.Equal(30f, zones.GetZone(10.01f)!.maxDistance);
        // Beyond the last zone there is no fallback, so a caller has to expect null.
        Assert.Null(zones.GetZone(60.01f));
    }
}
