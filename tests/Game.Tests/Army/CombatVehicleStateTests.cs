/*
 * Checks the rules by which mech AI states choose their successor, and the calculation of a
 * vehicle's weapon range, without a full army scene. A scripted entity stands in for the vehicle:
 * tests set its flags, pick one state out of a MechAIStateMachine and ask that state for its
 * successor. The machine itself is never stepped, so a row of the table depends only on the flags
 * and on the state's own field. The range test builds bare racks in an empty headless world and
 * passes them to CombatVehicleKit.
 */
using System.Numerics;
using App.AI;
using App.Weapons;
using Engine;
using Engine.Navigation;

namespace Game.Tests.Army;

/// <summary>The shared state rules on a scripted entity, and the weapon range of both controllers.</summary>
public class CombatVehicleStateTests
{
    /// <summary>
    /// Entity and target manager in one, so that the flags answer every question a state asks.
    /// Movement and attack do nothing and there is no navmesh agent, which leaves the decision as
    /// the only thing a test can observe. Target has to be set before a flag exposes it; Machine
    /// does this.
    /// </summary>
    private sealed class FakeEntity(GameObject owner) : IAIEntity, ITargetManager
    {
        public bool Dead, Visible, HasTarget;
        public GameObject Target = null!;
        public GameObject Owner => owner;
        public ITargetManager TargetManager => this;
        public NavAgent? NavMeshAgent => null;
        public float Health => Dead ? 0f : 1f;
        public void Move(Vector3 dir) { }
        public void RotateTo(Vector3 position) { }
        public void Attack(GameObject target) { }
        public float GetWeaponRange() => 40f;
        public GameObject? GetTarget() => HasTarget ? Target : null;
        /// <summary>
        /// Independent of HasTarget, so a row can describe a target that is known but out of sight:
        /// visible false, target true.
        /// </summary>
        public GameObject? GetVisibleTargetInRange() => Visible ? Target : null;
    }

    /// <summary>
    /// The caller owns the runner and must dispose it. The hero gets a Health component because the
    /// attack state's rows depend on whether the target is alive.
    /// </summary>
    private static (HeadlessRunner, FakeEntity, MechAIStateMachine) Machine(bool airborne)
    {
        var runner = new HeadlessRunner();
        runner.Start(_ => { });
        var entity = new FakeEntity(runner.World.CreateObject("Mech"));
        var target = runner.World.CreateObject("Hero");
        target.AddComponent<App.Util.Health>();
        entity.Target = target;
        var machine = new MechAIStateMachine(entity, airborne);
        machine.Initialize();
        return (runner, entity, machine);
    }

    /// <summary>
    /// The last flag means something different per state: still moving for GoToWeaponRange, landed
    /// for Deploy, target alive for Attack. Idle and Dead ignore it. The rows also fix the
    /// priority: death wins over a visible target, and Dead is never left, even when the entity
    /// reports health again.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, string> Rows => new()
    {
        // state, dead, visible, target, moving or target alive, expected next
        { "Idle", true, true, true, true, "Dead" },
        { "Idle", false, true, true, true, "Attack" },
        { "Idle", false, false, false, true, "Idle" },
        { "GoToWeaponRange", true, false, true, true, "Dead" },
        { "GoToWeaponRange", false, false, true, true, "GoToWeaponRange" },
        { "GoToWeaponRange", false, true, true, false, "Idle" },
        { "Attack", true, true, true, true, "Dead" },
        { "Attack", false, false, false, true, "Idle" },
        { "Attack", false, false, true, true, "GoToWeaponRange" },
        { "Attack", false, true, true, true, "Attack" },
        { "Attack", false, true, true, false, "Idle" },
        { "Dead", false, true, true, true, "Dead" },
        { "Deploy", false, true, true, false, "Deploy" },
        { "Deploy", false, true, true, true, "Idle" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_state_hands_over_as_the_table_says(string state, bool dead, bool visible, bool target, bool flag, string expected)
    {
        var (runner, entity, machine) = Machine(airborne: true);
        using var _ = runner;
        entity.Dead = dead;
        entity.Visible = visible;
        entity.HasTarget = target;
        // Found by type name, so the table can hold plain strings. Single fails if a state is
        // missing or present twice; the machine is built airborne because the table includes
        // Deploy.
        var current = machine.States.Single(s => s.GetType().Name == "MechAIState" + state);
        switch (current)
        {
            case MechAIStateGoToWeaponRange go: go.isMoving = flag; break;
            case MechAIStateDeploy deploy: deploy.isLanded = flag; break;
            // Only a false flag kills the target. With true the case does not match and the hero
            // stays alive.
            case MechAIStateAttack when !flag: entity.Target.GetComponent<App.Util.Health>()!.Kill(0); break;
        }
        var next = runner.Run(() => current.GetNextState());
        Assert.Equal("MechAIState" + expected, next!.GetType().Name);
    }

    /// <summary>
    /// Ranges of zero or less are left out of the mean and not counted as zero: 0 and 30 give 30,
    /// not 15. When no rack has a usable range, the default of 20 applies.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40f, 40f }, 40f)]
    [InlineData(new[] { 0f, 30f }, 30f)]
    [InlineData(new float[0], 20f)]
    [InlineData(new[] { 0f, -1f }, 20f)]
    [InlineData(new[] { float.NaN, 40f }, 40f)]
    public void The_weapon_range_is_the_mean_of_the_limited_ranges_or_20_m(float[] ranges, float expected)
    {
        using var runner = new HeadlessRunner();
        runner.Start(_ => { });
        var racks = new List<WeaponController>();
        foreach (var range in ranges)
        {
            var rack = runner.World.CreateObject("Rack").AddComponent<WeaponController>();
            // NaN stands for a rack without a current weapon.
            if (!float.IsNaN(range))
            {
                var launcher = rack.GameObject.AddComponent<WeaponLauncher>();
                launcher.range = range;
                rack.WeaponLists = new IWeapon[] { launcher };
            }
            else rack.WeaponLists = Array.Empty<IWeapon>();
            racks.Add(rack);
        }
        Assert.Equal(expected, CombatVehicleKit.WeaponRange(racks.ToArray(), MechAIController.DEFAULT_WEAPON_RANGE));
        // The same expectation with the tank's default, so the rows that fall back also hold both
        // constants to 20.
        Assert.Equal(expected, CombatVehicleKit.WeaponRange(racks.ToArray(), TankAIController.DEFAULT_WEAPON_RANGE));
    }
}
