/*
 * Checks that the game's static accessors (ServiceLocator, GameControl, EventCenter, InputUtils,
 * WhoIs and the singletons) answer for the world that is current and carry nothing over. Dirty
 * starts a scene in one runner and writes to these statics; AssertClean starts an almost empty
 * scene in another and expects defaults. The tests pair the two for worlds in sequence and worlds
 * alive together, then repeat part of the check across a scene change and on a thread with no
 * world. Each helper calls Start before Run, because the scene must exist before code inside its
 * world looks for components.
 */
using App;
using App.Player;
using App.Settings;
using App.Util;
using Engine;

namespace Game.Tests;

/// <summary>The game's static accessors answer from the current world, so worlds in one process share nothing.</summary>
public class WorldStateTests
{
    /// <summary>
    /// Private to this class, so a scene of the game cannot contain one: a lookup that finds a
    /// Probe can only have found the one Dirty added.
    /// </summary>
    private sealed class Probe : Behaviour
    {
    }

    private sealed class Solo : ComponentSingleton<Solo>
    {
    }

    private static void Dirty(HeadlessRunner runner)
    {
        runner.Start(b =>
        {
            b.Object("Service").AddComponent<Probe>();
            b.Object("Solo").AddComponent<Solo>();
        });
        runner.Run(() =>
        {
            // The lookup must succeed here, or the null that AssertClean expects later would prove
            // nothing.
            Assert.NotNull(ServiceLocator.Get<Probe>());
            GameControl.driving = true;
            GameControl.accelFwd = 1f;
            GameControl.steerAmount = -0.5f;
            GameControl.brake = true;
            // The listener throws, so an event that leaked into another world would fail loudly
            // there.
            EventCenter.Instance.AddEventListener("left over", () => throw new InvalidOperationException("a listener of another world ran"));
            InputUtils.ActivateCursor();
            WhoIs.Initialize();
        });
    }

    private static void AssertClean(HeadlessRunner runner)
    {
        runner.Start(b => b.Object("Empty"));
        runner.Run(() =>
        {
            Assert.Null(ServiceLocator.Get<Probe>(showError: false));
            Assert.Null(Solo.Instance);
            Assert.Equal((false, 0f, 0f, 0f, false, false, false), (GameControl.driving, GameControl.accelFwd, GameControl.accelBack, GameControl.steerAmount, GameControl.brake, GameControl.shift, GameControl.jump));
            Assert.Null(GameControl.manager);
            Assert.False(EventCenter.Instance.EventExist("left over"));
            Assert.Null(InputUtils.WantedCursorFree);
            Assert.Null(PCKeysController.instance);
            Assert.Null(ItemsCollector.instance);
            Assert.Null(MusicPlayer.instance);
        });
    }

    [Fact]
    public void Two_worlds_one_after_the_other_share_no_game_state()
    {
        // These references outlive the first world's disposal, so the NotSame checks compare two
        // existing objects.
        EventCenter firstHub;
        LocalizationManager firstTexts;
        GameSettings firstSettings;
        WhoIsMasks firstMasks;
        using (var first = GameFixture.Runner())
        {
            Dirty(first);
            (firstHub, firstTexts, firstSettings, firstMasks) = first.Run(() => (EventCenter.Instance, LocalizationManager.Instance, SettingsManager.GameSettings, WhoIs.Masks));
        }

        using var second = GameFixture.Runner();
        AssertClean(second);
        second.Run(() =>
        {
            Assert.NotSame(firstHub, EventCenter.Instance);
            Assert.NotSame(firstTexts, LocalizationManager.Instance);
            Assert.NotSame(firstSettings, SettingsManager.GameSettings);
            Assert.NotSame(firstMasks, WhoIs.Masks);
        });
    }

    [Fact]
    public void Two_live_worlds_each_answer_their_own_state()
    {
        using var first = GameFixture.Runner();
        using var second = GameFixture.Runner(ControlMode.Touch);
        Dirty(first);
        AssertClean(second);
        Assert.Equal(ControlMode.Keyboard, first.Run(InputUtils.GetControlMode));
        Assert.Equal(ControlMode.Touch, second.Run(InputUtils.GetControlMode));
        // Going back to the first world after the second was started shows that the start did not
        // reset its neighbour's values.
        Assert.True(first.Run(() => GameControl.driving));
    }

    [Fact]
    public void A_new_scene_starts_with_the_vehicle_values_at_their_defaults_and_finds_its_own_services()
    {
        using var runner = GameFixture.Runner();
        Dirty(runner);
        // The second scene is started in the same world, so here the scene change alone must clear
        // the values.
        runner.World.Scenes.Register(new SceneDefinition("Next", b => b.Object("Empty")));
        runner.Start("Next");
        runner.Run(() =>
        {
            Assert.Null(ServiceLocator.Get<Probe>(showError: false));
            Assert.False(GameControl.driving);
            Assert.Equal(0f, GameControl.accelFwd);
            Assert.Null(InputUtils.WantedCursorFree);
        });
    }

    [Fact]
    public void State_that_needs_a_world_says_so_when_none_is_current()
    {
        // An assertion that fails on a bare thread would end the test process, so the exception is
        // kept here and rethrown after Join.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                Assert.Null(World.Current);
                Assert.Null(ServiceLocator.Get<Probe>());
                // Without a world a read falls back to the default, while the write below must
                // throw because there is nowhere to keep the value.
                Assert.False(GameControl.driving);
                var error = Assert.Throws<InvalidOperationException>(() => EventCenter.Instance);
                Assert.Contains("no world is current", error.Message, StringComparison.Ordinal);
                Assert.Throws<InvalidOperationException>(() => GameControl.driving = true);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw failure;
    }
}
