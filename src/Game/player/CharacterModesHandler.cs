using App.Player.Definition;
using App.Player.FightSystem;
using App.Player.GrenadeThrow;
using Engine;

namespace App.Player;

/// <summary>Derives the hero's running mode afresh from his modules and drivers, in a fixed priority order.</summary>
public sealed class CharacterModesHandler : Behaviour
{
    public PlayerController? playerController;
    public BikeDriver? bikeDriver;
    public CarDriver? carDriver;
    public BicycleDriver? bicycleDriver;
    public GyroboardDriver? gyroboardDriver;
    public SkateboardDriver? skateboardDriver;
    public HelicopterDriver? helicopterDriver;
    public TankDriver? tankDriver;
    public MechDriver? mechDriver;
    public AirplaneDriver? airplaneDriver;
    public AdvancedFightController? advancedFightController;
    public ShotController? shotController;
    public GrenadeThrowController? grenadeThrowController;
    public GlideController? glideController;
    public ClimbController? climbController;
    public RopeController? ropeController;
    public FlyController? flyController;

    private PlayerAnimatorHandler? animatorHandler;
    private CharacterModules modules = new();

    protected override void Awake()
    {
        playerController = GetComponent<PlayerController>();
        modules = CharacterModules.Find(this);
        bikeDriver = modules.Bike as BikeDriver;
        carDriver = modules.Car as CarDriver;
        bicycleDriver = modules.Bicycle as BicycleDriver;
        gyroboardDriver = modules.Gyroboard as GyroboardDriver;
        skateboardDriver = modules.Skateboard as SkateboardDriver;
        helicopterDriver = modules.Helicopter as HelicopterDriver;
        tankDriver = modules.Tank as TankDriver;
        mechDriver = modules.Mech as MechDriver;
        airplaneDriver = modules.Airplane as AirplaneDriver;
        advancedFightController = modules.Fight as AdvancedFightController;
        shotController = modules.Gun as ShotController;
        grenadeThrowController = modules.Grenade as GrenadeThrowController;
        glideController = modules.Glide as GlideController;
        climbController = modules.Climb as ClimbController;
        ropeController = modules.Rope as RopeController;
        flyController = modules.Fly as FlyController;
        animatorHandler = GetComponent<PlayerAnimatorHandler>();
    }

    /// <summary>The first running driver or module in priority order, else Default or Uncontrolled.</summary>
    public CharacterMode GetRunningMode() =>
        modules.ResolveMode(ClimbFlag, playerController is not null, playerController?.controlled ?? true);

    /// <summary>Stops every street driver, the helicopter and every module that runs, for the clothes shop's dress stand.</summary>
    public void TryStopAll()
    {
        StopIfRunning(bikeDriver);
        StopIfRunning(carDriver);
        StopIfRunning(bicycleDriver);
        StopIfRunning(gyroboardDriver);
        StopIfRunning(skateboardDriver);
        StopIfRunning(helicopterDriver);
        StopIfRunning(advancedFightController);
        StopIfRunning(shotController);
        StopIfRunning(grenadeThrowController);
        if (ClimbFlag) climbController?.Stop();
        StopIfRunning(ropeController);
        StopIfRunning(flyController);
    }

    private bool ClimbFlag => animatorHandler?.Climb == true;

    private static void StopIfRunning(IVehicleDriverModule? driver)
    {
        if (driver?.Running() == true) driver.Stop();
    }

    private static void StopIfRunning(ICharacterModule? module)
    {
        if (module?.Running() == true) module.Stop();
    }
}
