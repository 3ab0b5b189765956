/*
 * Checks RigidbodyHelper, which lets several requesters share one body's kinematic flag. Each
 * requester is remembered in kinematicSetters, and the body turns dynamic again when the last one
 * has let go. OnKinematic reports real changes of the flag, which the Subject fixture collects in
 * Changes.
 */
using App.Player;
using Engine;
using Engine.Animation;

namespace Game.Tests.Player.Ragdoll;

public class RigidbodyHelperTests
{
    private sealed class Subject : IDisposable
    {
        public HeadlessRunner Runner = GameFixture.Runner();
        public Rigidbody Body = null!;
        public Animator Animator = null!;
        public RigidbodyHelper Helper = null!;
        public List<bool> Changes = new();

        public Subject()
        {
            Runner.Start(b =>
            {
                var go = b.CreateObject("Human");
                Body = go.AddComponent<Rigidbody>(r => r.Mass = 70f);
                Animator = go.AddComponent<Animator>(a => a.ApplyRootMotion = true);
                Helper = go.AddComponent<RigidbodyHelper>();
            });
            // One step runs before the handler is attached, so a change made while starting up
            // does not end up in Changes.
            Runner.Step();
            Helper.OnKinematic += Changes.Add;
        }

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// Plain objects serve as requesters: they are equal to nothing but themselves, so each stands
    /// for its own hold.
    /// </summary>
    private static readonly object Driver = new();
    private static readonly object Fight = new();

    [Fact]
    public void Two_requesters_hold_the_body_kinematic_until_the_last_one_lets_go()
    {
        using var s = new Subject();
        s.Helper.SetKinematic(true, Driver);
        s.Helper.SetKinematic(true, Fight);
        Assert.True(s.Body.IsKinematic);
        Assert.False(s.Animator.ApplyRootMotion);

        s.Helper.SetKinematic(false, Driver);
        Assert.True(s.Body.IsKinematic);
        // Letting go twice, or letting go of a hold never taken, does not release the other requester's hold.
        s.Helper.SetKinematic(false, Driver);
        s.Helper.SetKinematic(false, new object());
        Assert.True(s.Body.IsKinematic);

        s.Helper.SetKinematic(false, Fight);
        Assert.False(s.Body.IsKinematic);
        // Root motion comes back through the locomotion's ground check, not through the release.
        Assert.False(s.Animator.ApplyRootMotion);
        Assert.Equal(new[] { true, false }, s.Changes);
    }

    [Fact]
    public void OnKinematic_is_raised_only_when_the_flag_really_changes()
    {
        using var s = new Subject();
        // A release without any hold on a body that is already dynamic changes nothing and stays
        // silent.
        s.Helper.SetKinematic(false, Driver);
        Assert.Empty(s.Changes);

        // A body made kinematic by someone else: joining the hold changes nothing, and releasing frees it.
        s.Body.IsKinematic = true;
        s.Helper.SetKinematic(true, Driver);
        Assert.Empty(s.Changes);
        // The same requester asks twice and lets go once. That one release frees the body, so
        // holds are kept per requester and not counted.
        s.Helper.SetKinematic(true, Driver);
        s.Helper.SetKinematic(false, Driver);
        Assert.False(s.Body.IsKinematic);
        Assert.Equal(new[] { false }, s.Changes);
        Assert.Empty(s.Helper.kinematicSetters);
    }
}
