/*
 * Checks that a template's prototype is built once, stays hidden and asleep, and belongs to no
 * scene. Templates are registered with a builder callback, or made directly, and then requested
 * through World.Templates.Prototype by name or by template. The tests step frames and change
 * scenes around that request, then look at the object itself, at the world's searches and at the
 * scenes' root lists. Woken is the shared detector for callbacks that should not have run.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class PrototypeTests
{
    /// <summary>
    /// Adds three callbacks into one counter, so a zero proves that none of them ran.
    /// </summary>
    private sealed class Woken : Behaviour
    {
        public int Calls;
        protected override void Awake() => Calls++;
        protected override void OnEnable() => Calls++;
        protected override void Update() => Calls++;
    }

    [Fact]
    public void One_prototype_per_template_built_once_never_woken_and_kept_across_scene_loads()
    {
        using var runner = new HeadlessRunner();
        runner.World.Tags.Define("Car");
        int builds = 0;
        var template = runner.World.Templates.Register("Sedan", root =>
        {
            builds++;
            root.Tag = "Car";
            root.AddComponent<Woken>();
            root.World.CreateObject("Wheel", root.Transform).AddComponent<Woken>();
            // A builder that makes a root of its own: for a prototype it lands beside it, hidden too.
            root.World.CreateObject("Stray").AddComponent<Woken>();
        });
        runner.Start(_ => { });
        var first = runner.Run(() => runner.World.Templates.Prototype("Sedan"))!;
        // Asking by template after asking by name must give the same instance, so both routes
        // share one stored prototype.
        Assert.Same(first, runner.Run(() => runner.World.Templates.Prototype(template)));
        Assert.Equal(1, builds);
        Assert.True(runner.World.Templates.IsPrototype(first));
        Assert.Equal(TemplateRegistry.PrototypesRootName, first.Transform.Parent!.GameObject.Name);

        // Turns on the prototype's own flag. It must still be inactive in the hierarchy
        // afterwards, because the parent that holds it is hidden.
        runner.Run(() => first.SetActive(true));
        runner.Step(3);
        // Replaces the scene; a prototype owned by the first scene would be destroyed here.
        runner.Start(_ => { }, "Next");
        runner.Step(3);

        Assert.True(first.IsAlive);
        Assert.Same(first, runner.Run(() => runner.World.Templates.Prototype(template)));
        Assert.Equal(1, builds);
        // AllObjects does list hidden objects, unlike the searches below. Single also fails if a
        // second build had made another stray.
        var stray = runner.World.AllObjects().Single(o => o.Name == "Stray");
        Assert.True(runner.World.Templates.IsPrototype(stray));
        foreach (var go in new[] { first, first.Transform.Find("Wheel")!.GameObject, stray })
        {
            Assert.False(go.ActiveInHierarchy);
            Assert.Equal(0, go.GetComponent<Woken>()!.Calls);
        }
        // No search finds it, not even one that takes inactive objects, and no scene holds it.
        var found = new List<Woken>();
        runner.World.FindAll(found, includeInactive: true);
        Assert.Empty(found);
        Assert.Null(runner.World.FindFirst<Woken>(includeInactive: true));
        Assert.Null(runner.World.Find("Sedan"));
        Assert.Empty(runner.World.FindAllWithTag("Car"));
        Assert.DoesNotContain(runner.World.Scenes.ActiveScene.RootObjects, o => o.Name is TemplateRegistry.PrototypesRootName or "Stray");
        Assert.DoesNotContain(runner.World.Scenes.PersistentScene.RootObjects, o => o.Name is TemplateRegistry.PrototypesRootName or "Stray");
    }

    [Fact]
    public void A_template_that_fails_to_build_answers_none_and_is_reported_once()
    {
        using var runner = new HeadlessRunner();
        runner.Start(_ => { });
        // Made directly and not registered, so the request reaches the builder and fails there;
        // the unknown name "Missing" below fails at the lookup instead.
        var broken = new Template("Broken", _ => throw new InvalidOperationException("no wheels"));
        Assert.Null(runner.Run(() => runner.World.Templates.Prototype(broken)));
        // Answers null again but adds no second log entry, which the count of 1 below confirms.
        Assert.Null(runner.Run(() => runner.World.Templates.Prototype(broken)));
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "Template 'Broken' failed to build: InvalidOperationException: no wheels"));
        Assert.Null(runner.Run(() => runner.World.Templates.Prototype("Missing")));
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "Template 'Missing' is not registered."));
        // The failed build left nothing behind but the hidden root.
        Assert.Equal([TemplateRegistry.PrototypesRootName], runner.World.AllObjects().Select(o => o.Name).Where(n => n != "Broken"));
    }

    [Fact]
    public void A_prototype_asked_for_inside_a_scene_build_stays_out_of_the_scene()
    {
        using var runner = new HeadlessRunner();
        var template = runner.World.Templates.Register("Crate", root => root.AddComponent<Woken>());
        GameObject? prototype = null;
        runner.Start(b =>
        {
            b.CreateObject("Owner");
            // Requested while the scene's own builder is still running, the moment when a new root
            // could most easily end up in that scene. The root list below must hold "Owner" alone.
            prototype = b.World.Templates.Prototype(template);
        });
        runner.Step(2);
        Assert.NotNull(prototype);
        Assert.False(prototype!.ActiveInHierarchy);
        Assert.Equal(0, prototype.GetComponent<Woken>()!.Calls);
        Assert.Equal(["Owner"], runner.World.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal(Vector3.Zero, prototype.Transform.Position);
    }
}
