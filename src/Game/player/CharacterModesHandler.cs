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
    private bool modulesFound;

    protected override void Awake()
    {
        playerController = GetComponent<PlayerController>();
        (bikeDriver, carDriver, bicycleDriver, gyroboardDriver, skateboardDriver, helicopterDriver, tankDriver, mechDriver,
            airplaneDriver, advancedFightController, shotController, grenadeThrowController, glideController, climbController,
            ropeController, flyController) = Modules;
        animatorHandler = GetComponent<PlayerAnimatorHandler>();
    }

    /// <summary>
    /// The modules and drivers on this object, found with the logging lookups on the first read, whichever of this
    /// handler and the controller is created first.
    /// </summary>
    internal CharacterModules Modules
    {
        get
        {
            if (!modulesFound)
            {
                modules = CharacterModules.Find(this);
                modulesFound = true;
            }
            return modules;
        }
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
