/*
 * Makes an armed person chase the hero on foot and shoot once the hero is near and the scanner
 * reports him shootable. Each Update either keeps the walker following and releases the weapon, or
 * stops the walker, turns the body to the hero and passes aim and trigger to the shot controller.
 * A timer spaces the trigger pulls by shotInterval. Enabling starts the shot controller and the
 * chase, and disabling stops both.
 */
using System.Numerics;
using App.AI.Scanner;
using App.Player;
using App.Player.FightSystem;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>Keeps the hero in the line of fire within 17 m and fires the person's gun about once a second.</summary>
public sealed class ShotAIModule : AbstractAIScript
{
    public const float ShootableDistance = 17f;

    public float shotInterval = 1f;
    public GunType gunType;
    public NavAgent? agent;
    public ShotController? shotController;
    public NavmeshWalker? walker;
    public AIScanner? scanner;
    public GameObject? player;
    public AdvancedFightController? playerFightController;
    public readonly DurationTimer shotTimer = new();

    /// <summary>
    /// Outlives disabling and enabling, so the reserves are filled once per module, on the first
    /// Update that has a controller, a walker and a living hero.
    /// </summary>
    private bool reserveGiven;

    protected override void Awake()
    {
        var root = ComponentsRoot;
        agent = root.GetComponentSafe<NavAgent>();
        shotController = root.GetComponentSafe<ShotController>();
        walker = this.GetComponentSafe<NavmeshWalker>();
        scanner = this.GetComponentSafe<AIScanner>();
        player = ServiceLocator.GetSceneObject(Tags.Player);
        playerFightController = player?.GetComponent<AdvancedFightController>();
    }

    protected override void OnEnable()
    {
        shotController?.Run();
        if (walker is not null && player.Alive()) walker.FollowTransform(this, player!.Transform, NavmeshWalkerSpeed.Run, 0f);
        shotTimer.FakeDone(shotInterval);
    }

    protected override void OnDisable()
    {
        shotController?.Stop();
        walker?.Stop();
    }

    protected override void Update()
    {
        if (shotController is null || walker is null || !player.Alive()) return;
        if (!reserveGiven)
        {
            // People never run out of ammunition.
            foreach (var weapon in shotController.GetAllWeapons()) weapon.SetAmmoReserve(int.MaxValue);
            reserveGiven = true;
        }
        shotController.gunType = gunType;
        var hero = player!.Transform;
        var root = ComponentsRoot;
        if (Vector3.Distance(hero.Position, root.Position) > ShootableDistance || scanner is null || !scanner.Shootable)
        {
            // The reference check avoids giving the walker the same order every frame while the
            // chase goes on.
            if (!ReferenceEquals(walker.TargetTransform, hero)) walker.FollowTransform(this, hero, NavmeshWalkerSpeed.Run, 0f);
            shotController.Control(false, false);
            return;
        }
        walker.Stop();
        var look = new Vector3(hero.Position.X, Transform.Position.Y, hero.Position.Z) - root.Position;
        // Flattened so that the body turns only about the vertical axis, even when the hero stands
        // higher or lower.
        look.Y = 0f;
        // Atan2 takes X before Z because zero yaw faces +Z: a hero due +X gives 90 degrees. With
        // the hero straight above or below there is no direction left, and the last rotation
        // stays.
        if (look.LengthSquared() > 1e-8f) root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        bool press = shotTimer.Done();
        if (playerFightController is not null && playerFightController.RunningCustomMovement()) shotController.Control(false, false);
        else shotController.Control(true, press);
        // The interval is spent even when the hero's custom movement held the shot back, so that
        // shot is dropped and the next chance comes a full interval later.
        if (press) shotTimer.Run(shotInterval);
    }
}
