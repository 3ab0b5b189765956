/*
 * Exercises the string-keyed callback hub: raising, double registration, removal, clearing, and
 * Chinese event names as keys. xUnit builds a new instance of the class for each test, so the
 * runner field gives each one its own headless world before the body takes the hub from its static
 * Instance, and Dispose tears that world down afterwards. Callbacks write to locals of the test,
 * so what is asserted is who was called and in which order.
 */
using App;

namespace Game.Tests;

public class EventCenterTests : IDisposable
{
    private readonly Engine.HeadlessRunner runner = GameFixture.Runner();

    public void Dispose() => runner.Dispose();

    private static EventCenter Fresh() => EventCenter.Instance;

    [Fact]
    public void Raising_an_unknown_name_reaches_no_listener_of_another_name()
    {
        var hub = Fresh();
        var heard = new List<string>();
        hub.AddEventListener("known", () => heard.Add("known"));
        hub.TriggerEventListener("nobody");
        Assert.Empty(heard);
        Assert.False(hub.EventExist("nobody"));
        hub.TriggerEventListener("known");
        Assert.Equal(new[] { "known" }, heard);
    }

    [Fact]
    public void A_callback_added_twice_runs_twice_and_once_after_one_removal()
    {
        var hub = Fresh();
        int runs = 0;
        void Count() => runs++;
        hub.AddEventListener("fire", Count);
        // Registrations are not merged: the same callback now sits under the name twice, so one
        // raise counts 2.
        hub.AddEventListener("fire", Count);
        hub.TriggerEventListener("fire");
        Assert.Equal(2, runs);
        // One removal takes away one of the two registrations, so the next raise brings the count
        // from 2 to 3.
        hub.RemoveEventListener("fire", Count);
        hub.TriggerEventListener("fire");
        Assert.Equal(3, runs);
    }

    [Fact]
    public void A_name_whose_last_callback_was_removed_still_exists_and_raises_nothing()
    {
        var hub = Fresh();
        var order = new List<string>();
        void A() => order.Add("a");
        hub.AddEventListener("x", A);
        hub.AddEventListener("x", () => order.Add("b"));
        hub.TriggerEventListener("x");
        Assert.Equal(new[] { "a", "b" }, order);
        // Clearing drops the name itself, whereas removing the last callback, as done for "y"
        // below, leaves the name known with nothing to call.
        hub.ClearEventListener("x");
        Assert.False(hub.EventExist("x"));

        hub.AddEventListener("y", A);
        hub.RemoveEventListener("y", A);
        Assert.True(hub.EventExist("y"));
        hub.TriggerEventListener("y");
        // The two entries are those of the earlier raise of "x"; a third would mean that the
        // removed callback still ran.
        Assert.Equal(2, order.Count);
        hub.DeleteEventListener();
        Assert.False(hub.EventExist("y"));
    }

    [Theory]
    [InlineData("左手发射")]
    [InlineData("右手发射")]
    [InlineData("左手发射取消")]
    [InlineData("右手发射取消")]
    public void The_swing_names_work_as_keys(string name)
    {
        var hub = Fresh();
        var heard = new List<string>();
        foreach (var n in new[] { "左手发射", "右手发射", "左手发射取消", "右手发射取消" })
        {
            var captured = n;
            hub.AddEventListener(n, () => heard.Add(captured));
        }
        hub.TriggerEventListener(name);
        // Two of the names are prefixes of the other two, so a single entry also shows that keys
        // match whole and not by their beginning.
        Assert.Equal(new[] { name }, heard);
    }
}
