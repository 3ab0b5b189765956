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
        bikeDriver = this.GetComponentSafe<BikeDriver>();
        carDriver = this.GetComponentSafe<CarDriver>();
        bicycleDriver = this.GetComponentSafe<BicycleDriver>();
        gyroboardDriver = this.GetComponentSafe<GyroboardDriver>();
        skateboardDriver = this.GetComponentSafe<SkateboardDriver>();
        helicopterDriver = GetComponent<HelicopterDriver>();
        tankDriver = GetComponent<TankDriver>();
        mechDriver = GetComponent<MechDriver>();
        airplaneDriver = GetComponent<AirplaneDriver>();
        advancedFightController = GetComponent<AdvancedFightController>();
        shotController = this.GetComponentSafe<ShotController>();
        grenadeThrowController = GetComponent<GrenadeThrowController>();
        glideController = GetComponent<GlideController>();
        climbController = GetComponent<ClimbController>();
        ropeController = GetComponent<RopeController>();
        flyController = GetComponent<FlyController>();
        animatorHandler = GetComponent<PlayerAnimatorHandler>();
        modules = new CharacterModules
        {
            Bike = bikeDriver,
            Car = carDriver,
            Bicycle = bicycleDriver,
            Gyroboard = gyroboardDriver,
            Skateboard = skateboardDriver,
            Helicopter = helicopterDriver,
            Tank = tankDriver,
            Mech = mechDriver,
            Airplane = airplaneDriver,
            Fight = advancedFightController,
            Gun = shotController,
            Grenade = grenadeThrowController,
            Glide = glideController,
            Climb = climbController,
            Rope = ropeController,
            Fly = flyController,
        };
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
