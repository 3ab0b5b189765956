/*
 * Checks the rules of the AI state machine and the destroy event of AIController. Start builds a
 * machine with two scripted states, A and B, which write each callback into one shared log. A test
 * sets what the states answer, calls Update and compares the log as a string, so both the
 * callbacks and their order are checked. Start has to initialise the machine before handing it
 * out, since A and B are null until GenerateStates has run.
 */
using System.Numerics;
using App.AI;
using Engine;
using Engine.Navigation;

namespace Game.Tests.Army;

public class StateMachineTests
{
    /// <summary>An entity that answers nothing; the framework's own rules need none of it.</summary>
    private sealed class NullEntity(GameObject owner) : IAIEntity, ITargetManager
    {
        public GameObject Owner => owner;
        /// <summary>
        /// The entity serves as its own target manager, and both target queries below answer null.
        /// </summary>
        public ITargetManager TargetManager => this;
        public NavAgent? NavMeshAgent => null;
        public float Health => 1f;
        public void Move(Vector3 dir) { }
        public void RotateTo(Vector3 position) { }
        public void Attack(GameObject target) { }
        public float GetWeaponRange() => 20f;
        public GameObject? GetTarget() => null;
        public GameObject? GetVisibleTargetInRange() => null;
    }

    private class Scripted(IAIEntity entity, string name, List<string> log) : AIState(entity)
    {
        /// <summary>
        /// Left null, the state names no successor and the machine falls back to its DefaultState.
        /// </summary>
        public AIState? Next;
        /// <summary>
        /// Takes precedence over Next: the state then asks to be kept.
        /// </summary>
        public bool AnswerSelf;

        public override AIState? GetNextState() => AnswerSelf ? this : Next;
        protected override void OnEnter() => log.Add(name + ".Enter");
        protected override void OnUpdate(float deltaTime) => log.Add(name + ".Update");
        protected override void OnExit() => log.Add(name + ".Exit");
        protected override void OnReset() => log.Add(name + ".Reset");
    }

    /// <summary>
    /// Adds nothing but a class of its own, so that a search by class can tell it from Scripted.
    /// </summary>
    private sealed class Derived(IAIEntity entity, string name, List<string> log) : Scripted(entity, name, log);

    /// <summary>
    /// The class name is part of the expected error text further down, so renaming it breaks that
    /// test.
    /// </summary>
    private sealed class Machine(IAIEntity entity, List<string> log, bool withDefault = true) : AIStateMachine(entity)
    {
        public Scripted A = null!, B = null!;

        public override AIState? DefaultState => withDefault ? A : null;

        /// <summary>
        /// The order of adding is the order in which ResetStates visits the states.
        /// </summary>
        protected override void GenerateStates(List<AIState> states)
        {
            A = new Scripted(AIEntity, "A", log);
            B = new Scripted(AIEntity, "B", log);
            states.Add(A);
            states.Add(B);
        }
    }

    /// <summary>
    /// The caller owns the runner and must dispose it. IsRunning has to be set here, as a stopped
    /// machine does nothing on Update.
    /// </summary>
    private static (HeadlessRunner runner, Machine machine, List<string> log) Start(bool withDefault = true)
    {
        var runner = new HeadlessRunner();
        runner.Start(_ => { });
        var log = new List<string>();
        var machine = new Machine(new NullEntity(runner.World.CreateObject("Vehicle")), log, withDefault);
        machine.Initialize();
        machine.IsRunning = true;
        return (runner, machine, log);
    }

    /// <summary>
    /// Each row pairs a script with the log of a single Update. In "A-&gt;none" the default is A
    /// itself, which is already current, so it is neither left nor entered again. In "B-&gt;none"
    /// the change to A and A's first update fall into the same step.
    /// </summary>
    public static TheoryData<string, string> Steps => new()
    {
        { "first", "A.Enter A.Update" },
        { "A->A", "A.Update" },
        { "A->B", "A.Exit B.Enter B.Update" },
        { "A->none", "A.Update" },
        { "B->none", "B.Exit A.Enter A.Update" },
        { "stopped", "" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void One_step_follows_the_current_states_answer_or_the_default(string script, string expected)
    {
        var (runner, m, log) = Start();
        using var _ = runner;
        runner.Run(() =>
        {
            switch (script)
            {
                case "first":
                    break;
                case "A->A":
                    m.A.AnswerSelf = true;
                    m.Update();
                    break;
                case "A->B":
                    // A already names B here, yet the first Update only enters A; the change comes
                    // in the measured step.
                    m.A.Next = m.B;
                    m.Update();
                    // Without this B would answer null, and the machine would fall back to A once
                    // B is asked.
                    m.B.AnswerSelf = true;
                    break;
                case "A->none":
                    m.Update();
                    break;
                case "B->none":
                    m.Update();
                    // Puts the machine into B directly, so the measured step starts there.
                    m.TrySetNewState(m.B);
                    break;
                case "stopped":
                    m.IsRunning = false;
                    break;
            }
            // Removes what the preparation logged, so that only the next Update is compared.
            log.Clear();
            m.Update();
        });
        Assert.Equal(expected, string.Join(" ", log));
    }

    [Fact]
    public void Followers_are_found_by_class_in_list_order_and_reset_runs_over_every_state()
    {
        var (runner, m, log) = Start();
        using var _ = runner;
        var entity = m.AIEntity;
        var first = new Derived(entity, "D1", log);
        var second = new Derived(entity, "D2", log);
        m.A.AddFollowers(m.B, first, second);
        // D1 and D2 both fit, and the one added first wins. For Scripted the answer is B, which
        // stands ahead of both in the list.
        Assert.Same(first, m.A.GetFollower<Derived>());
        Assert.Same(m.B, m.A.GetFollower<Scripted>());
        Assert.Null(m.B.GetFollower<Scripted>());
        Assert.Equal(new AIState[] { m.B, first, second }, m.A.Followers);
        // Reset covers the states from GenerateStates. D1 and D2 are merely followers of A, and
        // nothing is logged for them.
        m.ResetStates();
        Assert.Equal("A.Reset B.Reset", string.Join(" ", log));
    }

    [Fact]
    public void A_machine_without_a_default_state_logs_once_and_does_nothing()
    {
        var (runner, m, log) = Start(withDefault: false);
        using var _ = runner;
        runner.Run(() =>
        {
            // Ten updates, so an error logged on each of them would fail the check for a single
            // one.
            for (int i = 0; i < 10; i++) m.Update();
            return 0;
        });
        Assert.Empty(log);
        Assert.Null(m.Current);
        var errors = runner.Log.OfLevel(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Equal("State machine 'Machine' has no default state; it does nothing.", errors[0].Message);
    }

    [Fact]
    public void ControllerDestroy_calls_each_listener_once_at_the_end_of_the_frame_of_the_request()
    {
        using var runner = new HeadlessRunner();
        runner.Start(_ => { });
        var controller = runner.World.CreateObject("Vehicle").AddComponent<AIController>();
        int first = 0, second = 0, removed = 0;
        controller.ControllerDestroy += c => { Assert.Same(controller, c); first++; };
        controller.ControllerDestroy += _ => second++;
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match.
        Action<AIController> gone = _ => removed++;
        controller.ControllerDestroy += gone;
        controller.ControllerDestroy -= gone;
        runner.World.Destroy(controller.GameObject);
        // The request alone calls nobody; the listeners run during the following step.
        Assert.Equal(0, first);
        runner.Step();
        // Asks again for an object that is already gone, which must not raise the event a second
        // time.
        runner.World.Destroy(controller.GameObject);
        runner.Step();
        Assert.Equal((1, 1, 0), (first, second, removed));
    }
}
