/*
 * Pins how ServiceLocator finds, caches and reports services, tagged objects and the player model,
 * and how component singletons, the breadth-first name search and the logging lookups behave. A
 * test that needs a world creates its own runner, starts a scene from a builder callback, makes
 * its locator calls inside runner.Run, and then checks World and Log. What the locator caches
 * lasts for one scene, so several tests start a second scene or change the world between two calls
 * to show what is kept. After a Destroy, runner.Step comes before the check that the object is
 * gone.
 */
using App;
using Engine;
using TestSupport;

namespace Game.Tests;

public class ServiceLocatorTests
{
    public interface IMarker
    {
    }

    /// <summary>
    /// Implements IMarker so that one component can be requested both by its class and by an
    /// interface.
    /// </summary>
    private sealed class Probe : Behaviour, IMarker
    {
    }

    private sealed class Solo : ComponentSingleton<Solo>
    {
        /// <summary>
        /// Set only after base.Awake returns, so a true value on the duplicate shows that its Awake
        /// ran to the end although the base call had condemned its object.
        /// </summary>
        public bool AwakeFinished;

        protected override void Awake()
        {
            base.Awake();
            AwakeFinished = true;
        }
    }

    /// <summary>
    /// The '+' is how the runtime writes the full name of a nested type. Renaming or moving Probe
    /// changes the logged text, and this constant must follow, or the AssertNotLogged check on it
    /// would pass without testing anything.
    /// </summary>
    private const string Missing = "Service 'Game.Tests.ServiceLocatorTests+Probe' was not found.";

    [Fact]
    public void An_absent_service_is_cached_for_the_scene_and_logged_at_every_asking_call()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => b.Object("Empty"));
        runner.Run(() =>
        {
            Assert.Null(ServiceLocator.Get<Probe>());
            Assert.Null(ServiceLocator.Get<Probe>());
            Assert.Null(ServiceLocator.Get<Probe>(showError: false));
            // Added after the miss was cached. The null on the next call shows that a cached miss
            // is not searched again within the scene, even though a live Probe now exists.
            runner.World.CreateObject("Late").AddComponent<Probe>();
            Assert.Null(ServiceLocator.Get<Probe>(showError: false));
        });
        // Four calls missed, but two passed showError: false, which leaves two errors. The second
        // of them came from a cached miss, so caching does not silence the message.
        Assert.Equal(2, runner.Log.Count(LogLevel.Error, Missing));

        // Starting another scene drops the cached miss, so the Probe on Holder is found and the
        // error count stays at 2.
        runner.World.Scenes.Register(new SceneDefinition("Next", b => b.Object("Holder").AddComponent<Probe>()));
        runner.Start("Next");
        runner.Run(() => Assert.NotNull(ServiceLocator.Get<Probe>()));
        Assert.Equal(2, runner.Log.Count(LogLevel.Error, Missing));
    }

    [Fact]
    public void A_service_is_found_by_interface_and_base_type_on_an_active_object_even_when_disabled()
    {
        using var runner = GameFixture.Runner();
        Probe? probe = null;
        runner.Start(b =>
        {
            b.Object("Off").AddComponent<Probe>();
            probe = b.Object("On").AddComponent<Probe>(p => p.Enabled = false);
        });
        // Off comes before On in the scene, so a search that ignored activity could return the
        // wrong probe. It has to be switched off before the first Get, because that call fixes the
        // answer for the scene.
        runner.World.Find("Off")!.SetActive(false);
        runner.Run(() =>
        {
            // The probe was added with Enabled = false. Only the activity of the game object
            // decides whether it is found, not the state of the component.
            Assert.Same(probe, ServiceLocator.Get<Probe>());
            Assert.Same(probe, ServiceLocator.Get<IMarker>());
        });
    }

    [Fact]
    public void A_destroyed_service_stays_registered_and_reads_as_not_alive()
    {
        using var runner = GameFixture.Runner();
        Probe? probe = null;
        runner.Start(b => probe = b.Object("Holder").AddComponent<Probe>());
        // This call caches the probe while it is alive; without it the later Get would be a first
        // search and would prove nothing about staying registered.
        runner.Run(() => Assert.Same(probe, ServiceLocator.Get<Probe>()));
        runner.World.Destroy(probe!.GameObject);
        runner.Step();
        runner.Run(() =>
        {
            var again = ServiceLocator.Get<Probe>();
            // The cached reference comes back after destruction instead of null, so a caller has
            // to test Alive() as well as null. No not-found error is logged, because the entry
            // still counts as a hit.
            Assert.Same(probe, again);
            Assert.False(again.Alive());
        });
        runner.Log.AssertNotLogged(Missing);
    }

    [Fact]
    public void The_player_model_is_rebuilt_from_the_hero_of_each_new_scene()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => b.Object("HeroA", "Player"));
        var first = runner.Run(ServiceLocator.GetPlayerModel);
        Assert.Equal("HeroA", first!.SceneObject!.Name);
        // Within one scene the model is built once, and a repeated call gives the same instance.
        Assert.Same(first, runner.Run(ServiceLocator.GetPlayerModel));

        runner.World.Scenes.Register(new SceneDefinition("Second", b => b.Object("HeroB", "Player")));
        runner.Start("Second");
        var second = runner.Run(ServiceLocator.GetPlayerModel);
        Assert.NotSame(first, second);
        Assert.Equal("HeroB", second!.SceneObject!.Name);
    }

    /// <summary>
    /// NoSuchTag is not a defined tag, while Enemy is one that no object in this scene carries.
    /// Both must give the same answer, and each is tried with logging on and off.
    /// </summary>
    [Theory]
    [InlineData("NoSuchTag", true)]
    [InlineData("NoSuchTag", false)]
    [InlineData("Enemy", true)]
    [InlineData("Enemy", false)]
    public void An_undefined_or_unused_tag_answers_no_object_and_logs_only_when_asked(string tag, bool showError)
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => b.Object("Hero", "Player"));
        runner.Run(() =>
        {
            Assert.Null(ServiceLocator.GetSceneObject(tag, showError));
            Assert.Empty(ServiceLocator.GetSceneObjects(tag));
        });
        string text = $"Game object with tag '{tag}' was not found.";
        // Both lookups miss, yet one error at most is expected: GetSceneObject logs when showError
        // is true, and GetSceneObjects answers with an empty result and logs nothing.
        Assert.Equal(showError ? 1 : 0, runner.Log.Count(LogLevel.Error, text));
        Assert.DoesNotContain(runner.Log.Entries, e => e.Message == "Tag 'NoSuchTag' is not defined.");
    }

    [Fact]
    public void Scene_objects_by_tag_are_searched_afresh_and_never_build_the_registry()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => b.Object("A", "Enemy"));
        runner.Run(() =>
        {
            Assert.Single(ServiceLocator.GetSceneObjects("Enemy"));
            // Created between two identical searches. Seeing B in the second result shows that tag
            // searches are not cached, unlike Get.
            runner.World.CreateObject("B").Tag = "Enemy";
            Assert.Equal(new[] { "A", "B" }, ServiceLocator.GetSceneObjects("Enemy").Select(o => o.Name));
        });
        // An absent helper object shows that the tag search ran without setting up the service
        // registry in the world.
        Assert.Null(runner.World.Find("ServiceLocatorHelper"));
    }

    [Fact]
    public void Scene_objects_by_tag_can_be_written_into_the_callers_list()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b =>
        {
            b.Object("A", "Enemy");
            b.Object("B", "Enemy").SetActive(false);
            b.Object("C", "Enemy");
        });
        // Starts with A already in the list. The expected result is A, C and not A, A, C, so the
        // list is cleared before it is filled; B is left out because it is inactive.
        var into = new List<GameObject> { runner.World.Find("A")! };
        runner.Run(() => ServiceLocator.GetSceneObjects("Enemy", into));
        Assert.Equal(new[] { "A", "C" }, into.Select(o => o.Name));
        // An undefined tag still clears the two entries left from the previous call, and does so
        // without an error.
        runner.Run(() => ServiceLocator.GetSceneObjects("NoSuchTag", into));
        Assert.Empty(into);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_second_component_singleton_destroys_its_own_object_and_only_the_first_frees_the_slot()
    {
        using var runner = GameFixture.Runner();
        Solo? first = null, second = null;
        runner.Start(b =>
        {
            first = b.Object("First").AddComponent<Solo>();
            second = b.Object("Second").AddComponent<Solo>();
        });
        Assert.Same(first, Solo.Instance);
        Assert.True(second!.AwakeFinished);
        // The duplicate is condemned during Awake but stays alive until the next step, so the
        // order of these checks around runner.Step matters.
        Assert.True(second.IsAlive);
        runner.Step();
        Assert.False(second.IsAlive);
        // Destroying the second instance must not empty the slot, since the slot holds the first.
        // Only the destruction of the first, below, sets Instance to null.
        Assert.Same(first, Solo.Instance);

        runner.World.Destroy(first!.GameObject);
        runner.Step();
        Assert.Null(Solo.Instance);
    }

    /// <summary>
    /// Columns are start object, wanted name, includeInactive and expected full path, with null for
    /// no match. The first row shows that the start object itself is searched. In the third,
    /// Hidden/Twin is the first match by name and ends the search although it is inactive, so the
    /// active twin below is not tried and the answer is null.
    /// </summary>
    public static TheoryData<string, string, bool, string?> SearchCases => new()
    {
        // Root/Left/Deep/Target lies deeper than Root/Right/Target; Hidden/Twin is inactive, Hidden/Below/Twin active.
        { "Root", "Root", false, "Root" },
        { "Root", "Target", false, "Root/Right/Target" },
        { "Hidden", "Twin", false, null },
        { "Hidden", "Twin", true, "Hidden/Twin" },
        { "Root", "Nobody", true, null },
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void A_search_by_name_goes_breadth_first_and_stops_at_the_first_match(string start, string name, bool includeInactive, string? expected)
    {
        using var runner = GameFixture.Runner();
        runner.Start(b =>
        {
            var root = b.Object("Root");
            root.AddComponent<Probe>();
            // Left is created before Right, so a depth-first walk would reach Left/Deep/Target
            // first. Left, Deep, Right and Below have no Probe, which shows that the search passes
            // through objects lacking the component.
            var left = b.Object("Left", parent: root.Transform);
            var deep = b.Object("Deep", parent: left.Transform);
            b.Object("Target", parent: deep.Transform).AddComponent<Probe>();
            var right = b.Object("Right", parent: root.Transform);
            b.Object("Target", parent: right.Transform).AddComponent<Probe>();

            var hidden = b.Object("Hidden");
            hidden.AddComponent<Probe>();
            var twin = b.Object("Twin", parent: hidden.Transform);
            twin.AddComponent<Probe>();
            twin.SetActive(false);
            var below = b.Object("Below", parent: hidden.Transform);
            b.Object("Twin", parent: below.Transform).AddComponent<Probe>();
        });
        var from = runner.World.Find(start)!.GetComponent<Probe>();
        var found = from.GetComponentInChildren<Probe>(name, includeInactive);
        if (expected is null) Assert.Null(found);
        else Assert.Equal(expected, found!.GameObject.GetFullPath());
    }

    /// <summary>
    /// The null receiver does not throw because the search is an extension method that checks for
    /// it.
    /// </summary>
    [Fact]
    public void A_search_from_no_component_answers_nothing() => Assert.Null(((Probe?)null).GetComponentInChildren<Probe>("Any", true));

    [Fact]
    public void The_logging_lookups_name_the_type_and_the_start_object()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => b.Object("Start").AddComponent<Probe>());
        var probe = runner.World.Find("Start")!.GetComponent<Probe>()!;
        Assert.Null(probe.GetComponentSafe<Camera>());
        Assert.Null(probe.GetComponentInChildrenSafe<Camera>(true));
        Assert.Null(probe.GetComponentInParentsSafe<Camera>());
        // The lookup without the Safe suffix misses silently. That is why four failed lookups
        // leave three errors in the count below.
        Assert.Null(probe.GetComponentInParents<Camera>());
        runner.Log.AssertLogged(LogLevel.Error, "Component 'Engine.Camera' not found on game object with name 'Start'.");
        runner.Log.AssertLogged(LogLevel.Error, "Component 'Engine.Camera' not found in children of game object with name 'Start'.");
        runner.Log.AssertLogged(LogLevel.Error, "Component 'Engine.Camera' not found on parents of game object with name 'Start'.");
        Assert.Equal(3, runner.Log.OfLevel(LogLevel.Error).Count());
    }

    [Fact]
    public void A_singleton_is_made_once_with_its_private_constructor()
    {
        using var runner = GameFixture.Runner();
        Assert.Same(EventCenter.Instance, EventCenter.Instance);
    }
}
