/*
 * Drives quest objectives, the effect pools behind their markers, the countdown line and the money
 * label on a ProgressFixture. One() places a ManualObjective in the scene and initializes it but
 * does not activate it, so each test chooses the owner callback. State changes go through f.Run,
 * and Step or StepSeconds lets timers and distance checks act. Markers are counted through the
 * Used lists of the pools, which shows whether an objective gave its marker back. Each test
 * disposes its fixture.
 */
using System.Globalization;
using System.Numerics;
using App;
using App.Effects;
using App.GUI;
using App.GUI.Panels;
using App.Quests;
using App.Util;
using Engine;

namespace Game.Tests.Progress;

/// <summary>The objective's state machine and marker, the marker pools, a few kinds, the objective line's countdown and the money label.</summary>
public class ObjectiveAndMapTests
{
    /// <summary>
    /// The configure action is handed to AddComponent, so values such as the time limit are set
    /// before Initialize runs. The returned list starts empty and is filled only by a callback the
    /// test passes to Activate.
    /// </summary>
    private static (ProgressFixture F, ManualObjective O, List<string> Calls) One(Action<ManualObjective>? configure = null)
    {
        ManualObjective o = null!;
        var f = ProgressFixture.Create(scene: b =>
        {
            var go = b.CreateObject("Objective");
            go.Transform.Position = new Vector3(10f, 0f, 10f);
            o = go.AddComponent<ManualObjective>(x => configure?.Invoke(x));
        });
        var calls = new List<string>();
        f.Run(() => o.Initialize());
        return (f, o, calls);
    }

    /// <summary>
    /// Adds up every pool, so any effect in use counts, whoever asked for it.
    /// </summary>
    private static int UsedMarkers(ProgressFixture f) => f.Effects.caches.Sum(c => c.Used.Count);

    [Fact]
    public void Finished_hides_the_objective_but_keeps_its_marker_until_it_goes_Inactive()
    {
        var (f, o, calls) = One(x => x.timeLimit = 10f);
        using (f)
        {
            var data = new ObjectiveData();
            // The callback records the state it sees, which shows that the new state is already in
            // place when the owner is told.
            f.Run(() => o.Activate(data, () => calls.Add(o.CurrentState.ToString())));
            Assert.True(o.GameObject.ActiveSelf);
            Assert.Equal(1, UsedMarkers(f));
            Assert.Equal(new[] { "Active" }, calls);

            f.StepSeconds(5);
            Assert.InRange(o.RemainingTime, 4.9f, 5.1f);
            // The same state again restarts the timer and tells nobody.
            f.Run(() => o.SetState(GameplayObjective.State.Active));
            Assert.InRange(o.RemainingTime, 9.9f, 10f);
            Assert.Single(calls);

            f.Run(() => o.Finish());
            Assert.False(o.GameObject.ActiveSelf);
            Assert.Equal(1, UsedMarkers(f));
            // Going Inactive is what returns the marker; Finished alone left it in use.
            f.Run(() => o.Deactivate());
            Assert.Equal(0, UsedMarkers(f));
            Assert.Equal(new[] { "Active", "Finished", "Inactive" }, calls);
            // The owner was dropped with the Inactive state, so this call adds no fourth entry.
            f.Run(() => o.Fail());
            Assert.Equal(3, calls.Count);
        }
    }

    [Fact]
    public void The_time_limit_fails_an_active_objective_and_an_owner_ending_it_in_its_callback_leaves_no_marker()
    {
        var (f, o, _) = One(x => x.timeLimit = 10f);
        using (f)
        {
            f.Run(() => o.Activate(new ObjectiveData(), null));
            f.StepSeconds(9.9);
            Assert.True(o.IsActive);
            // 9.9 + 0.2 = 10.1 seconds, just past the limit of 10.
            f.StepSeconds(0.2);
            Assert.Equal(GameplayObjective.State.Failed, o.CurrentState);

            f.Run(() => o.Deactivate());
            // The owner ends the objective while Activate is still under way. Deactivate calls the
            // owner again, now with Inactive, so the state check limits the nested call to the
            // Active notice. Activate must not go on to leave a marker behind afterwards.
            f.Run(() => o.Activate(new ObjectiveData(), () =>
            {
                if (o.CurrentState == GameplayObjective.State.Active) o.Deactivate();
            }));
            Assert.Equal(GameplayObjective.State.Inactive, o.CurrentState);
            Assert.Equal(0, UsedMarkers(f));
        }
    }

    [Fact]
    public void Pools_reuse_the_last_returned_instance_and_a_second_return_changes_nothing()
    {
        using var f = ProgressFixture.Create();
        var template = f.Effects.objectiveEffectTemplate!;
        GameplayEffect a = null!, b = null!;
        f.Run(() =>
        {
            // Two requests without a return between them must give two instances, both kept in the
            // one pool of this template.
            a = f.Effects.GetEffect(template)!;
            b = f.Effects.GetEffect(template)!;
        });
        Assert.Single(f.Effects.caches);
        Assert.NotSame(a, b);
        f.Run(() =>
        {
            a.Activate(Vector3.Zero, f.Hero.Hero.Transform);
            b.Activate(Vector3.Zero, null);
        });
        Assert.Same(f.Hero.Hero.Transform, a.Transform.Parent);
        f.Run(() =>
        {
            a.Deactivate();
            b.Deactivate();
            // The second return of b must be ignored: were it stored twice, the pool would hold 3
            // entries, and the same instance could be handed to two users.
            b.Deactivate();
        });
        var cache = f.Effects.caches[0];
        Assert.Equal(2, cache.Cache.Count);
        // A returned effect is taken off its holder, so it no longer follows the hero.
        Assert.NotSame(f.Hero.Hero.Transform, a.Transform.Parent);
        // b went back after a, so it comes out first and a second. The pool is then empty, and the
        // third request needs another instance.
        Assert.Same(b, f.Run(() => f.Effects.GetEffect(template)));
        Assert.Same(a, f.Run(() => f.Effects.GetEffect(template)));
        Assert.NotSame(a, f.Run(() => f.Effects.GetEffect(template)));
    }

    [Fact]
    public void A_marker_destroyed_with_its_holder_leaves_the_pool()
    {
        using var f = ProgressFixture.Create();
        var template = f.Effects.objectiveEffectTemplate!;
        var holder = f.Run(() => f.Hero.World.CreateObject("Car"));
        // The marker becomes a child of the holder, so destroying the holder takes the marker
        // along without any return to the pool.
        f.Run(() => f.Effects.GetEffect(template)!.Activate(Vector3.Zero, holder.Transform));
        f.Run(() => f.Hero.World.Destroy(holder));
        f.Step();
        // After this request only the new marker may be listed as used; an entry left over from
        // the destroyed one would make it 2.
        f.Run(() => f.Effects.GetEffect(template));
        Assert.Single(f.Effects.caches[0].Used);
    }

    [Fact]
    public void The_crime_step_raises_but_never_lowers_the_wanted_level()
    {
        ObjectiveCrime four = null!, two = null!;
        using var f = ProgressFixture.Create(scene: b =>
        {
            four = b.CreateObject("Four").AddComponent<ObjectiveCrime>(o => o.numberOfStars = 4);
            two = b.CreateObject("Two").AddComponent<ObjectiveCrime>(o => o.numberOfStars = 2);
        });
        f.Run(() => four.Initialize());
        f.Run(() => four.Activate(new ObjectiveData(), null));
        // The step finishes during Activate itself, with no frame in between.
        Assert.Equal(GameplayObjective.State.Finished, four.CurrentState);
        Assert.Equal(780f, f.Crime.CriminalityValue, 2);
        // Sets a known value for the two-star step to find; a step that wrote its own level
        // without comparing would change the 700.
        f.Run(() => f.Crime.SetCrime(700f));
        f.Run(() => two.Initialize());
        f.Run(() => two.Activate(new ObjectiveData(), null));
        Assert.Equal(700f, f.Crime.CriminalityValue, 2);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(2.01f, false)]
    public void Go_to_finishes_within_its_distance(float distance, bool finished)
    {
        ObjectiveGoTo o = null!;
        using var f = ProgressFixture.Create(scene: b =>
        {
            var go = b.CreateObject("GoTo");
            go.Transform.Position = new Vector3(0f, 0f, distance);
            o = go.AddComponent<ObjectiveGoTo>();
        });
        f.Run(() => o.Initialize());
        var at = f.Hero.Hero.Transform.Position;
        // The objective is measured from where the hero really stands once the fixture is up, so
        // it is moved here to exactly the given distance. 2 then lies on the edge and still
        // counts, and 2.01 lies just outside.
        f.Run(() => o.Transform.Position = at + new Vector3(0f, 0f, distance));
        f.Run(() => o.Activate(new ObjectiveData(), null));
        f.Step();
        Assert.Equal(finished, o.CurrentState == GameplayObjective.State.Finished);
    }

    [Fact]
    public void Collect_finds_its_items_under_the_inactive_objective_and_needs_every_copy()
    {
        ObjectiveCollect o = null!;
        using var f = ProgressFixture.Create(scene: b =>
        {
            b.World.Templates.Register("TestParcel", root => root.AddComponent<CollectableItem>());
            var go = b.CreateObject("Collect");
            o = go.AddComponent<ObjectiveCollect>();
            for (int i = 0; i < 3; i++) b.CreateObject("TestParcel", go.Transform).AddComponent<CollectableItem>().Transform.Position = new Vector3(i * 9f, 0f, 20f);
        });
        f.Run(() => o.Initialize());
        Assert.Equal(3, o.templates.Count);
        f.Run(() => o.Activate(new ObjectiveData(), null));
        // Activation works with items other than the templates: three are waiting to be collected
        // while the templates themselves stay inactive.
        Assert.Equal(3, o.itemsToCollect.Count);
        Assert.All(o.templates, t => Assert.False(t.GameObject.ActiveSelf));
        f.Run(() => o.itemsToCollect[0].Collect());
        // A collected item leaves the list, so index 0 now names the next one. After two of three
        // the objective must still be active.
        f.Run(() => o.itemsToCollect[0].Collect());
        Assert.True(o.IsActive);
        var last = o.itemsToCollect[0];
        f.Run(() => last.Collect());
        Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
    }

    [Fact]
    public void The_objective_countdown_is_written_again_only_when_its_seconds_change()
    {
        var (f, o, _) = One(x => x.timeLimit = 100f);
        using (f)
        {
            var info = f.Hero.Hud.Shared.questInfo!.GetComponent<QuestInfoControl>()!;
            f.Run(() =>
            {
                o.Activate(new ObjectiveData(), null);
                info.Show(o);
            });
            f.Step();
            var label = info.textCountDown!;
            // One frame into 100 seconds leaves a little under 100, shown as 99 whole seconds, or
            // 1:39.
            Assert.Equal("1:39", label.Text);
            // The refreshes inside that second keep the text written first.
            var first = label.Text;
            f.StepSeconds(0.6);
            // Compares the string instance and not its text: a refresh that built an equal string
            // again would fail here. About 99.4 seconds are left.
            Assert.Same(first, label.Text);
            f.StepSeconds(0.6);
            // After 1.2 seconds about 98.8 are left, so the whole seconds drop to 98.
            Assert.Equal("1:38", label.Text);
            // Shown again after a hide, the same seconds are written again.
            f.Run(info.Hide);
            f.Run(() => info.Show(o));
            // The total is about 1.5 seconds, which still reads 98, so the text can only be right
            // if showing the line again does not depend on the seconds changing.
            f.StepSeconds(0.3);
            Assert.Equal("1:38", label.Text);
        }
    }

    [Fact]
    public void The_money_label_groups_thousands_the_same_on_every_machine()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting groups thousands with a dot, so a label using the current culture
            // would read 1.500. The finally block restores the culture so that it does not leak
            // into other code on this thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using var f = ProgressFixture.Create();
            f.Run(() =>
            {
                f.Save.score = 1500;
                f.Save.Save(true);
            });
            Assert.Equal("$1,500", f.Hero.Hud.MoneyLabel.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
