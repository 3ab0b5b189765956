/*
 * Drives whole people through the street world of PeopleFixture and checks the outcome of hits,
 * falls, deaths, collisions and bodies handed to an attendant. Each test builds its own fixture,
 * takes people from the pools, changes the world inside f.Run and then steps frames of 1/60 s
 * until modules, timers, animator flags or the crime record show the result. Frame limits are
 * therefore times: 120 frames are 2 s. The brain tests leave the choice of module to
 * AITransitions, while the shot module test switches the brain off and sets the module's inputs by
 * hand.
 */
using System.Numerics;
using App;
using App.AI;
using App.AI.Monitor;
using App.Player;
using App.Spawn.Pooling;
using Content.People;
using Engine;
using Engine.Navigation;

namespace Game.Tests.People;

/// <summary>The brain with the real components: reactions a player sees.</summary>
public class BrainScenarioTests
{
    /// <summary>
    /// Sets the temperament by hand because a reset draws it at random, then lets 30 frames (half a
    /// second) pass so the person is already walking when the test begins.
    /// </summary>
    private static Person Civilian(PeopleFixture f, Vector3 at, AITemperament temperament)
    {
        var p = f.TakeNamed(PersonTemplates.Civilian, at, walking: true);
        f.Run(() => p.Brain.temperament = temperament);
        f.Step(30);
        return p;
    }

    /// <summary>
    /// Measures mean ground speed from the straight line between start and end, with height
    /// removed, so a curved path reads slower than it was run. It advances the simulation by the
    /// given seconds, which the caller must count in its own timeline.
    /// </summary>
    private static float Speed(PeopleFixture f, Person p, double seconds)
    {
        var a = p.Position;
        f.StepSeconds(seconds);
        var d = p.Position - a;
        d.Y = 0f;
        return d.Length() / (float)seconds;
    }

    /// <summary>
    /// The timeline runs from the punch: two frames, 1.5 s to get up to speed, 0.5 s of measuring
    /// and 29 s more, about 31 s in all. By then the flight must be over and the road must cost 5
    /// again for the walking agent.
    /// </summary>
    [Fact]
    public void A_punched_fearful_civilian_screams_runs_off_and_walks_again_half_a_minute_later()
    {
        using var f = PeopleFixture.Create();
        var p = Civilian(f, new Vector3(3f, 0f, -7f), AITemperament.Fearful);
        var flee = p.Get<FleeAIModule>();
        var scream = flee.audio!;
        f.Run(() => p.Health.ApplyDamage(10f, DamageTypes.Punch, f.Hero));
        f.Step();
        // Comparing the whole array proves two things at once: the expected module is on, and no
        // other module that Person.EnabledModules looks for is on beside it.
        Assert.Equal(new[] { nameof(FleeAIModule) }, p.EnabledModules);
        f.Step();
        Assert.Contains(scream.Clip, flee.clip);
        Assert.True(flee.scream);
        f.StepSeconds(1.5);
        Assert.True(Speed(f, p, 0.5) >= 3.5f, "the flight is no run");
        Assert.Equal(NavmeshWalkerState.RandomWalk, p.Walker.State);
        Assert.Equal(new[] { CrimeType.PunchPerson }, f.Crimes.Crimes);

        f.StepSeconds(29);
        Assert.Equal(new[] { nameof(FreeWalkAIModule) }, p.EnabledModules);
        Assert.Equal(5f, p.Get<NavAgent>().GetAreaCost(NavArea.Road));
    }

    /// <summary>
    /// The waits build on each other: up to 2 s for the fight module to be the sole one, up to 4 s
    /// to come from about 4 m to under 1.8 m, and up to 2 s more for the fists. A failure in an
    /// early wait hides the later ones.
    /// </summary>
    [Fact]
    public void A_punched_brave_civilian_turns_and_closes_in_with_his_fists()
    {
        using var f = PeopleFixture.Create();
        var p = Civilian(f, new Vector3(4f, 0f, -7f), AITemperament.Brave);
        f.Run(() => p.Health.ApplyDamage(10f, DamageTypes.Punch, f.Hero));
        Assert.True(f.RunUntil(() => p.EnabledModules.SequenceEqual(new[] { nameof(FightAIModule) }), 120), string.Join(",", p.EnabledModules));
        Assert.True(f.RunUntil(() => Vector3.Distance(p.Position, f.Hero.Transform.Position) < 1.8f, 240));
        Assert.True(p.Get<App.Util.AttackZone>().GameObject.ActiveSelf);
        var fists = p.Get<App.Player.FightSystem.AdvancedFightController>();
        Assert.True(f.RunUntil(() => fists.Running(), 120), "the fighter never raised his fists within reach");
    }

    /// <summary>
    /// Walks one attacker through three distances: 15 m for the gun, 4 m for the fists and over 90
    /// m for giving up. The hero is moved instead of the gang member, so the person's own state
    /// carries over from stage to stage.
    /// </summary>
    [Fact]
    public void A_gang_member_shot_by_the_hero_shoots_back_fights_close_up_and_walks_on_once_the_hero_is_out_of_reach()
    {
        using var f = PeopleFixture.Create();
        var p = f.TakeNamed(PersonTemplates.GangMember, new Vector3(15f, 0f, -7f), walking: true);
        f.Step(30);
        // A gun must have been drawn for this person beforehand; with Unknown the later switch to
        // the shot module would prove nothing about an armed one.
        Assert.NotEqual(GunType.Unknown, p.Get<ShotAIModule>().gunType);
        f.Run(() => p.Health.ApplyDamage(5f, DamageTypes.Shot, f.Hero));
        // No step is asked for between the hit and this check, so the switch must come with the
        // damage itself and not with a later frame.
        Assert.Equal(new[] { nameof(ShotAIModule) }, p.EnabledModules);

        f.MoveHero(p.Position + new Vector3(-4f, 0f, 0f));
        Assert.True(f.RunUntil(() => p.EnabledModules.SequenceEqual(new[] { nameof(FightAIModule) }), 120));

        // Beyond the 90 m reach nobody attacks or flees.
        f.MoveHero(new Vector3(p.Position.X > 0f ? p.Position.X - 92f : p.Position.X + 92f, 0f, -7f));
        // From x = 15 the hero goes to x = -77, so the gap along x alone is 92 m and any
        // difference in z only widens it. Three frames are the limit: the brain has to drop the
        // fight almost at once.
        Assert.True(f.RunUntil(() => p.EnabledModules.SequenceEqual(new[] { nameof(FreeWalkAIModule) }), 3), string.Join(",", p.EnabledModules));
    }

    /// <summary>
    /// Calls the brain's ragdoll hooks by hand in the order a real fall uses: down, body released,
    /// standing up done. The agent and the walking module return only with the last call; the
    /// middle one starts the timer that holds back shooting.
    /// </summary>
    [Fact]
    public void Falling_stops_everything_and_standing_up_walks_with_fleeing_held_back()
    {
        using var f = PeopleFixture.Create();
        var p = Civilian(f, new Vector3(5f, 0f, -7f), AITemperament.Fearful);
        var agent = p.Get<NavAgent>();
        f.Run(() => p.Brain.OnRagdolled(true));
        Assert.False(agent.Enabled);
        Assert.Empty(p.EnabledModules);
        f.Run(() => p.Brain.OnRagdolled(false));
        Assert.True(p.Brain.preventShotTimer.InProgress());
        f.Run(() => p.Brain.OnStandUpDone());
        Assert.True(agent.Enabled);
        Assert.Equal(new[] { nameof(FreeWalkAIModule) }, p.EnabledModules);

        // A hit soon after standing up ends the walk but does not start the flight yet, so for a
        // while no module is on. The hit is not forgotten: 1.6 s later the flight runs without a
        // second blow.
        f.Run(() => p.Health.ApplyDamage(5f, DamageTypes.Punch, f.Hero));
        f.Step();
        Assert.Empty(p.EnabledModules);
        f.StepSeconds(1.6);
        Assert.Equal(new[] { nameof(FleeAIModule) }, p.EnabledModules);
    }

    /// <summary>
    /// Repeats the reset 1000 times on the same two people, since one draw could not show the
    /// spread. The civilian must stay without a gun on each pass, while the gang member's guns are
    /// gathered in a set.
    /// </summary>
    [Fact]
    public void Resets_draw_a_civilians_temperament_and_a_gunmans_gun()
    {
        using var f = PeopleFixture.Create();
        var civilian = f.TakeNamed(PersonTemplates.Civilian, new Vector3(5f, 0f, -7f));
        var gang = f.TakeNamed(PersonTemplates.GangMember, new Vector3(8f, 0f, -7f));
        f.Step();
        int brave = 0;
        var guns = new HashSet<GunType>();
        f.Run(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                civilian.Brain.ResetStates();
                gang.Brain.ResetStates();
                if (civilian.Brain.temperament == AITemperament.Brave) brave++;
                Assert.Equal(GunType.Unknown, civilian.Get<ShotAIModule>().gunType);
                guns.Add(gang.Get<ShotAIModule>().gunType);
                Assert.False(civilian.Get<StreetVehicleAIModule>().Enabled);
            }
        });
        // An even draw gives 500 on average with a standard deviation of about 16, so this range
        // allows roughly three deviations to either side.
        Assert.InRange(brave, 450, 550);
        // A set has no order of its own, so the guns are sorted by enum value; the expected array
        // must be kept in that order too.
        Assert.Equal(new[] { GunType.Pistol, GunType.Revolver, GunType.Qk47 }, guns.Order());
    }

    /// <summary>
    /// Loot may fail to appear for a single death, so up to four gang members die, 3 m apart, until
    /// one leaves something. Only when all of them leave nothing does the test fail.
    /// </summary>
    [Fact]
    public void An_armed_persons_death_drops_its_loot_beside_the_body_for_three_minutes()
    {
        using var f = PeopleFixture.Create();
        int drops = 0;
        for (int i = 0; i < 4 && drops == 0; i++)
        {
            var p = f.TakeNamed(PersonTemplates.GangMember, new Vector3(10f + (i * 3f), 0f, -7f));
            f.Step();
            // Counted before the death, so that objects with these name prefixes already in the
            // world are subtracted and only new ones count as drops.
            int before = f.Run(() => f.World.AllObjects().Count(o => o.Name.StartsWith("Street", StringComparison.Ordinal) || o.Name.StartsWith("GunLoad", StringComparison.Ordinal)));
            f.Run(() => p.Health.ApplyDamage(1000f, DamageTypes.Shot, f.Hero));
            f.Step();
            drops = f.Run(() => f.World.AllObjects().Count(o => o.Name.StartsWith("Street", StringComparison.Ordinal) || o.Name.StartsWith("GunLoad", StringComparison.Ordinal))) - before;
        }
        Assert.True(drops > 0, "four armed deaths dropped nothing");
        Assert.Contains(f.Crimes.Crimes, c => c == CrimeType.KillPersonGanster);
        // One second past the three minutes. The count that follows is absolute, not a difference,
        // and looks only at names beginning with Street.
        f.StepSeconds(181);
        Assert.Equal(0, f.Run(() => f.World.AllObjects().Count(o => o.Name.StartsWith("Street", StringComparison.Ordinal))));
    }

    /// <summary>
    /// The same deadly shot as in the loot test, but with the officer's root passed as the one who
    /// dealt it. The attacker argument alone must keep the hero's record empty.
    /// </summary>
    [Fact]
    public void A_death_by_someone_else_is_no_crime_of_the_hero()
    {
        using var f = PeopleFixture.Create();
        var p = f.TakeNamed(PersonTemplates.GangMember, new Vector3(10f, 0f, -7f));
        var officer = f.TakeNamed(PersonTemplates.Policeman, new Vector3(12f, 0f, -7f));
        f.Step();
        f.Run(() => p.Health.ApplyDamage(1000f, DamageTypes.Shot, officer.Root));
        f.Step();
        Assert.Empty(f.Crimes.Crimes);
    }

    /// <summary>
    /// Setting DeathTarget stands in for the dispatch, so the test covers only what follows it: the
    /// run of about 5 m, the kneeling, the revival to 0.5 health and the return to walking.
    /// </summary>
    [Fact]
    public void A_paramedic_handed_a_body_runs_to_it_revives_it_and_walks_on()
    {
        using var f = PeopleFixture.Create();
        var body = f.TakeNamed(PersonTemplates.Civilian, new Vector3(12f, 0f, -7f));
        var medic = f.TakeNamed(PersonTemplates.Paramedic, new Vector3(7f, 0f, -7f), walking: true);
        f.Step(30);
        f.Run(() => body.Health.Kill(DamageTypes.Shot));
        f.StepSeconds(2);
        var rescuer = medic.Get<RescuerAIModule>();
        var handler = medic.Get<App.Player.Definition.PlayerAnimatorHandler>();
        f.Run(() => rescuer.DeathTarget = new DeathTarget(body.Health));
        f.Step(2);
        Assert.Equal(new[] { nameof(RescuerAIModule) }, medic.EnabledModules);
        Assert.True(f.RunUntil(() => f.Run(() => handler.Rescue), 60 * 6), "the paramedic never knelt");
        Assert.True(f.RunUntil(() => !body.Health.Dead(), 60 * 3));
        Assert.Equal(0.5f, body.Health.GetCurrentHealth(), 2);
        f.Step(2);
        Assert.Equal(new[] { nameof(FreeWalkAIModule) }, medic.EnabledModules);
        Assert.False(f.Run(() => handler.Rescue));
    }

    /// <summary>
    /// The officer never heals, so the test revives the body itself. The pose must end one frame
    /// later and free walking must be back after the next.
    /// </summary>
    [Fact]
    public void An_officer_handed_a_body_investigates_it_until_it_is_revived()
    {
        using var f = PeopleFixture.Create();
        var body = f.TakeNamed(PersonTemplates.Civilian, new Vector3(12f, 0f, -7f));
        var officer = f.TakeNamed(PersonTemplates.Policeman, new Vector3(8f, 0f, -7f), walking: true);
        f.Step(30);
        f.Run(() => body.Health.Kill(DamageTypes.Shot));
        f.StepSeconds(2);
        var police = officer.Get<PoliceAIModule>();
        var handler = officer.Get<App.Player.Definition.PlayerAnimatorHandler>();
        f.Run(() => police.DeathTarget = new DeathTarget(body.Health));
        Assert.True(f.RunUntil(() => f.Run(() => handler.Investigate), 60 * 6), "the officer never investigated");
        float blend = f.Run(() => handler.InvestigateBlend.TargetValue);
        Assert.True(blend is 0f or 1f);
        f.Run(() => body.Health.ResetHealth(0.5f));
        f.Step();
        Assert.False(f.Run(() => handler.Investigate));
        f.Step();
        Assert.Equal(new[] { nameof(FreeWalkAIModule) }, officer.EnabledModules);
    }

    /// <summary>
    /// Resets the module in the middle of its work, while the pose is held and its timer runs. That
    /// is the state in which a leftover target or timer would pass on to the person's next use.
    /// </summary>
    [Theory]
    [InlineData(PersonTemplates.Policeman)]
    [InlineData(PersonTemplates.Paramedic)]
    public void An_attendant_reset_at_the_body_gets_up_and_keeps_neither_the_body_nor_a_running_timer(string template)
    {
        using var f = PeopleFixture.Create();
        var body = f.TakeNamed(PersonTemplates.Civilian, new Vector3(12f, 0f, -7f));
        var attendant = f.TakeNamed(template, new Vector3(8f, 0f, -7f), walking: true);
        f.Step(30);
        f.Run(() => body.Health.Kill(DamageTypes.Shot));
        f.StepSeconds(2);
        var module = attendant.Get<AttendantAIModule>();
        var handler = attendant.Get<App.Player.Definition.PlayerAnimatorHandler>();
        // The two kinds time their pose with different timers. The cast holds because the theory
        // supplies only policemen and paramedics.
        var poseTimer = module is PoliceAIModule police ? police.blendInvestigateTimer : ((RescuerAIModule)module).healTimer;
        f.Run(() => module.DeathTarget = new DeathTarget(body.Health));
        Assert.True(f.RunUntil(() => f.Run(() => handler.Investigate || handler.Rescue), 60 * 6), $"the {template} never reached the body");
        Assert.True(poseTimer.Running());

        // No frame is stepped after the reset, so the checks below see what it cleared itself. The
        // body must still be dead, which shows that the reset came before the healing was done.
        f.Run(module.ResetStates);

        Assert.False(f.Run(() => handler.Investigate || handler.Rescue));
        Assert.True(body.Health.Dead());
        Assert.False(f.Run(() => module.DeathTarget.IsValid()));
        Assert.Null(module.myVehicle);
        Assert.False(poseTimer.Running() || module.openDoorsTimer.Running() || module.checkDeathsTimer.Running());
    }
}

/// <summary>The shot module's trigger rhythm with the line of fire held open.</summary>
public class ShotModuleTests
{
    /// <summary>
    /// The hero stands at x = 0 on the same z, so the person's x is the distance: 12 m lies inside
    /// the 17 m range and 17.5 m just outside it.
    /// </summary>
    [Theory]
    [InlineData(12f, true)]
    [InlineData(17.5f, false)]
    public void A_pistol_fires_about_once_a_second_within_17_m_and_a_shooter_beyond_follows(float distance, bool fires)
    {
        using var f = PeopleFixture.Create();
        var p = f.TakeNamed(PersonTemplates.GangMember, new Vector3(distance, 0f, -7f));
        f.Step(30);
        var module = p.Get<ShotAIModule>();
        var scanner = p.Get<App.AI.Scanner.AIScanner>();
        var shooter = p.Get<ShotController>();
        int shots = 0;
        f.Run(() =>
        {
            // With the brain off no transition can switch the module away. The gun is chosen and
            // the scanner's answer given before the module is enabled, so it starts with both in
            // place.
            p.Brain.Enabled = false;
            module.gunType = GunType.Pistol;
            foreach (var w in shooter.GetAllWeapons()) w.RegisterOnShot(() => shots++);
            scanner.TrackShootable = true;
            scanner.Shootable = true;
            module.Enabled = true;
        });
        if (!fires)
        {
            // Beyond 17 m he runs after the hero and holds his fire.
            f.Step(10);
            Assert.Equal(0, shots);
            Assert.Equal(NavmeshWalkerState.FollowTarget, p.Walker.State);
            return;
        }
        f.StepSeconds(1);
        // Held open by the test: the scanner is off, so its answer stays.
        f.Run(() => scanner.Enabled = false);
        // Shots of the first second are left out. Five seconds at about one shot a second give
        // five, and 3 to 6 leaves room for where the window falls in the rhythm.
        int before = shots;
        f.StepSeconds(5);
        Assert.InRange(shots - before, 3, 6);
        Assert.Equal(NavmeshWalkerState.Stay, p.Walker.State);
    }
}

/// <summary>A person knocked down by a car-sized body.</summary>
public class KnockDownTests
{
    /// <summary>
    /// Covers the path from a physical collision to the brain, where the falling test calls the
    /// hooks directly. The order checked is knocked down, beginning to rise, upright, walking.
    /// </summary>
    [Fact]
    public void A_knocked_down_person_stops_everything_gets_up_walking_and_may_not_flee_at_once()
    {
        using var f = PeopleFixture.Create();
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(10f, 0f, 7f), walking: true);
        f.Step(30);
        var agent = p.Get<NavAgent>();
        var ragdoll = p.Get<RagdollHelper>();
        f.Run(() =>
        {
            // 55 km/h is about 15.3 m/s. The box reaches 1 m ahead of its centre, so it has some 3
            // m to cover and strikes after about 0.2 s, well within the 60 frames allowed below.
            var car = f.World.CreateObject("Car");
            car.Tag = App.Tags.Vehicle;
            car.Transform.Position = p.Position + new Vector3(-4f, 0.8f, 0f);
            var body = car.AddComponent<Rigidbody>(r => r.Mass = 1500f);
            car.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.4f, 1.8f));
            body.Velocity = new Vector3(55f / 3.6f, 0f, 0f);
        });
        Assert.True(f.RunUntil(() => ragdoll.Ragdolled, 60), "the car did not knock the person down");
        Assert.False(agent.Enabled);
        Assert.Empty(p.EnabledModules);
        Assert.False(p.Health.Dead());
        // This timer marks the moment the body is released from the ragdoll. Waiting for it first
        // separates a body that never begins to rise from one that begins and does not finish.
        Assert.True(f.RunUntil(() => p.Brain.preventShotTimer.Running(), 60 * 10), "the body never began to stand up");
        Assert.True(f.RunUntil(() => !ragdoll.Ragdolled && !ragdoll.StandingUp, 60 * 10), "the person never stood up");
        f.Step();
        Assert.True(agent.Enabled);
        Assert.Equal(new[] { nameof(FreeWalkAIModule) }, p.EnabledModules);
        Assert.True(p.Brain.preventFleeTimer.InProgress());
    }
}

/// <summary>The muzzle aim of people's guns.</summary>
public class AimShotTests
{
    /// <summary>
    /// Gives both guns an AimShot and activates them, so the only difference is who holds them: the
    /// person's must run, the hero's must turn itself off.
    /// </summary>
    [Fact]
    public void A_persons_muzzle_turns_to_the_heros_chest_and_the_heros_own_gun_is_left_alone()
    {
        using var f = PeopleFixture.Create();
        var p = f.TakeNamed(PersonTemplates.GangMember, new Vector3(8f, 0f, -7f));
        f.Step(2);
        var aim = f.Run(() =>
        {
            var pistol = p.Get<ShotController>().GetAllWeapons().First(w => w.GetGunType() == GunType.Pistol);
            pistol.GetWeaponObject().SetActive(true);
            return pistol.GetWeaponObject().GetComponent<AimShot>()!;
        });
        var heroAim = f.Run(() =>
        {
            var gun = f.Hero.GetComponent<ShotController>()!.GetAllWeapons()[0].GetWeaponObject();
            gun.SetActive(true);
            return gun.AddComponent<AimShot>();
        });
        f.StepSeconds(0.5);
        Assert.True(aim.run);
        var muzzle = aim.ProjectileOuter!;
        // The target is a point 1 m above the hero's position. A dot product above 0.9 of two unit
        // vectors allows an error of up to about 26 degrees.
        var wanted = Vector3.Normalize(f.Hero.Transform.Position + Vector3.UnitY - muzzle.Position);
        // Re-aimed every 0.3 s; the hand it hangs from moves with the pose in between.
        Assert.True(Vector3.Dot(muzzle.Forward, wanted) > 0.9f, $"the muzzle points {muzzle.Forward}, not {wanted}");
        Assert.False(heroAim.run);
        Assert.False(heroAim.Enabled);
    }
}
