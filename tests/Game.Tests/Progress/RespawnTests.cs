/*
 * Kills or arrests the hero in a full ProgressFixture and follows him through the respawn: the
 * losses, the saved state, the timing, the marker he lands on and the panel shown. Most tests set
 * up the save and the hero inside Run, trigger Health.Kill or Crime.SetBusted, then step until the
 * Respawn panel is up. That panel holds the game paused, so tests that go on to check play first
 * press its cancel button or a key. The kind of respawn decides the place: Hospital after a death,
 * Police after an arrest.
 */
using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.SaveSystem;
using App.Spawn;
using App.Util;
using App.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Progress;

/// <summary>Death and arrest: what is lost and saved, when the hero comes back, where, and the screen after it.</summary>
public class RespawnTests
{
    /// <summary>
    /// GunType.Unknown in InHand means unarmed. Bought lists the guns marked as owned in the save,
    /// separately from the one in hand.
    /// </summary>
    public sealed record Start(bool Busted, int Score, float Armor, GunType InHand, GunType[] Bought);

    /// <summary>
    /// Records compare member by member, so Bought is a joined string: two arrays with the same
    /// guns would compare as unequal.
    /// </summary>
    public sealed record Outcome(int Score, float SavedArmor, string Bought, GunType InHand, int LostMoney, float LostArmor, GunType LostWeapon, Vector3 At);

    /// <summary>
    /// Money lost is 200 or whatever is there if less: 1000 leaves 800, 150 leaves 0. An arrest
    /// with a gun in hand takes that gun instead and leaves the 500 alone, and the revolver still
    /// owned becomes the one in hand. Armour goes in both kinds of arrest.
    /// </summary>
    public static TheoryData<string, Start, Outcome> Losses => new()
    {
        { "dead with 1000", new(false, 1000, 0f, GunType.Unknown, []), new(800, 0f, "", GunType.Unknown, 200, 0f, GunType.Unknown, ProgressFixture.Hospital) },
        { "dead with 150", new(false, 150, 0f, GunType.Unknown, []), new(0, 0f, "", GunType.Unknown, 150, 0f, GunType.Unknown, ProgressFixture.Hospital) },
        { "dead with 0", new(false, 0, 0f, GunType.Unknown, []), new(0, 0f, "", GunType.Unknown, 0, 0f, GunType.Unknown, ProgressFixture.Hospital) },
        {
            "busted with armour and a pistol, a revolver too", new(true, 500, 0.5f, GunType.Pistol, [GunType.Pistol, GunType.Revolver]),
            new(500, 0f, "Revolver", GunType.Revolver, 0, 0.5f, GunType.Pistol, ProgressFixture.Police)
        },
        { "busted unarmed with armour", new(true, 500, 0.3f, GunType.Unknown, []), new(300, 0f, "", GunType.Unknown, 200, 0.3f, GunType.Unknown, ProgressFixture.Police) },
        { "busted unarmed and broke", new(true, 0, 0f, GunType.Unknown, []), new(0, 0f, "", GunType.Unknown, 0, 0f, GunType.Unknown, ProgressFixture.Police) },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_respawn_takes_and_saves_the_losses(string name, Start start, Outcome expected)
    {
        using var f = ProgressFixture.Create();
        var save = f.Save;
        f.Run(() =>
        {
            save.score = start.Score;
            save.armor = start.Armor;
            foreach (var gun in start.Bought) save.GetGunSave(gun)!.buyed = true;
            // The starting values are stored before the hero falls, so the store holds the old
            // score and guns until the respawn writes the losses over them.
            save.Save(true);
            f.Hero.HeroComponent<ShotController>().gunType = start.InHand;
            if (start.Busted) f.Crime.SetBusted(true);
            else f.Hero.HeroComponent<Health>().Kill(0);
        });
        Assert.True(f.Hero.RunUntil(() => f.Panel == PanelType.Respawn, 800), name);

        // What a fresh load of the store reads.
        var reloaded = new PlayerSaveEntity(SaveKeys.PlayerRoot(App.GameConfig.GameTitle.Brackwater), "playerSave");
        // A second entity with the same root and name reads the store, so losses made only in the
        // memory of save would show up as a mismatch.
        f.Run(() => reloaded.Load());
        var bought = string.Join(",", PlayerSaveEntity.GunTypes.Where(g => reloaded.GetGunSave(g)?.buyed == true));
        var at = f.Hero.Hero.Transform.Position;
        // At is filled from expected, so the record comparison says nothing about the place; the
        // distance check below does that with a tolerance. Score, armour and guns come from the
        // reloaded save, the rest from live objects.
        var got = new Outcome(reloaded.score, reloaded.armor, bought, f.Hero.HeroComponent<ShotController>().gunType,
            f.Respawner.LostMoney, f.Respawner.LostArmor, f.Respawner.LostWeapon, expected.At);
        Assert.Equal(expected, got);
        // His height is dropped before measuring, so only the distance on the ground counts.
        Assert.True(Vector3.Distance(new Vector3(at.X, 0f, at.Z), expected.At) < 0.5f, $"{name}: at {at}");
        // Pins the full key text, since a score stored under one key is not found under another.
        Assert.Equal("SaveRoot>playerSave|Param:score", save.GetFullParamKey("score"));
    }

    [Fact]
    public void A_death_shows_the_death_screen_at_3_s_and_respawns_at_6_s_under_a_paused_respawn_screen()
    {
        using var f = ProgressFixture.Create();
        int respawns = 0;
        f.Respawner.AfterRespawn += () => respawns++;
        f.Run(() => f.Hero.HeroComponent<Health>().Kill(0));
        // The steps add up to 2.9, 3.1, 5.9 and 6.2 seconds after the kill, which brackets the
        // death screen at 3 and the respawn at 6 from both sides.
        f.StepSeconds(2.9);
        Assert.Equal(PanelType.Game, f.Panel);
        f.StepSeconds(0.2);
        Assert.Equal(PanelType.Dead, f.Panel);
        f.StepSeconds(2.8);
        Assert.Equal(0, respawns);
        f.StepSeconds(0.3);
        Assert.Equal(1, respawns);
        Assert.Equal(PanelType.Respawn, f.Panel);
        Assert.Equal(Pauser.PAUSE_TIME_SCALE, f.TimeScale);
        Assert.False(f.Hero.HeroComponent<Health>().Dead());
        Assert.All(f.Rewards.RewardData, s => Assert.Equal(App.Rewards.RewardState.Unavailable, s));

        var panel = (RespawnPanel)f.Hero.Panels.ActivePanel!;
        Assert.Equal(LocalizationManager.Instance.GetText(RespawnPanel.DeadHeaderTextID), panel.textHeader!.Text);
        Assert.Equal(LocalizationManager.Instance.GetText(RespawnPanel.NothingLostTextID), panel.textLostItems!.Text);
        // Nothing was lost, so the text is white; the tests with losses expect LostColor.
        Assert.Equal(Color.White, panel.textLostItems.Color);
        Assert.False(panel.textGetItems!.GameObject.ActiveSelf);
        f.Run(() => panel.buttonCancel!.OnClick.Invoke());
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.Equal(1f, f.TimeScale);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Space)]
    public void Return_and_Space_press_Continue_on_the_respawn_screen(KeyCode key)
    {
        using var f = ProgressFixture.Create();
        f.Run(() => f.Hero.HeroComponent<Health>().Kill(0));
        f.StepSeconds(6.2);
        Assert.Equal(PanelType.Respawn, f.Panel);
        // Taken before the key press, so a jump shows as a rise above his own resting height,
        // whatever the ground level is.
        float standing = f.Hero.Hero.Transform.Position.Y;
        f.Hero.Tap(key);
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.Equal(1f, f.TimeScale);
        // The key was the screen's: the hero does not jump with it once the game runs again.
        f.StepSeconds(0.4);
        Assert.True(f.Hero.Hero.Transform.Position.Y < standing + 0.1f, $"he rose to {f.Hero.Hero.Transform.Position.Y}");
        f.Hero.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_death_during_an_arrest_gives_one_respawn_at_the_police_station()
    {
        using var f = ProgressFixture.Create();
        int respawns = 0;
        f.Respawner.AfterRespawn += () => respawns++;
        f.Run(() => f.Save.score = 1000);
        f.Run(() => f.Crime.SetBusted(true));
        Assert.Equal(PanelType.Busted, f.Panel);
        f.StepSeconds(1);
        f.Run(() => f.Hero.HeroComponent<Health>().Kill(0));
        // This reaches 3.1 seconds after the arrest but only 2.1 after the kill, so the respawn
        // seen here runs on the arrest's timing and not on the 6 seconds of a death.
        f.StepSeconds(2.1);
        Assert.Equal(1, respawns);
        Assert.Equal(PlayerRespawner.RespawnType.Busted, f.Respawner.RespawnReason);
        Assert.False(f.Crime.Busted);
        f.Run(() => ((RespawnPanel)f.Hero.Panels.ActivePanel!).buttonCancel!.OnClick.Invoke());
        // Play goes on to 8.1 seconds after the arrest, past the 7 at which the kill would have
        // brought its own respawn, so a second one would be counted.
        f.StepSeconds(5);
        Assert.Equal(1, respawns);
        Assert.Equal(PanelType.Game, f.Panel);
    }

    [Fact]
    public void The_respawn_screen_after_an_arrest_lists_the_gun_and_the_armour_in_red()
    {
        using var f = ProgressFixture.Create();
        f.Run(() =>
        {
            f.Save.armor = 0.5f;
            f.Save.GetGunSave(GunType.Pistol)!.buyed = true;
            f.Save.Save(true);
            f.Hero.HeroComponent<ShotController>().gunType = GunType.Pistol;
            f.Crime.SetBusted(true);
        });
        Assert.True(f.Hero.RunUntil(() => f.Panel == PanelType.Respawn, 400));
        var panel = (RespawnPanel)f.Hero.Panels.ActivePanel!;
        var gun = f.Hero.HeroComponent<ShotController>().GetWeapon(GunType.Pistol)!.GetGunName();
        Assert.Equal(LocalizationManager.Instance.GetText(RespawnPanel.BustedHeaderTextID), panel.textHeader!.Text);
        // Each lost item ends with a line break, the last one included, and the gun comes before
        // the armour.
        Assert.Equal(CommonHud.WeaponName(gun) + "\n" + LocalizationManager.Instance.GetText(RespawnPanel.ArmorTextID) + "\n", panel.textLostItems!.Text);
        Assert.Equal(RespawnPanel.LostColor, panel.textLostItems.Color);
    }

    /// <summary>
    /// What the hero is doing when he falls, and how he falls. Each value selects one arm of the
    /// switch in the test below, so a new one needs an arm there and the right marker.
    /// </summary>
    public enum HeroState
    {
        RagdollArrested,
        SeatedInMovingCarArrested,
        SeatedInCarKilled,
    }

    [Theory]
    [InlineData(HeroState.RagdollArrested)]
    [InlineData(HeroState.SeatedInMovingCarArrested)]
    [InlineData(HeroState.SeatedInCarKilled)]
    public void The_respawn_stands_him_still_at_the_marker_whatever_he_was_doing(HeroState pose)
    {
        VehicleComponents car = null!;
        // The car is created in the scene callback, which has run by the time Create returns, so
        // car is set before the switch uses it.
        using var f = ProgressFixture.Create(scene: b =>
            car = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(8f, 0f, 12f), Quaternion.Identity)!.GetComponent<VehicleComponents>()!);
        var hero = f.Hero.Hero;
        var ragdoll = f.Hero.HeroComponent<RagdollHelper>();
        var interactor = f.Hero.HeroComponent<RagdollInteractor>();
        var driver = f.Hero.HeroComponent<CarDriver>();
        var body = f.Hero.HeroComponent<Rigidbody>();
        f.Step(5);
        switch (pose)
        {
            case HeroState.RagdollArrested:
                f.Run(() => ragdoll.Ragdolled = true);
                f.Run(() => f.Crime.SetBusted(true));
                Assert.True(interactor.standUpBlocked);
                Assert.Equal(PanelType.Busted, f.Panel);
                // He would be up after 2 s; the arrest keeps him down until the respawn.
                f.StepSeconds(2.8);
                Assert.True(ragdoll.VeryRagdolled);
                break;
            case HeroState.SeatedInMovingCarArrested:
                f.Run(() => driver.RunDirectlySitting(car));
                f.Step(10);
                // Guards the setup: if he were not seated, the later checks on parent and seat
                // would pass without testing anything.
                Assert.True(driver.SittingInVehicle);
                f.Run(() => car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 8f));
                // One step with the speed set, so that the arrest comes while the car is moving.
                f.Step();
                f.Run(() => f.Crime.SetBusted(true));
                break;
            case HeroState.SeatedInCarKilled:
                f.Run(() => driver.RunDirectlySitting(car));
                f.Step(10);
                Assert.True(driver.SittingInVehicle);
                f.Run(() => f.Hero.HeroComponent<Health>().Kill(0));
                break;
        }
        var marker = pose == HeroState.SeatedInCarKilled ? ProgressFixture.Hospital : ProgressFixture.Police;
        Assert.True(f.Hero.RunUntil(() => f.Panel == PanelType.Respawn, 800), pose.ToString());

        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        Assert.True(Flat(hero.Transform.Position, marker) < 0.5f, $"{pose}: at {hero.Transform.Position}");
        // He must be detached from the car, or he would be carried along with it after the
        // respawn.
        Assert.Null(hero.Transform.Parent);
        Assert.False(driver.SittingInVehicle);
        // Exact zero holds because the game is still paused; speed carried over from the car or
        // the fall would show here.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.False(interactor.standUpBlocked);
        Assert.False(f.Crime.Busted);

        // Back in play he stays where he was put, on his feet.
        f.Run(() => ((RespawnPanel)f.Hero.Panels.ActivePanel!).buttonCancel!.OnClick.Invoke());
        f.StepSeconds(1.5);
        Assert.Equal(1f, f.TimeScale);
        Assert.True(Flat(hero.Transform.Position, marker) < 0.5f, $"{pose}: drifted to {hero.Transform.Position}");
        Assert.False(ragdoll.Ragdolled, pose.ToString());
        // Physics has been running again for 1.5 seconds, so a small speed is allowed instead of
        // exact zero.
        Assert.True(body.Velocity.Length() < 0.5f, $"{pose}: moving at {body.Velocity}");
    }

    [Fact]
    public void A_quest_failure_over_the_respawn_screen_returns_to_it_still_paused()
    {
        using var f = ProgressFixture.Create(
            (b, c) => ProgressFixture.Quest(b, c, "q1", o => o.shortDescriptionID = 7303),
            new[] { ProgressFixture.Item("q1") },
            new[] { App.Settings.QuestType.Unrepeatable });
        f.Run(() => f.Quests.StartQuest("q1"));
        f.Run(() => f.Hero.HeroComponent<Health>().Kill(0));
        Assert.True(f.Hero.RunUntil(() => f.Panel == PanelType.Respawn, 800));

        // The quest outlives the death, so its objective can still fail while the respawn screen
        // is up.
        f.Run(() => f.Quests.CurrentQuest!.GetObjectiveAt(0)!.Fail());
        Assert.Equal(PanelType.QuestFailed, f.Panel);
        Assert.Equal(Pauser.PAUSE_TIME_SCALE, f.TimeScale);
        f.Run(() => ((QuestFailedPanel)f.Hero.Panels.ActivePanel!).buttonClose!.OnClick.Invoke());
        Assert.Equal(PanelType.Respawn, f.Panel);
        // Closing the upper panel must not resume time: the respawn screen below still needs the
        // pause, and only its own button ends it.
        Assert.Equal(Pauser.PAUSE_TIME_SCALE, f.TimeScale);
        f.StepSeconds(1);
        Assert.Equal(PanelType.Respawn, f.Panel);

        f.Run(() => ((RespawnPanel)f.Hero.Panels.ActivePanel!).buttonCancel!.OnClick.Invoke());
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.Equal(1f, f.TimeScale);
    }

    [Fact]
    public void The_respawn_screen_after_a_death_with_150_lists_150_dollars_in_red()
    {
        using var f = ProgressFixture.Create();
        f.Run(() =>
        {
            f.Save.score = 150;
            f.Save.Save(true);
            f.Hero.HeroComponent<Health>().Kill(0);
        });
        Assert.True(f.Hero.RunUntil(() => f.Panel == PanelType.Respawn, 800));
        var panel = (RespawnPanel)f.Hero.Panels.ActivePanel!;
        Assert.Equal(LocalizationManager.Instance.GetText(RespawnPanel.DeadHeaderTextID), panel.textHeader!.Text);
        // 150 is below the usual loss of 200, so the text shows the amount really taken.
        Assert.Equal("150 $\n", panel.textLostItems!.Text);
        Assert.Equal(RespawnPanel.LostColor, panel.textLostItems.Color);
    }

    [Fact]
    public void An_arrest_of_a_dead_hero_is_ignored()
    {
        using var f = ProgressFixture.Create();
        f.Run(() => f.Hero.HeroComponent<Health>().Kill(0));
        // The order is the point: the hero is already dead when the arrest comes, so the death
        // keeps its reason. In the opposite order, tested above, the arrest wins.
        f.Run(() => f.Crime.SetBusted(true));
        Assert.False(f.Crime.Busted);
        Assert.True(f.Hero.RunUntil(() => f.Panel == PanelType.Respawn, 800));
        Assert.Equal(PlayerRespawner.RespawnType.Dead, f.Respawner.RespawnReason);
    }

    [Fact]
    public void The_lost_items_reward_adds_1000_and_saturates()
    {
        using var f = ProgressFixture.Create();
        f.Run(() => f.Save.score = 5);
        f.Run(() => f.Respawner.ReturnLostItems());
        Assert.Equal(1005, f.Save.score);
        f.Run(() => f.Save.score = int.MaxValue - 10);
        f.Run(() => f.Respawner.ReturnLostItems());
        // Ten below the maximum plus 1000 would overflow by 990, and plain int addition would wrap
        // to a negative score; the result has to stop at int.MaxValue.
        Assert.Equal(int.MaxValue, f.Save.score);
    }
}
