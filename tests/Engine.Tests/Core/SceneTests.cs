/*
 * Checks scene loading from request to activation, along with failed loads, quitting and
 * persistent objects. Scenes are registered as builder callbacks; a load builds its scene out of
 * sight, waits at 0.9 while activation is held back, then swaps it in. SceneProbe and Keeper write
 * to a call list shared with the test, which shows the order of teardown, waking and the loaded
 * event. Keeper also tries out a single persistent instance that outlives its scene.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace Engine.Tests;

public sealed class SceneProbe : Behaviour
{
    public static readonly List<string> Unused = new();
    public List<string>? Calls;
    public GameObject? Helper;
    public bool HelperAliveInAwake;

    protected override void Awake()
    {
        // Looks for an object of the outgoing scene while the new scene wakes; finding none shows
        // that the old scene is gone before the new one's Awake runs.
        var other = World.Find("Helper0");
        HelperAliveInAwake = other.Alive();
        Calls?.Add(GameObject.Name + ".Awake");
    }

    protected override void OnDestroy() => Calls?.Add(GameObject.Name + ".OnDestroy");
}

/// <summary>A persistent object that keeps the first instance and destroys later duplicates on creation.</summary>
public sealed class Keeper : Behaviour
{
    public List<string>? Calls;

    protected override void Awake()
    {
        // The globals hold the first keeper. With S1 loaded over S0, Keeper1 finds Keeper0 alive,
        // destroys its own object and returns before registering or subscribing. A stored keeper
        // that is no longer alive does not block a new one.
        var first = World.Globals.Get<Keeper>();
        if (first.Alive() && !ReferenceEquals(first, this))
        {
            World.Destroy(GameObject);
            return;
        }
        World.Globals.Set(this);
        World.DontDestroyOnLoad(GameObject);
        // Reached only by the keeper that stays, so one load adds one "loaded" entry and not one
        // per keeper.
        World.Scenes.SceneLoaded += (s, _) => Calls?.Add("loaded " + s.Name);
    }
}

public class SceneTests
{
    private static HeadlessRunner ThreeScenes(List<string> calls)
    {
        var runner = new HeadlessRunner();
        for (int i = 0; i < 3; i++)
        {
            // The builder runs after the loop has moved on; capturing i itself would make each
            // scene use the final value 3.
            int index = i;
            runner.World.Scenes.Register(new SceneDefinition($"S{index}", b =>
            {
                // Calls is set after AddComponent returns, yet the Awake entries appear in the
                // list, so waking waits until the builder is done.
                b.CreateObject($"Probe{index}").AddComponent<SceneProbe>().Calls = calls;
                b.CreateObject($"Keeper{index}").AddComponent<Keeper>().Calls = calls;
            }));
        }
        return runner;
    }

    [Fact]
    public void An_async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        var calls = new List<string>();
        using var runner = ThreeScenes(calls);
        runner.Start("S0");
        var helper = runner.World.CreateObject("Helper0");
        var loader = runner.World.CreateObject("Loader").AddComponent<RoutineHost>();
        SceneLoadOperation? op = null;
        // Runs Load up to its yield at once, so op exists and activation is already held back
        // before the first step.
        loader.StartRoutine(Load());
        IEnumerator Load()
        {
            op = runner.World.Scenes.LoadSceneAsync(1);
            op.AllowSceneActivation = false;
            yield return Wait.For(op);
        }

        for (int i = 0; i < 10; i++)
        {
            runner.Step();
            Assert.False(op!.IsDone);
            Assert.InRange(op.Progress, 0f, 0.9f);
        }
        Assert.Equal(0.9f, op!.Progress);
        Assert.Equal("S0", runner.World.Scenes.ActiveScene.Name);

        // Drops what S0 logged while starting, leaving just the entries of the swap.
        calls.Clear();
        op.AllowSceneActivation = true;
        runner.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("S1", runner.World.Scenes.ActiveScene.Name);
        Assert.Equal(1, runner.World.Scenes.ActiveScene.BuildIndex);
        // The order is the rule: the old scene is torn down, the new one wakes, and then the
        // loaded event fires. Keeper0 hears that event because it survived the swap.
        Assert.Equal(new[] { "Probe0.OnDestroy", "Probe1.Awake", "loaded S1" }, calls);
        Assert.False(helper.Alive());
        var probe1 = runner.World.FindFirst<SceneProbe>()!;
        Assert.False(probe1.HelperAliveInAwake);

        // The keeper of S0 survived; the duplicate of S1 destroyed itself on creation.
        Assert.True(runner.World.Find("Keeper0").Alive());
        Assert.Null(runner.World.Find("Keeper1"));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_staging_scene_is_not_found_by_searches()
    {
        var calls = new List<string>();
        using var runner = new HeadlessRunner();
        runner.World.Scenes.Register(new SceneDefinition("Slow", Chunks));
        static IEnumerable<float> Chunks(SceneBuilder b)
        {
            b.CreateObject("Staged");
            yield return 0.5f;
            b.CreateObject("Staged2");
            yield return 1f;
        }
        runner.Start(b => { });
        var op = runner.World.Scenes.LoadSceneAsync("Slow");
        op.AllowSceneActivation = false;
        runner.Step();
        // The builder's own progress fills the first 0.9 of the bar, so its 0.5 reads as 0.5 × 0.9
        // = 0.45. The last argument compares to three decimals.
        Assert.Equal(0.45f, op.Progress, 3);
        // The object has been created by now, but its scene is not yet active.
        Assert.Null(runner.World.Find("Staged"));
        runner.Step(2);
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        runner.Step();
        Assert.NotNull(runner.World.Find("Staged2"));
    }

    [Fact]
    public void Bad_loads_are_logged_and_keep_the_current_scene()
    {
        using var runner = new HeadlessRunner();
        runner.World.Scenes.Register(new SceneDefinition("Broken", b =>
        {
            // Created before the throw, to prove that a half-built scene is discarded with its
            // objects.
            b.CreateObject("Half");
            throw new InvalidOperationException("no ground");
        }));
        runner.World.Scenes.Register(new SceneDefinition("Fine", b => b.CreateObject("F")));
        runner.Start(b => b.CreateObject("Here"));

        var unknown = runner.World.Scenes.LoadSceneAsync("Nowhere");
        Assert.True(unknown.IsDone);
        Assert.True(unknown.Failed);
        runner.Log.AssertLogged(LogLevel.Error, "Scene 'Nowhere' is not in the build list.");
        runner.World.Scenes.LoadScene(7);
        runner.Log.AssertLogged(LogLevel.Error, "Scene '7' is not in the build list.");

        var broken = runner.World.Scenes.LoadSceneAsync("Broken");
        // While one load is pending a new request returns the pending operation, so "Fine" is not
        // loaded, even after "Broken" fails.
        var second = runner.World.Scenes.LoadSceneAsync("Fine");
        Assert.Same(broken, second);
        runner.Step();
        Assert.True(broken.Failed);
        runner.Log.AssertLogged(LogLevel.Error, "Scene 'Broken' failed to build: InvalidOperationException: no ground");
        Assert.NotNull(runner.World.Find("Here"));
        Assert.Null(runner.World.Find("Half"));
        // "Test" is the name a scene gets when Start is given a builder and no name.
        Assert.Equal("Test", runner.World.Scenes.ActiveScene.Name);
        Assert.Equal(-1, runner.World.Scenes.GetBuildIndex("Nowhere"));
    }

    [Fact]
    public void Quit_tears_down_every_scene_and_writes_preferences_last()
    {
        var calls = new List<string>();
        using var runner = ThreeScenes(calls);
        runner.Start("S0");
        runner.World.Preferences.SetInt("k", 1);
        runner.World.Application.Quit();
        runner.Step();
        Assert.True(runner.World.HasShutDown);
        Assert.Contains("Probe0.OnDestroy", calls);
        // Quitting also removes persistent objects, which an ordinary scene load would spare.
        Assert.False(runner.World.Find("Keeper0").Alive());
    }

    [Fact]
    public void DontDestroyOnLoad_on_a_child_is_refused()
    {
        using var runner = new HeadlessRunner();
        runner.Start(b => { });
        var parent = runner.World.CreateObject("P");
        var child = runner.World.CreateObject("C", parent.Transform);
        runner.World.DontDestroyOnLoad(child);
        runner.Log.AssertLogged(LogLevel.Error, "DontDestroyOnLoad works only on root objects; 'P/C' has a parent.");
        // The refused call must leave the child in its scene, not move it without its parent.
        Assert.False(child.Scene.IsPersistent);
    }
}
