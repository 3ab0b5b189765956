/*
 * Starts the plain hero fixture, lets it run 30 frames and checks the state it settles in: quiet
 * log, game panel, locked cursor, hero at the origin and camera behind him.
 */
using System.Numerics;
using App.GUI;
using Engine;
using TestSupport;

namespace Game.Tests;

public class HeroFixtureTests
{
    [Fact]
    public void The_plain_starts_clean_with_the_hero_standing_at_the_origin_seen_from_behind()
    {
        using var f = HeroFixture.Create();
        f.Step(30);
        var noisy = f.Runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        // Joining the entries puts the offending log lines into the failure text.
        Assert.True(noisy.Count == 0, string.Join("\n", noisy));
        Assert.Equal(PanelType.Game, f.ActivePanel);
        Assert.True(f.CursorLocked);
        Assert.True(Vector3.Distance(Vector3.Zero, f.Hero.Transform.Position) < 0.02f, f.Hero.Transform.Position.ToString());
        var behind = f.Camera.Transform.Position;
        Assert.True(behind.Z < -3f && behind.Y > 1f, behind.ToString());
        Assert.True(Vector3.Dot(f.CameraFlatForward, Vector3.UnitZ) > 0.99f);
    }
}
