/*
 * Runs single quest objectives to their end on foot, then checks the mission countdown, the
 * grenade bar and the items tied to a control mode. Kind builds a scene with one objective,
 * initialises and activates it, and returns it with the fixture that the test must dispose. Small
 * subclasses expose protected events and text, so a test can raise an upgrade or a break without
 * playing it out. State changes run inside f.Run; steps follow where a result needs a frame.
 */
using System.Numerics;
using App;
using App.GUI;
using App.Interaction;
using App.Quests;
using App.Shop;
using App.Util;
using App.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Progress;

/// <summary>The remaining kinds on foot, the job countdown's lazy start and the control-mode items.</summary>
public class KindsAndLabelsTests
{
    /// <summary>
    /// A shop item whose answers are fixed at nothing bought and nothing done, so only the raised
    /// upgrade event can finish a buy step.
    /// </summary>
    private sealed class TestShopItem : AbstractShopItem
    {
        public void RaiseUpgradeNow() => RaiseUpgrade();

        // A bare item in a scene without a shop: none of the shop's lookups apply.
        protected override void Awake()
        {
        }

        public override bool IsBuyed() => false;

        public override bool IsSelected() => false;

        public override bool IsLocked() => false;

        public override int GetUpgradeLevel() => 0;

        public override Type? GetViewType() => null;

        public override bool SelectItem() => false;

        public override bool BuyItem() => false;

        public override bool UpgradeItem() => false;
    }

    private sealed class CountedProps : ObjectiveDestroyBreakableItems
    {
        /// <summary>
        /// Replaces the text that the step fills with its counts; it shows after the next
        /// activation.
        /// </summary>
        public void UseText(string text) => shortDescriptionOrg = text;
    }

    private sealed class TestProp : BreakableItem
    {
        /// <summary>
        /// Raises the broken event without damage, and can do so twice for the same prop.
        /// </summary>
        public void Break() => RaiseBreaked();
    }

    /// <summary>
    /// Runs configure as the component is added and setUp right after it, still during scene
    /// building, so targets exist before Initialize. The object takes the type's name, which the
    /// collect step's error messages quote.
    /// </summary>
    private static (ProgressFixture F, T O) Kind<T>(Action<SceneBuilder, T>? setUp = null, Action<T>? configure = null) where T : GameplayObjective, new()
    {
        T o = null!;
        var f = ProgressFixture.Create(scene: b =>
        {
            o = b.CreateObject(typeof(T).Name).AddComponent<T>(x => configure?.Invoke(x));
            setUp?.Invoke(b, o);
        });
        f.Run(() => o.Initialize());
        f.Run(() => o.Activate(new ObjectiveData(), null));
        return (f, o);
    }

    [Fact]
    public void Talking_to_a_placed_person_finishes_and_keeps_the_persons_own_interactive_object()
    {
        GameObject person = null!;
        var (f, o) = Kind<ObjectiveTalkTo>((b, talk) =>
        {
            person = b.CreateObject("Informant");
            person.AddComponent<Health>();
            person.AddComponent<InteractiveObject>();
            talk.inSceneTarget = person;
        });
        using (f)
        {
            var own = person.GetComponent<InteractiveObject>()!;
            Assert.Equal(person.Transform.Position, o.GetNavigationPosition());
            f.Run(() => own.Interact());
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
            // Deactivated twice: the repeated call must not remove the person's own component
            // either.
            f.Run(() => o.Deactivate());
            f.Run(() => o.Deactivate());
            Assert.True(own.Alive());
        }
    }

    [Fact]
    public void The_death_of_the_person_fails_the_talk()
    {
        GameObject person = null!;
        var (f, o) = Kind<ObjectiveTalkTo>((b, talk) =>
        {
            person = b.CreateObject("Informant");
            person.AddComponent<Health>();
            talk.inSceneTarget = person;
        });
        using (f)
        {
            // This person has no InteractiveObject of its own, so the one it carries while the
            // step runs was added by the step.
            f.Run(() => person.GetComponent<Health>()!.Kill(0));
            f.Step();
            Assert.Equal(GameplayObjective.State.Failed, o.CurrentState);
            // The interactive object this step added goes with it.
            f.Run(() => o.Deactivate());
            Assert.Null(person.GetComponent<InteractiveObject>());
        }
    }

    [Fact]
    public void The_person_taken_from_the_city_is_the_live_one_farthest_from_the_hero_the_later_on_a_tie()
    {
        var people = new List<App.Spawn.Resetor?>();
        var (f, o) = Kind<ObjectiveTalkTo>((b, _) =>
        {
            // Index 3, the farthest at 50, is destroyed below, which leaves 30 and -30 as rivals.
            foreach (var x in new[] { 10f, 30f, -30f, 50f })
            {
                var go = b.CreateObject("Person" + x);
                go.Transform.Position = new Vector3(x, 0f, 0f);
                people.Add(go.AddComponent<App.Spawn.Resetor>());
            }
        });
        using (f)
        {
            var hero = f.Hero.Hero.Transform.Position.X;
            Assert.Null(o.SelectBestHumanToSpawn(Array.Empty<App.Spawn.Resetor?>()));
            f.Run(() => f.Hero.World.Destroy(people[3]!.GameObject));
            f.Step();
            // The list still holds the destroyed person and a null, and neither may be chosen.
            var best = o.SelectBestHumanToSpawn(people.Append(null).ToList());
            // Both rivals share Y and Z, so X alone decides. A hero at -5 is 35 from the first and
            // 25 from the second, so the first wins; a hero at 0 makes a tie, and the later one is
            // expected.
            Assert.Same(MathF.Abs(30f - hero) > MathF.Abs(-30f - hero) ? people[1] : people[2], best);
        }
    }

    /// <summary>
    /// With a limit of 2 s and a distance of 4, a hero 3 away succeeds and one 5 away fails. At 30
    /// the wait still lasts to the limit while the fail distance is 0, but ends early once it is
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, GameplayObjective.State.Finished)]
    [InlineData(5f, 0f, GameplayObjective.State.Failed)]
    [InlineData(30f, 0f, GameplayObjective.State.Failed)]
    [InlineData(30f, 20f, GameplayObjective.State.Failed)]
    public void Waiting_is_decided_at_the_time_limit_by_the_distance_unless_the_hero_walked_off(float distance, float failDistance, GameplayObjective.State expected)
    {
        var (f, o) = Kind<ObjectiveWait>(configure: w =>
        {
            w.timeLimit = 2f;
            w.maxDistance = 4f;
            w.failDistance = failDistance;
        });
        using (f)
        {
            var hero = f.Hero.Hero.Transform.Position;
            f.Run(() => o.Transform.Position = hero + new Vector3(distance, 0f, 0f));
            f.StepSeconds(1);
            // Only a set fail distance ends the wait early.
            Assert.Equal(failDistance > 0f && distance > failDistance, o.CurrentState == GameplayObjective.State.Failed);
            // Brings the total to 2.1 s, just past the limit.
            f.StepSeconds(1.1);
            Assert.Equal(expected, o.CurrentState);
        }
    }

    /// <summary>Registers the shipped quest items and places items named <paramref name="names"/> under the step, built by their templates where one exists.</summary>
    private static Action<SceneBuilder, ObjectiveCollect> PlaceItems(params string[] names) => (b, collect) =>
    {
        // The templates are registered first, so the lookup by name in the loop can find them.
        var catalog = new Content.ContentCatalog(b.World.Log);
        Content.Progression.QuestItemTemplates.Register(catalog);
        foreach (var t in catalog.Templates) b.World.Templates.Register(t.Name, t.Build);
        for (int i = 0; i < names.Length; i++)
        {
            // Items are children of the step's object. The same name may come twice, which places
            // two items of one template.
            var item = b.CreateObject(names[i], collect.Transform);
            if (b.World.Templates.Get(names[i]) is { } template) template.Build(item);
            else item.AddComponent<CollectableItem>(c => c.autoDestroyTime = 0f);
            // Spread 4 m apart and 20 m out, so the items do not overlap.
            item.Transform.Position = new Vector3(4f * i, 0f, 20f);
        }
    };

    /// <summary>The live items under the step that are not its placed ones.</summary>
    private static List<CollectableItem> Copies(ObjectiveCollect o) =>
        o.GameObject.GetComponentsInChildren<CollectableItem>(includeInactive: true).Where(i => i.Alive() && !o.templates.Contains(i)).ToList();

    [Fact]
    public void Deactivating_a_collect_step_destroys_the_copies_left_and_the_next_run_makes_fresh_ones()
    {
        var (f, o) = Kind(PlaceItems(Content.Progression.QuestItemTemplates.Parcel, Content.Progression.QuestItemTemplates.Parcel, Content.Progression.QuestItemTemplates.Papers));
        using (f)
        {
            // Copied to a new list, because deactivating empties the step's own.
            var first = o.itemsToCollect.ToList();
            Assert.Equal(3, first.Count);
            // Collects the middle one, so the clean-up has to tell it from a neighbour on either
            // side.
            f.Run(() => first[1].Collect());
            f.Run(() => o.Deactivate());
            f.Step();
            Assert.Empty(o.itemsToCollect);
            // The collected copy is the collector's now; the two left go.
            Assert.Equal(new[] { first[1] }, Copies(o));
            f.Run(() => o.Deactivate());

            f.Run(() => o.Activate(new ObjectiveData(), null));
            Assert.Equal(3, o.itemsToCollect.Count);
            // Compares by object: the new run must not reuse a copy from the first, including the
            // collected one.
            Assert.DoesNotContain(o.itemsToCollect, first.Contains);
            Assert.True(o.IsActive);
        }
    }

    [Theory]
    [InlineData("", "Collect objective 'ObjectiveCollect' has no item to collect.")]
    [InlineData("QuestParcel Stray", "Collect objective 'ObjectiveCollect' has an item 'Stray' that is not a template.")]
    public void A_collect_step_with_nothing_to_collect_says_so_and_finishes(string items, string error)
    {
        // Split at spaces, with empty pieces dropped, so the first case places no item at all.
        var (f, o) = Kind(PlaceItems(items.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        using (f)
        {
            f.Hero.Runner.Log.AssertLogged(LogLevel.Error, error);
            // A step without usable items finishes rather than leave the mission stuck. One stray
            // item is enough for that, even beside a good one, and no copies are left.
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
            Assert.Empty(o.itemsToCollect);
            f.Step();
            Assert.Empty(Copies(o));
        }
    }

    [Fact]
    public void Breaking_props_counts_in_the_short_text_and_finishes_at_the_amount()
    {
        var props = new List<TestProp>();
        var (f, o) = Kind<CountedProps>((b, d) =>
        {
            var holder = b.CreateObject("Props");
            for (int i = 0; i < 3; i++) props.Add(b.CreateObject("Prop" + i, holder.Transform).AddComponent<TestProp>());
            d.targetsContainer = holder;
            d.amount = 2;
            d.shortDescriptionID = 0;
        });
        using (f)
        {
            f.Run(() =>
            {
                // The text is set after Kind has activated the step, so the step is restarted to
                // build its counts from it. The {x} must survive untouched; string.Format would
                // throw on it.
                o.UseText("{0}/{1} {x}");
                o.Deactivate();
                o.Activate(new ObjectiveData(), null);
            });
            Assert.Equal("0/2 {x}", o.ShortDecription);
            f.Run(() => props[0].Break());
            Assert.Equal("1/2 {x}", o.ShortDecription);
            // The same prop again: the count stays at one, so the step remains active until a
            // different prop breaks.
            f.Run(() => props[0].Break());
            Assert.True(o.IsActive);
            f.Run(() => props[2].Break());
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
        }
    }

    [Fact]
    public void An_upgrade_of_the_item_finishes_the_buy()
    {
        TestShopItem item = null!;
        var (f, o) = Kind<ObjectiveBuy>((b, buy) => buy.itemToBuy = item = b.CreateObject("Item").AddComponent<TestShopItem>());
        using (f)
        {
            f.Run(() => item.RaiseUpgradeNow());
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
        }
    }

    [Fact]
    public void Earning_counts_only_what_successful_missions_paid()
    {
        var (f, o) = Kind<ObjectiveEarnMoney>(configure: e => e.earnAmount = 500);
        using (f)
        {
            // One whole mission: the key from StartMission ties the reward to it, and the reward
            // is set before the finish that pays it.
            void Mission(int pay, bool success) => f.Run(() =>
            {
                int key = f.Missions.StartMission("job", null);
                f.Missions.SetRewards(key, pay);
                f.Missions.FinishMission(key, success);
            });
            // Had the failed 300 counted, the second 300 would pass 500 and finish the step too
            // soon. The last 200 reaches the amount exactly.
            Mission(300, false);
            Mission(300, true);
            Assert.True(o.IsActive);
            Mission(200, true);
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
        }
    }

    [Fact]
    public void A_text_step_ends_in_the_first_frame_the_game_runs()
    {
        var (f, o) = Kind<ObjectiveText>();
        using (f)
        {
            // Frames keep coming during the pause, so the three steps show that the step waits for
            // running game time and not for a frame count.
            f.Run(() => f.Hero.Pauser.PauseWithDialog(App.GUI.PanelType.QuestNotification));
            f.Step(3);
            Assert.True(o.IsActive);
            f.Run(() => f.Hero.Pauser.Resume());
            f.Step();
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
        }
    }

    [Fact]
    public void A_countdown_started_on_a_hidden_label_runs_and_calls_back_once()
    {
        using var f = HeroFixture.Create();
        var time = f.Hud.Shared.missionText!.GetComponentInChildren<MissionTimeLabel>(true)!;
        int calls = 0;
        // Hidden before the start, so StartCountdown has to bring the label back itself.
        f.Run(() => time.GameObject.SetActive(false));
        f.Run(() => time.StartCountdown(65.4f, () => calls++));
        f.Step();
        // The fraction is not shown: 65.4 s less one frame still reads as 1 minute 5.
        Assert.Equal("01:05", time.label!.Text);
        f.StepSeconds(65.5);
        Assert.Equal(1, calls);
        Assert.False(time.GameObject.ActiveSelf);
        f.Run(() => time.StartCountdown(5f, () => calls++));
        // Aborting drops the callback: the 6 s would outlast the 5 s countdown, yet the count
        // stays at one.
        f.Run(() => time.AbortCountdown());
        f.StepSeconds(6);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_grenade_bar_hides_without_a_kind_and_Z_switches_the_kind_with_its_count()
    {
        using var f = HeroFixture.Create();
        var bar = f.Hud.Shared.switchGrenadeButton!.GetComponentInParent<App.GUI.Player.PlayerGrenadeBar>()!;
        f.Step();
        Assert.False(f.Hud.Shared.switchGrenadeButton.ActiveSelf);
        var save = f.Saves.PlayerSave;
        f.Run(() =>
        {
            // Different counts, 3 and 5, so the number on the label tells which kind it belongs
            // to.
            save.guns[GunType.Grenade].ammo = 3;
            save.guns[GunType.Molotov].ammo = 5;
        });
        f.Tap(KeyCode.Z);
        f.Step();
        Assert.True(f.Hud.Shared.switchGrenadeButton.ActiveSelf);
        // Takes whichever kind comes first and only requires the second tap to change it, so the
        // test does not fix the order of kinds.
        var first = bar.lastGrenadeType;
        Assert.Equal(save.guns[first].ammo.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.label!.Text);
        f.Tap(KeyCode.Z);
        f.Step();
        Assert.NotEqual(first, bar.lastGrenadeType);
        Assert.Equal(save.guns[bar.lastGrenadeType].ammo.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.label.Text);
    }

    [Theory]
    [InlineData(ControlMode.Keyboard, false)]
    [InlineData(ControlMode.Touch, true)]
    [InlineData(ControlMode.Simple, true)]
    public void A_control_mode_item_shows_only_in_its_modes(ControlMode mode, bool shown)
    {
        using var runner = GameFixture.Runner(mode);
        ControlTypeSpecificItem plain = null!, faded = null!;
        runner.Start(b =>
        {
            plain = b.CreateObject("Plain").AddComponent<ControlTypeSpecificItem>();
            // A plain item switches its whole object off. One that affects visibility only stays
            // active and changes the alpha of its CanvasGroup, so that group has to be on the
            // object.
            var fade = b.CreateObject("Faded");
            fade.AddComponent<CanvasGroup>();
            faded = fade.AddComponent<ControlTypeSpecificItem>(c => c.AffectVisibilityOnly = true);
        });
        runner.Step();
        Assert.Equal(shown, plain.GameObject.ActiveSelf);
        Assert.True(faded.GameObject.ActiveSelf);
        Assert.Equal(shown ? 1f : 0f, faded.GetComponent<CanvasGroup>()!.Alpha);
    }
}
