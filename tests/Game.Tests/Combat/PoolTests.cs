/*
 * Exercises SmartPooler: objects are popped from a template, go back by Push or after their
 * autoPushTime, and are handed out again. Pool starts a headless runner with one pooler in it, and
 * the tests make their calls through runner.Run and let time pass with StepSeconds. Whether an
 * object was reused is read from its identity and from IsNew.
 */
using System.Numerics;
using App.Spawn;
using App.Spawn.Pooling;
using Engine;

namespace Game.Tests.Combat;

public class PoolTests
{
    /// <summary>
    /// Counts its resets, so a test can see how often the pool has put an object back to its
    /// starting state.
    /// </summary>
    private sealed class Counter : Behaviour, IResetable
    {
        public int resets;

        public void ResetStates() => resets++;
    }

    /// <summary>
    /// The caller owns the runner and must dispose of it. One step is taken first, so the pooler
    /// has been through a frame before anything is popped.
    /// </summary>
    private static (HeadlessRunner Runner, SmartPooler Pool) Pool()
    {
        var runner = GameFixture.Runner();
        SmartPooler pool = null!;
        runner.Start(b => pool = b.CreateObject("Pool").AddComponent<SmartPooler>());
        runner.Step();
        return (runner, pool);
    }

    [Fact]
    public void A_template_first_makes_a_new_object_then_reuses_it_reset_after_its_push()
    {
        var (runner, pool) = Pool();
        using var _ = runner;
        var template = new Template("Spark", go =>
        {
            go.AddComponent<Resetor>();
            go.AddComponent<Counter>();
        });
        // A pop that returns null becomes an empty tuple, which makes the checks that follow fail.
        var first = runner.Run(() => pool.Pop(template, new Vector3(1f, 2f, 3f), Quaternion.Identity, out var p) is { } go ? (go, p) : default);
        Assert.True(first.p!.IsNew);
        Assert.Equal(new Vector3(1f, 2f, 3f), first.go.Transform.Position);
        Assert.True(first.go.ActiveInHierarchy);
        runner.Run(first.p.Push);
        Assert.False(first.go.ActiveInHierarchy);

        var again = runner.Run(() => pool.Pop(template, new Vector3(5f, 0f, 0f), Quaternion.Identity, out var p) is { } go ? (go, p) : default);
        Assert.Same(first.go, again.go);
        Assert.False(again.p!.IsNew);
        Assert.Equal(new Vector3(5f, 0f, 0f), again.go.Transform.Position);
        // The object has to come out at the root of the scene, whatever parent it had while
        // stored.
        Assert.Null(again.go.Transform.Parent);
        // Two pops with one push between them must come to exactly two resets.
        Assert.Equal(2, again.go.GetComponent<Counter>()!.resets);
    }

    [Fact]
    public void An_object_with_a_return_time_comes_back_that_long_after_each_time_it_comes_out()
    {
        var (runner, pool) = Pool();
        using var _ = runner;
        var template = new Template("Puff", go => go.AddComponent<Poolable>(p => p.autoPushTime = 3f));
        var go = runner.Run(() => pool.Pop(template, Vector3.Zero, Quaternion.Identity))!;
        // 2.9 s and then 3.1 s bracket the return time of 3 s from both sides.
        runner.StepSeconds(2.9);
        Assert.True(go.ActiveInHierarchy);
        runner.StepSeconds(0.2);
        Assert.False(go.ActiveInHierarchy);
        Assert.Same(go, runner.Run(() => pool.Pop(template, Vector3.Zero, Quaternion.Identity)));
        // The same bracket after the second pop shows that the countdown starts afresh; time left
        // over from the first outing would bring the object back early.
        runner.StepSeconds(2.9);
        Assert.True(go.ActiveInHierarchy);
        runner.StepSeconds(0.2);
        Assert.False(go.ActiveInHierarchy);
    }

    [Fact]
    public void A_stored_object_destroyed_meanwhile_is_skipped()
    {
        var (runner, pool) = Pool();
        using var _ = runner;
        var template = new Template("Chip", _ => { });
        var go = runner.Run(() => pool.Pop(template, Vector3.Zero, Quaternion.Identity, out var p) is { } g ? (g, p) : default);
        runner.Run(go.p!.Push);
        runner.Run(() => runner.World.Destroy(go.g));
        // The step lets the destruction take effect while the pool still holds its reference. The
        // next pop must pass over that entry and build a new object.
        runner.Step();
        var next = runner.Run(() => pool.Pop(template, Vector3.Zero, Quaternion.Identity, out var p) is { } g ? (g, p) : default);
        Assert.NotSame(go.g, next.g);
        Assert.True(next.p!.IsNew);
    }

    [Fact]
    public void An_object_out_under_a_hidden_parent_still_returns_on_time_and_does_not_replay()
    {
        var (runner, pool) = Pool();
        using var _ = runner;
        var muzzle = runner.Run(() => runner.World.CreateObject("MuzzlePoint"));
        var template = new Template("Flash", go => go.AddComponent<Poolable>(p => p.autoPushTime = 0.1f));
        var flashes = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var flash = runner.Run(() => pool.Pop(template, Vector3.Zero, Quaternion.Identity))!;
            runner.Run(() => flash.Transform.SetParent(muzzle.Transform, keepWorldPose: true));
            // Hidden in the first round while its flash is out, the muzzle stays hidden for the
            // other two. Their flashes are thus inactive in the hierarchy from the moment they are
            // attached, and the 0.1 s must still run out for them.
            if (i == 0) runner.Run(() => muzzle.SetActive(false));
            flashes.Add(flash);
            runner.StepSeconds(0.3);
        }
        runner.StepSeconds(1);
        runner.Run(() => muzzle.SetActive(true));
        // A flash left under the muzzle would light up again once the muzzle is shown, so none may
        // remain as its child.
        Assert.Equal(0, muzzle.Transform.ChildCount);
        Assert.All(flashes, f => Assert.False(f.ActiveInHierarchy));
        // Each round waits 0.3 s, longer than the return time, so all three pops must have yielded
        // the same object.
        Assert.Single(flashes.Distinct());
    }
}
