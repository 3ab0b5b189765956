/*
 * Runs the reward manager in a small game world and checks its effects in the save, the log and
 * the panel on show. Each test builds its own fixture, acts on the world inside f.Run and then
 * reads the outcome. Slot 0 pays score, slot 1 a gun and slot 2 a vehicle, which waits until
 * AssignWaitingRewards is called. Results that need time, such as a video's answer or another try
 * at spawning, come only after StepSeconds. The payout tests open their panel through Payout and
 * check with AssertBackInPlay that the game has resumed.
 */
using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Rewards;
using App.Settings;
using App.Vehicles;
using Engine;
using Layers = App.Layers;

namespace Game.Tests.Progress;

/// <summary>What each reward pays: the slots of the respawn screen, the weapon and vehicle draws, and the ATM payout.</summary>
public sealed class RewardGrantTests
{
    /// <summary>
    /// Keeps the log's order and repeats, so Assert.Single on the result proves that a message was
    /// logged exactly once at that level.
    /// </summary>
    private static string[] Messages(ProgressFixture f, LogLevel level) => f.Hero.Runner.Log.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    private static ProgressFixture Create(bool ads = true, Action<SceneBuilder>? scene = null) => ProgressFixture.Create(answerTable: true, adsManager: ads, sportCar: true, scene: scene);

    [Fact]
    public void A_ready_slot_is_granted_once_and_readies_the_next_and_others_pay_nothing()
    {
        using var f = Create();
        var rewards = f.Rewards;
        f.Run(rewards.ResetRewardStates);
        Assert.Equal(new[] { RewardState.Ready, RewardState.Locked, RewardState.Locked }, rewards.RewardData);
        // Subscribed after the reset, so the list holds only the changes made by the grant.
        var changes = new List<(int, RewardState)>();
        f.Run(() => rewards.DataChanged += (i, s) => changes.Add((i, s)));

        f.Run(() => rewards.RewardRequest(0));
        Assert.Equal(1000, f.Save.score);
        // The order counts: the granted slot is Finished before the next one becomes Ready.
        Assert.Equal(new[] { (0, RewardState.Finished), (1, RewardState.Ready) }, changes);
        Assert.Equal(PanelType.Respawn, f.Panel);
        Assert.True(rewards.HasAnyRewardCompleted());

        // Slot 0 is now Finished and slot 2 still Locked. Neither is Ready, so both requests leave
        // the score at 1000 and log a warning that names the state.
        f.Run(() => rewards.RewardRequest(0));
        f.Run(() => rewards.RewardRequest(2));
        Assert.Equal(1000, f.Save.score);
        Assert.Contains("Reward slot 0 is Finished; nothing is granted.", Messages(f, LogLevel.Warning));
        Assert.Contains("Reward slot 2 is Locked; nothing is granted.", Messages(f, LogLevel.Warning));
        Assert.Single(Messages(f, LogLevel.Warning), "RewardManager: rewardSelection is not set.");

        // A watched video for a slot already granted grants nothing more.
        f.Run(() =>
        {
            rewards.OnRewardSelectionActivated();
            rewards.OnRewardSelectionActivated();
            // The result of a video applies to the slot in CurrentRewardIndex, so the index is set
            // before OnResult is raised.
            rewards.CurrentRewardIndex = 0;
            f.Ads!.OnResult(Reklamaa.ResultType.Completed);
        });
        Assert.Equal(1000, f.Save.score);
        f.Run(() =>
        {
            // Slot 1 was readied by the first grant; a canceled video must leave it Ready so that
            // it can be tried again.
            rewards.CurrentRewardIndex = 1;
            f.Ads!.OnResult(Reklamaa.ResultType.Canceled);
        });
        Assert.Equal(RewardState.Ready, rewards.RewardData[1]);
    }

    [Fact]
    public void Without_a_video_every_slot_stays_unavailable()
    {
        using var f = Create(ads: false);
        f.Run(f.Rewards.ResetRewardStates);
        // The refresh has no video to offer either, so it must not turn a slot Ready or Locked.
        f.Run(f.Rewards.OnRewardSelectionRefreshRequest);
        Assert.All(f.Rewards.RewardData, s => Assert.Equal(RewardState.Unavailable, s));
        Assert.False(f.Run(f.Rewards.GetIsVideoAdReady));
        f.Run(f.Rewards.ShowRewardedAd);
        Assert.Contains("There is no ads manager; no rewarded video is shown.", Messages(f, LogLevel.Warning));
    }

    /// <summary>
    /// Owning the gun beforehand changes only the listed text; the purchase mark and the ammunition
    /// come out the same in both rows.
    /// </summary>
    [Theory]
    [InlineData(false, "{0} + 子弹")]
    [InlineData(true, "{0} 的子弹")]
    public void The_weapon_reward_marks_the_gun_bought_and_adds_a_magazine_and_reserve(bool owned, string text)
    {
        using var f = Create();
        var guns = f.Save.guns;
        f.Run(() =>
        {
            // Seven guns: the draw from the seventh on can answer only the Minigun.
            guns.Remove(GunType.Rpg);
            guns.Remove(GunType.Flamethrower);
            guns[GunType.Minigun].buyed = owned;
            guns[GunType.Minigun].ammo = 5;
            // One below the largest int, so a plain addition of two or more rounds would wrap to a
            // negative number. The reserve must stop at int.MaxValue.
            guns[GunType.Minigun].ammoReserve = int.MaxValue - 1;
            f.Rewards.AssignRewardToPlayer(1);
        });
        var minigun = guns[GunType.Minigun];
        Assert.True(minigun.buyed);
        Assert.True(minigun.ammo > 5);
        Assert.Equal(int.MaxValue, minigun.ammoReserve);
        var listed = Assert.Single(f.Rewards.Rewards);
        // The gun's shown name is not fixed here, only what follows it. For the first row the
        // suffix is " + 子弹", 5 characters, and the text must be longer than that and end with "+
        // 子弹", which leaves room for a name in front.
        string suffix = text.Replace("{0}", string.Empty, StringComparison.Ordinal);
        Assert.True(listed.Length > suffix.Length && listed.EndsWith(suffix.TrimStart(), StringComparison.Ordinal), listed);
    }

    /// <summary>
    /// The draw is random, so it is repeated 60 times and the guns it marks are collected. If the
    /// three are equally likely, the chance that a given one never comes up is (2/3)^60, about 3 in
    /// 100 billion.
    /// </summary>
    [Fact]
    public void The_weapon_draw_takes_only_the_three_heavy_guns_and_needs_more_than_six()
    {
        using var f = Create();
        var seen = new HashSet<GunType>();
        f.Run(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                // Cleared before each draw, so a gun marked afterwards can only come from that
                // draw.
                foreach (var gun in f.Save.guns.Values) gun.buyed = false;
                f.Rewards.AssignRewardToPlayer(1);
                seen.UnionWith(f.Save.guns.Where(g => g.Value.buyed).Select(g => g.Key));
            }
        });
        Assert.Equal(new[] { GunType.Minigun, GunType.Rpg, GunType.Flamethrower }.OrderBy(g => g), seen.OrderBy(g => g));

        f.Run(() =>
        {
            // The save starts with nine guns; taking out four leaves five, which is not more than
            // six, so the draw must refuse and mark none.
            foreach (var type in new[] { GunType.Minigun, GunType.Rpg, GunType.Flamethrower, GunType.Shotgun }) f.Save.guns.Remove(type);
            foreach (var gun in f.Save.guns.Values) gun.buyed = false;
            f.Rewards.AssignRewardToPlayer(1);
        });
        Assert.DoesNotContain(f.Save.guns.Values, g => g.buyed);
        Assert.Contains("The weapon reward needs more than six guns; 5 are saved.", Messages(f, LogLevel.Error));
    }

    /// <summary>
    /// A chance of 0 rules the army list out and gives the rare vehicle; a chance of 1 always picks
    /// from armyVehicles and lists the name given there.
    /// </summary>
    [Theory]
    [InlineData(0f, "稀有车辆")]
    [InlineData(1f, "Army Sedan")]
    public void The_vehicle_reward_waits_and_spawns_in_front_of_the_hero_after_continue(float chance, string listed)
    {
        using var f = Create();
        f.Run(() =>
        {
            f.Rewards.armyRewardChance = chance;
            f.Rewards.armyVehicles = [new RewardVehicle(f.Car, VehicleType.Car, "Army Sedan")];
            f.Rewards.AssignRewardToPlayer(2);
        });
        Assert.Equal(new[] { listed }, f.Rewards.Rewards);
        // The reward is listed at once, but the car itself only waits here until
        // AssignWaitingRewards runs.
        Assert.NotNull(f.Rewards.WaitingVehicle);
        int before = Cars(f);
        f.Run(f.Rewards.AssignWaitingRewards);
        Assert.Equal(before + 1, Cars(f));
        var car = f.Run(() => Spawned(f));
        var hero = f.Hero.Hero.Transform;
        var offset = car.Transform.Position - hero.Position;
        // Distance over the ground only: X and Z count and the height is left out.
        Assert.True(new Vector2(offset.X, offset.Z).Length() >= 6.49f, $"the car stands {offset} from the hero");
        // Both directions have length 1, so a dot product above 0.99 means the car faces the
        // hero's way to within about 8 degrees.
        Assert.True(Vector3.Dot(car.Transform.Forward, hero.Forward) > 0.99f);
        Assert.Null(f.Rewards.WaitingVehicle);
    }

    [Fact]
    public void A_hero_boxed_in_gets_the_vehicle_a_second_after_the_way_opens()
    {
        // Filled in by the scene callback while Create runs, and needed later to take that wall
        // away.
        GameObject front = null!;
        using var f = Create(scene: b =>
        {
            // Thick walls from 7 m to 40 m out on every side, on a layer a reward vehicle must not overlap.
            foreach (var (centre, size) in new[]
                     {
                         (new Vector3(0f, 5f, 23.5f), new Vector3(80f, 10f, 33f)), (new Vector3(0f, 5f, -23.5f), new Vector3(80f, 10f, 33f)),
                         (new Vector3(23.5f, 5f, 0f), new Vector3(33f, 10f, 80f)), (new Vector3(-23.5f, 5f, 0f), new Vector3(33f, 10f, 80f)),
                     })
            {
                var wall = b.CreateObject("Wall");
                wall.Layer = Layers.Impact;
                wall.Transform.Position = centre;
                wall.AddComponent<BoxCollider>(c => c.Size = size);
                // Only the wall ahead has a centre with Z above 1 (23.5); the one behind is at
                // -23.5 and the side walls are at 0.
                if (centre.Z > 1f) front = wall;
            }
        });
        f.Run(() =>
        {
            f.Rewards.armyRewardChance = 0f;
            f.Rewards.AssignRewardToPlayer(2);
        });
        int before = Cars(f);
        f.Run(f.Rewards.AssignWaitingRewards);
        // Long enough for the first try and the retries a second apart. The warning must still
        // appear once, not once per try.
        f.StepSeconds(2.5);
        Assert.Equal(before, Cars(f));
        Assert.Single(Messages(f, LogLevel.Warning), "No free place for the reward vehicle near the hero; trying again in 1 s.");
        f.Run(() => f.Hero.World.Destroy(front));
        // Longer than the 1 s between tries, so at least one try falls after the wall is gone.
        f.StepSeconds(1.2);
        Assert.Equal(before + 1, Cars(f));
    }

    /// <summary>
    /// Counts active cars at the root of the scene. The tests compare it before and after, because
    /// the scene may already hold cars of that name.
    /// </summary>
    private static int Cars(ProgressFixture f) => f.Run(() => f.Hero.World.Scenes.ActiveScene.RootObjects.Count(go => go.Name == ProgressFixture.TrafficCar && go.ActiveSelf));

    /// <summary>
    /// Takes the last match, which relies on new root objects being listed after older ones. It
    /// does not enter the world itself, so the caller wraps it in f.Run.
    /// </summary>
    private static GameObject Spawned(ProgressFixture f) => f.Hero.World.Scenes.ActiveScene.RootObjects.Last(go => go.Name == ProgressFixture.TrafficCar && go.ActiveSelf);

    /// <summary>
    /// Both Mech Spider and Mech Light become the same word, while a name without an entry, such as
    /// Mech Heavy, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Mech Spider", "机甲")]
    [InlineData("Mech Light", "机甲")]
    [InlineData("Hamer MV_03", "哈默 MV_03")]
    [InlineData("Rare Electric Car", "稀有电动车")]
    [InlineData("Rare Sport Car", "稀有跑车")]
    [InlineData("Mech Heavy", "Mech Heavy")]
    public void Vehicle_names_take_their_chinese_form(string name, string shown) => Assert.Equal(shown, RunInWorld(() => RewardManager.RewardsName(name)));

    private static string RunInWorld(Func<string> action)
    {
        using var runner = GameFixture.Runner();
        return runner.Run(action);
    }

    // ---- the ATM payout -----------------------------------------------------------------------

    private static HackingResultPanel Payout(ProgressFixture f, int amount)
    {
        // The amount is not paid yet: the score changes when the returned panel is closed or its
        // video has answered.
        f.Run(() => f.Rewards.AssignHackingReward(amount));
        Assert.Equal(PanelType.HackingResult, f.Panel);
        return (HackingResultPanel)f.Hero.Panels.ActivePanel!;
    }

    private static void AssertBackInPlay(ProgressFixture f)
    {
        Assert.Equal(1f, f.TimeScale);
        Assert.Equal(PanelType.Game, f.Panel);
    }

    /// <summary>
    /// Closing or canceling pays the amount once and a completed video pays it twice: 3000 becomes
    /// 6000. The last two rows start 10 below int.MaxValue, where 1000 or 2000 more must stop at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("close", 3000, 3000)]
    [InlineData("completed", 3000, 6000)]
    [InlineData("canceled", 3000, 3000)]
    [InlineData("close", 1000, int.MaxValue, int.MaxValue - 10)]
    [InlineData("completed", 1000, int.MaxValue, int.MaxValue - 10)]
    public void The_payout_pays_once_or_twice_after_a_watched_video(string answer, int amount, int after, int before = 0)
    {
        using var f = Create();
        f.Run(() => f.Save.score = before);
        var panel = Payout(f, amount);
        Assert.Equal("$" + amount, panel.textReward!.Text);
        Assert.True(panel.buttonWatchAd!.GameObject.ActiveSelf);
        if (answer == "close") f.Run(panel.Close);
        else
        {
            f.Run(panel.WatchAd);
            // Starting the video pays nothing; the payout waits for its answer.
            Assert.Equal(before, f.Save.score);
            // Set while the video is already running, so the policy has to take effect when the
            // answer is given.
            if (answer == "canceled") f.Desktop.Policy = DesktopAdPolicy.Decline;
        }
        AssertBackInPlay(f);
        // Gives the video time to answer. After a plain close the same wait shows that nothing
        // more is paid later.
        f.StepSeconds(2.3);
        Assert.Equal(after, f.Save.score);
        Assert.Equal(0, f.Rewards.HackingReward);
        AssertBackInPlay(f);
    }

    [Fact]
    public void Without_a_video_the_payout_hides_watch_ad_and_a_vanished_video_still_pays_once()
    {
        using var f = Create(ads: false);
        var panel = Payout(f, 3000);
        Assert.False(panel.buttonWatchAd!.GameObject.ActiveSelf);
        Assert.True(panel.textAdsUnavailable!.GameObject.ActiveSelf);
        // Shows the hidden button again to stand for a video that was there when the panel opened
        // and is gone at the click.
        f.Run(() => panel.buttonWatchAd.GameObject.SetActive(true));
        f.Run(panel.WatchAd);
        Assert.Equal(3000, f.Save.score);
        Assert.Contains("No rewarded video is available; the ATM payout of 3000 is paid once.", Messages(f, LogLevel.Warning));
        AssertBackInPlay(f);
    }

    /// <summary>
    /// The two payouts stay apart: the second pays 1000 on close, and the first, still waiting for
    /// its video, then adds 2 × 3000, which makes 7000.
    /// </summary>
    [Fact]
    public void A_second_payout_during_the_first_ones_video_neither_replaces_nor_doubles_it()
    {
        using var f = Create();
        var panel = Payout(f, 3000);
        f.Run(panel.WatchAd);
        f.StepSeconds(0.5);
        panel = Payout(f, 1000);
        Assert.False(panel.buttonWatchAd!.GameObject.ActiveSelf);
        f.Run(panel.Close);
        Assert.Equal(1000, f.Save.score);
        f.StepSeconds(2);
        Assert.Equal(7000, f.Save.score);
        AssertBackInPlay(f);
    }
}
