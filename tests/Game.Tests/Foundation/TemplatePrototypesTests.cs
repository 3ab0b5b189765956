/*
 * Checks that TemplatePrototypes.Of contains a template whose build throws: the caller gets null,
 * and the scene keeps a single hidden holder object.
 */
using App;
using Engine;
using TestSupport;

namespace Game.Tests;

public class TemplatePrototypesTests
{
    [Fact]
    public void A_template_that_fails_to_build_answers_none_and_is_reported_once()
    {
        using var runner = GameFixture.Runner();
        GameObject owner = null!;
        runner.Start(b => owner = b.Object("Owner"));
        var broken = new Template("Broken", _ => throw new InvalidOperationException("no wheels"));
        Assert.Null(runner.Run(() => TemplatePrototypes.Of(owner, broken)));
        // Asking again must answer null without logging again, which the count of one below
        // proves.
        Assert.Null(runner.Run(() => TemplatePrototypes.Of(owner, broken)));
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "Template 'Broken' failed to build: InvalidOperationException: no wheels"));
        // One holder for the scene, hidden, at its root.
        var holder = Assert.Single(runner.World.AllObjects(), o => o.Name == TemplatePrototypes.HolderName);
        Assert.Null(holder.Transform.Parent);
        Assert.False(holder.ActiveSelf);
        Assert.Same(owner.Scene, holder.Scene);
    }
}
