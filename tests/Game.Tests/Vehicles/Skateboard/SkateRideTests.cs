/*
 * Plays the hero's skateboard ride from key presses and reads the result off the driver, the
 * board's mode, the hub, the cameras and both animators. Each test builds its own SkateFixture,
 * whose board lies with its handle under the hero, so a press of F needs no walk first. Time moves
 * only when a test steps the fixture, so each wait is a frame budget at 60 frames a second.
 * Between steps, the tests check the states passed through, the delay before the start, a
 * cancelled step-on, the seat's height and a missing mode helper.
 */
using System.Numerics;
using App.GUI;
using App.Vehicles.Bicycle;
using Engine;

namespace Game.Tests.Vehicles.Skateboard;

/// <summary>The hero's whole ride on the parked skateboard: the step-on, the ride with pushes, and the step-off.</summary>
public class SkateRideTests
{
    /// <summary>
    /// Follows one ride through three phases, each starting from the state the last one left:
    /// mounted and seated, rolling under W, then off again. The checks after the step-off mirror
    /// those made on the seat: parent, collider, cameras, panel and controller.
    /// </summary>
    [Fact]
    public void The_hero_steps_on_rides_off_along_the_board_and_steps_off_where_he_got_on()
    {
        using var f = SkateFixture.Create();
        var hero = f.Hero.Hero;
        var driver = f.Driver;
        // BeforeRun and AfterRun must both have fired once by the end of the press's own frame,
        // while AfterStop is only counted at the end of the ride.
        int before = 0, after = 0, stops = 0;
        driver.BeforeRun += () => before++;
        driver.AfterRun += () => after++;
        driver.AfterStop += () => stops++;

        f.PressVehicle();
        Assert.Equal(1, before);
        Assert.Equal(1, after);
        // Keeps only changes of state, so GetOn, GetOn, Riding, Riding is stored as GetOn, Riding.
        // A frame in neither state is skipped, and one that matches both counts as GetOn because
        // that is tested first. A fall back into GetOn would add a third entry and fail the
        // comparison.
        var seen = new List<string>();
        bool seated = f.RunUntil(() =>
        {
            string? s = f.Animator.GetOnSkateboardState.Running ? "GetOn" : f.Driver.SittingInVehicle ? "Riding" : null;
            if (s is not null && (seen.Count == 0 || seen[^1] != s)) seen.Add(s);
            return f.Seated;
        }, 240);
        Assert.True(seated, "the hero never rode within 4 s");
        Assert.Equal(new[] { "GetOn", "Riding" }, seen);

        f.Run(() =>
        {
            Assert.Same(f.Hub.sitPoint, hero.Transform.Parent);
            var local = hero.Transform.LocalPosition;
            Assert.True(local.Length() < 0.01f, $"the hero stands {local} off the board's seat");
            Assert.Equal(f.Animator.SkaterYOffset, f.Hub.sitPoint!.LocalPosition.Y, 3);
            Assert.True(hero.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.False(hero.GetComponent<CapsuleCollider>()!.Enabled);
            Assert.Same(hero.Transform, f.Hub.driver);
            Assert.True(f.Controller.Enabled);
            Assert.True(f.Controller.wheel!.GameObject.ActiveInHierarchy);
            Assert.True(f.Camera.Enabled);
            Assert.False(f.RigCamera.Enabled);
            Assert.False(f.Hub.doorReservator!.Reserved);
            Assert.NotEqual("stolen", f.Board.Name);
            // With the keyboard, Space jumps: the panel's touch button stays hidden with the other touch controls.
            Assert.Equal(PanelType.Bicycle, f.Hero.ActivePanel);
        });

        var start = f.Run(() => f.Board.Transform.Position);
        // Taken before W is held: the distance is projected onto this heading, so sideways drift
        // adds nothing to the 8 m.
        var heading = f.Run(() => f.Board.Transform.Forward);
        f.Hero.Hold(3.0, KeyCode.W);
        var moved = f.Run(() => f.Board.Transform.Position) - start;
        Assert.True(Vector3.Dot(moved, heading) >= 8f, $"the board rolled {moved} in 3 s of W");

        // Lets the board coast to below 0.5 m/s, for at most 10 s. The result is not asserted; F
        // is pressed either way.
        f.RunUntil(() => f.Body.Velocity.Length() < 0.5f, 600);
        f.PressVehicle();
        bool off = f.RunUntil(() => !f.Driver.Running(), 180);
        Assert.True(off, "the hero never got off within 3 s");
        f.Run(() =>
        {
            var handle = f.Hub.handleTrigger!;
            Assert.True(Vector3.Distance(handle.Position, hero.Transform.Position) < 0.01f, $"the hero stands {hero.Transform.Position}, the handle is at {handle.Position}");
            var euler = hero.Transform.Rotation.EulerAngles();
            // Euler angles may come back just under 360, so a lean of 359.8° has to be read as
            // −0.2° before it is compared with half a degree.
            Assert.True(MathF.Abs(Signed(euler.X)) < 0.5f && MathF.Abs(Signed(euler.Z)) < 0.5f, $"the hero leans {euler}");
            Assert.Null(hero.Transform.Parent);
            Assert.True(hero.GetComponent<CapsuleCollider>()!.Enabled);
            Assert.True(f.RigCamera.Enabled);
            Assert.False(f.Camera.Enabled);
            Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
            Assert.Equal(StreetVehicleMode.EmptyStanding, f.Modes.Mode);
            Assert.False(f.Controller.Enabled);
        });
        Assert.Equal(1, stops);
        // The board is EmptyStanding as soon as the hero is off and turns Free about a second
        // later; the wait runs just past that.
        f.StepSeconds(1.05);
        Assert.Equal(StreetVehicleMode.Free, f.Modes.Mode);
    }

    /// <summary>
    /// Times three moments on the world's clock: the use flag going on, the rider leaving the
    /// get-on, and the board's own animator reaching its grounded state. Each is stored only the
    /// first time it is seen.
    /// </summary>
    [Fact]
    public void The_board_starts_half_a_second_after_the_step_on_and_only_once()
    {
        using var f = SkateFixture.Create();
        double? reached = null, leftGetOn = null, boardStarted = null;
        int getOnRuns = 0;
        bool wasGetOn = false;
        f.PressVehicle();
        // The hero stands on the handle: the approach ends in the press's own frame, when the use flag goes on.
        if (f.Animator.UseSkateboard) reached = f.World.Time.TimeAsDouble;
        for (int i = 0; i < 240; i++)
        {
            f.Step();
            double now = f.World.Time.TimeAsDouble;
            if (reached is null && f.Animator.UseSkateboard) reached = now;
            bool getOn = f.Animator.GetOnSkateboardState.Running;
            // Counts rising edges, so a get-on lasting many frames is one run and a re-entry would
            // make two.
            if (getOn && !wasGetOn) getOnRuns++;
            // The rider leaves the get-on only on the start trigger; the transition starts in the frame it was fired.
            if (getOn && leftGetOn is null && f.Animator.Animator.IsInTransition(0)) leftGetOn = now;
            wasGetOn = getOn;
            if (boardStarted is null && f.Run(() => f.BoardAnimator.Animator!.Enabled && (f.BoardAnimator.GroundedState!.RunningNowOrNext)))
                boardStarted = now;
        }
        Assert.NotNull(reached);
        Assert.NotNull(leftGetOn);
        Assert.Equal(1, getOnRuns);
        // Both moments are only seen at frame ends, so the half second is allowed one and a half
        // frames either way: 0.475 to 0.525 s.
        Assert.InRange(leftGetOn!.Value - reached!.Value, 0.5 - (1.5 / 60.0), 0.5 + (1.5 / 60.0));
        Assert.True(f.Seated);
        Assert.False(f.Driver.startSkateboardTimer.Running());
        // The board's own start trigger was set while its animator was off and is taken at its first evaluation.
        Assert.NotNull(boardStarted);
        Assert.True(boardStarted!.Value - leftGetOn.Value < 0.4, $"the board started {boardStarted - leftGetOn} s after the rider");
    }

    [Fact]
    public void A_second_press_straight_after_the_first_lets_the_hero_go_without_stepping_on()
    {
        // The board turned a quarter round: the hero turns 90° on the handle before he steps on, over 0.36 s.
        var turned = Mathx.Euler(0f, 90f, 0f);
        // The board's position is turned together with the board, which keeps its handle at the
        // origin under the hero; only the direction he has to face changes.
        using var f = SkateFixture.Create(Vector3.Transform(SkateFixture.BoardAt, turned), turned);
        bool everUsed = false;
        f.PressVehicle();
        // Five frames, which with the first press's own frame make 0.1 s: the second press falls
        // well inside the 0.36 s turn.
        f.StepSeconds(0.1 - (1.0 / 60.0));
        f.PressVehicle();
        // Half a second outlasts the turn, so a step-on that had survived the second press would
        // show. The flag is read before each step, which also covers the state the press itself
        // left.
        for (int i = 0; i < 30; i++)
        {
            everUsed |= f.Animator.UseSkateboard;
            f.Step();
        }
        Assert.False(everUsed);
        Assert.False(f.Driver.Running());
        Assert.False(f.Hub.doorReservator!.Reserved);
        Assert.Null(f.Hero.Hero.Transform.Parent);
    }

    /// <summary>
    /// Maps an angle from 0..360 to −180..180: 350 becomes −10, while 180 stays 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Compares the seat's height with the animator's SkaterYOffset after each of the ollie's 60
    /// frames, not just at its top, so a seat lagging behind the rider's pose fails.
    /// </summary>
    [Fact]
    public void The_board_s_seat_follows_the_rider_s_stance_on_the_deck_and_through_the_ollie()
    {
        using var f = SkateFixture.Create();
        Assert.True(f.Mount());
        f.StepSeconds(0.5);
        var seat = f.Hub.sitPoint!;
        Assert.Equal(Content.Rides.SkateboardModel.DeckTop, seat.LocalPosition.Y, 2);
        f.Hero.Tap(KeyCode.Space);
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            highest = MathF.Max(highest, seat.LocalPosition.Y);
            Assert.Equal(f.Animator.SkaterYOffset, seat.LocalPosition.Y, 3);
        }
        Assert.True(highest > 0.3f, $"the seat rose only to {highest} m in the ollie");
        // The board is back on its wheel long before the rider's jump ends; it counts as in the air until then, still
        // and level, which must not read as a board hung on an edge.
        f.StepSeconds(1.0);
        Assert.Equal(App.Vehicles.Bicycle.StreetVehicleMode.Player, f.Modes.Mode);
        Assert.False(f.Controller.InAir);
        // The rider's feet stay on the deck: he stands at the seat.
        Assert.True(f.Hero.Hero.Transform.LocalPosition.Length() < 0.01f, $"the rider stands {f.Hero.Hero.Transform.LocalPosition} off the seat");
    }

    [Fact]
    public void A_person_rides_facing_forward_from_the_start()
    {
        using var f = SkateFixture.Create(scene: b =>
        {
            Content.People.PersonTemplates.Register(b.World);
            b.World.Instantiate(b.World.Templates.Get(Content.People.PersonTemplates.Civilian)!, new Vector3(20f, 0f, 0f), Quaternion.Identity);
        });
        f.Step();
        // Gives null unless exactly one object carries the player tag, so the check below also
        // proves that the person was not tagged as a second player. The pattern skips objects
        // without a driver as well as the hero, whose isPlayer is true.
        var person = f.Run(() => f.World.FindAllWithTag(App.Tags.Player).Length == 1
            ? f.World.AllObjects().First(o => o.GetComponent<App.Player.SkateboardDriver>() is { isPlayer: false })
            : null);
        Assert.NotNull(person);
        Assert.Equal(1f, person!.GetComponent<App.Player.Definition.PlayerAnimatorHandler>()!.Animator.GetFloat("SkaterDirection"));
    }

    [Fact]
    public void A_board_without_its_mode_helper_says_so_once_and_still_lets_the_hero_off()
    {
        using var f = SkateFixture.Create();
        f.Run(() =>
        {
            // The hub's reference is cleared as well as the component destroyed, so the helper
            // can't be reached by either way.
            f.Hub.streetVehicleModesHelper = null;
            f.World.DestroyImmediate(f.Modes);
        });
        f.PressVehicle();
        // Waits on the driver alone: Seated and Mount also read the mode from the helper that was
        // just destroyed.
        Assert.True(f.RunUntil(() => f.Driver.SittingInVehicle, 240), "the hero never stood on the board");
        f.StepSeconds(0.5);
        f.PressVehicle();
        Assert.True(f.RunUntil(() => !f.Driver.Running(), 240), "the hero never got off");
        // The step-on, the half second of riding and the step-off may together log this warning
        // only once.
        Assert.Single(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has no StreetVehicleModesHelper", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
