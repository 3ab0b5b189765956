/*
 * Steps a real hero frame by frame and watches whether the SpeedLines object is active. The pivot
 * above it turns the lines, so its forward is compared with the body's velocity, both in a sprint
 * and in a fall.
 */
using System.Numerics;
using App.Util;
using Engine;

namespace Game.Tests.Player;

/// <summary>The real hero's speed lines on the flat plain: a sprint shows them, a run does not, a long fall does.</summary>
public class SpeedLinesTests
{
    private static GameObject Lines(HeroFixture f) => f.Hero.Transform.Find("SpeedLinesPivot")!.Find("SpeedLines")!.GameObject;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sprint_shows_the_lines_after_its_first_second_and_a_run_never_does(bool sprint)
    {
        using var f = HeroFixture.Create();
        var lines = Lines(f);
        f.Press(KeyCode.W);
        if (sprint) f.Press(KeyCode.LeftControl);
        // -1 stands for not shown yet, and in the run case it must still be -1 at the end.
        int frames = 0, firstShown = -1;
        for (; frames < 180; frames++)
        {
            f.Step();
            bool shown = lines.ActiveSelf;
            if (shown && firstShown < 0) firstShown = frames;
            // Once on, the lines must stay on for the rest of the three seconds, so flicker fails
            // too.
            if (firstShown >= 0 && frames > firstShown) Assert.True(shown, $"hidden again at frame {frames}");
        }
        f.ReleaseAll();
        if (!sprint)
        {
            Assert.Equal(-1, firstShown);
            return;
        }
        Assert.InRange(firstShown, 1, 60);
        var body = f.HeroComponent<Rigidbody>();
        var forward = lines.Transform.Parent!.Forward;
        var flat = Vector3.Normalize(body.Velocity);
        // The dot product of two unit vectors is the cosine of their angle, so this allows 2
        // degrees.
        Assert.True(Vector3.Dot(forward, flat) > MathF.Cos(2f * MathF.PI / 180f), $"lines look {forward}, the hero runs {flat}");
    }

    [Fact]
    public void A_fall_from_forty_metres_shows_the_lines_along_the_fall()
    {
        using var f = HeroFixture.Create();
        var lines = Lines(f);
        var body = f.HeroComponent<Rigidbody>();
        f.Run(() => body.Position = new Vector3(0f, 40f, 0f));
        bool seen = false;
        for (int i = 0; i < 150 && !seen; i++)
        {
            f.Step();
            // The lines start hidden and the loop ends at the first frame that shows them, so the
            // asserts below describe the moment they appear.
            if (!lines.ActiveSelf) continue;
            seen = true;
            // The 0.5 m/s of slack allows for the velocity being read after the step in which the
            // lines were switched on.
            Assert.True(body.Velocity.Length() > SpeedParticlesManager.FallingSpeed - 0.5f);
            var forward = lines.Transform.Parent!.Forward;
            Assert.True(Vector3.Dot(forward, Vector3.Normalize(body.Velocity)) > MathF.Cos(MathF.PI / 180f));
        }
        Assert.True(seen, "no lines in the fall");
    }
}
