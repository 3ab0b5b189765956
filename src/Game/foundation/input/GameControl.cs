/*
 * Keeps the on-screen vehicle controls' values in a Board tied to the active scene and exposes
 * them as static properties, so readers need no reference to the component. The instance methods
 * write those values, with a cooldown on entering and leaving a vehicle. The component registers
 * itself as manager in Awake and fetches its services in Start. In keyboard mode, Update then
 * handles the pause key and the garbage truck hint, while LateUpdate hides the touch controls.
 */
using App.GUI;
using App.Player;
using App.Util;
using Engine;

namespace App;

/// <summary>
/// The keyboard-mode glue of the city: the pause input and hiding the on-screen controls;
/// and the setters of the on-screen vehicle buttons.
/// </summary>
public sealed class GameControl : Behaviour
{
    private const float DrivingCooldown = 3f;

    /// <summary>The vehicle buttons' values and the glue of the active scene; a new scene starts at the defaults.</summary>
    private sealed class Board
    {
        public GameControl? Manager;
        public float AccelFwd;
        public float AccelBack;
        public float SteerAmount;
        public bool Shift;
        public bool Brake;
        public bool Driving;
        public bool Jump;
    }

    private static Board? Current => WorldState.InScene<Board>();

    /// <summary>
    /// Reading without a world gives the defaults, while writing throws, so a value cannot be lost
    /// silently.
    /// </summary>
    private static Board Writable => Current ?? throw new InvalidOperationException("GameControl's values live on a world's scene, and no world is current on this thread.");

    public static GameControl? manager { get => Current?.Manager; set => Writable.Manager = value; }

    public static float accelFwd { get => Current?.AccelFwd ?? 0f; set => Writable.AccelFwd = value; }
    public static float accelBack { get => Current?.AccelBack ?? 0f; set => Writable.AccelBack = value; }
    public static float steerAmount { get => Current?.SteerAmount ?? 0f; set => Writable.SteerAmount = value; }
    public static bool shift { get => Current?.Shift ?? false; set => Writable.Shift = value; }
    public static bool brake { get => Current?.Brake ?? false; set => Writable.Brake = value; }
    public static bool driving { get => Current?.Driving ?? false; set => Writable.Driving = value; }
    public static bool jump { get => Current?.Jump ?? false; set => Writable.Jump = value; }

    public Label? hintGarbageTruck;
    public GameObject?[] touchControlsToHide = Array.Empty<GameObject?>();
    public float drivingTimer;

    private Pauser? pauser;
    private PanelsManager? panelsManager;
    private PlayerMonitor? playerMonitor;

    protected override void Awake() => manager = this;

    protected override void OnDestroy()
    {
        // Clears only its own registration: if another instance has since taken the place in
        // Awake, that one stays.
        if (ReferenceEquals(manager, this)) manager = null;
    }

    protected override void Start()
    {
        pauser = ServiceLocator.Get<Pauser>();
        panelsManager = ServiceLocator.Get<PanelsManager>();
        playerMonitor = ServiceLocator.Get<PlayerMonitor>();
    }

    protected override void Update()
    {
        // Stands before the mode test so that the cooldown runs down in every control mode.
        drivingTimer = Mathx.MoveTowards(drivingTimer, 0f, Time.DeltaTime);
        if (InputUtils.GetControlMode() != ControlMode.Keyboard) return;
        if (InputUtils.Pause.IsDown) pauser?.Pause();
        if (hintGarbageTruck.Alive())
        {
            bool show = playerMonitor.Alive() && playerMonitor!.UsingGarbageTruck() && !InputUtils.GetIsGamePaused();
            if (hintGarbageTruck!.GameObject.ActiveSelf != show) hintGarbageTruck.GameObject.SetActive(show);
        }
    }

    // No cursor writes here: with two writers a dialog would flicker between a locked and a free pointer, so the
    // desktop keyboard layer is the only one.
    protected override void LateUpdate()
    {
        if (InputUtils.GetControlMode() != ControlMode.Keyboard) return;
        // Repeated each frame, so a control that other code shows again is hidden again.
        foreach (var control in touchControlsToHide)
            if (control.Alive() && control!.ActiveSelf) control.SetActive(false);
    }

    public void VehicleAccelForward(float amount) => accelFwd = amount;

    public void VehicleAccelBack(float amount) => accelBack = amount;

    public void VehicleSteer(float amount) => steerAmount = amount;

    public void VehicleHandBrake(bool value) => brake = value;

    public void VehicleShift(bool value) => shift = value;

    public void Jumping(bool value) => jump = value;

    public void GetInVehicle() => SetDriving(true);

    public void GetOutVehicle() => SetDriving(false);

    /// <summary>
    /// One timer serves both directions: after an accepted GetInVehicle, a GetOutVehicle 2 s later
    /// is dropped, not queued, and has to be sent again once the 3 s are over.
    /// </summary>
    private void SetDriving(bool value)
    {
        // The exact test relies on MoveTowards ending on 0 itself without passing it.
        if (drivingTimer != 0f) return;
        driving = value;
        drivingTimer = DrivingCooldown;
    }
}
