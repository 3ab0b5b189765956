using System.Numerics;
using App.Vehicles;
using App.Vehicles.Tanks;
using Engine;

namespace Content.Vehicles.Tools;

/// <summary>
/// The heavy lab's driver: keys 4 to 8 hand the player the tank, the acid tank, the roller mech, the jetpack mech
/// and the airplane, releasing the previous one as its driver would; the camera follows the chosen vehicle. The lab
/// has no keyboard layer, so this is the one writer of the cursor: locked while the window has focus, freed by
/// Escape and locked again by a click.
/// </summary>
public sealed partial class LabPilot : Behaviour
{
    public static readonly KeyCode[] Keys = { KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8 };

    /// <summary>The vehicles in key order; a missing one is skipped.</summary>
    public GameObject?[] vehicles = Array.Empty<GameObject?>();
    public CameraRig? rig;
    public OrbitMotor? motor;
    public LabLookInput? look;
    public Transform? anchor;
    public Label? overlay;

    private bool cursorFree;

    /// <summary>The index of the vehicle in charge, or −1.</summary>
    public int Current { get; private set; } = -1;

    public GameObject? CurrentVehicle => Current >= 0 && Current < vehicles.Length ? vehicles[Current] : null;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) cursorFree = true;
        else if (cursorFree && Input.GetMouseButtonDown(0)) cursorFree = false;
        Cursor.LockState = cursorFree ? CursorLockMode.None : CursorLockMode.Locked;
        Cursor.Visible = cursorFree;
        for (int i = 0; i < Keys.Length; i++)
            if (Input.GetKeyDown(Keys[i])) Select(i);
        if (overlay is not null) overlay.Text = Describe();
    }

    /// <summary>Puts the player in charge of vehicle <paramref name="index"/> (key order).</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= vehicles.Length || !vehicles[index].Alive()) return;
        if (CurrentVehicle is { } previous) Leave(previous);
        Current = index;
        var vehicle = vehicles[index]!;
        Take(vehicle);
        var hub = vehicle.GetComponent<VehicleComponents>();
        float height = hub?.cameraViewSetting.height ?? 2f;
        float distance = hub?.cameraViewSetting.distance ?? 8f;
        bool flies = hub?.type == VehicleType.Airplane;
        if (anchor is not null)
        {
            anchor.SetParent(vehicle.Transform, false);
            anchor.LocalPosition = new Vector3(0f, height, 0f);
            anchor.LocalRotation = Quaternion.Identity;
        }
        if (motor is not null)
        {
            motor.MaxDistance = MathF.Max(motor.MaxDistance, distance);
            motor.Distance = distance;
            // The mouse flies the airplane: the view then follows its heading with no look of its own.
            motor.FollowAnchorYaw = flies;
        }
        if (look is not null) look.IsEnabled = !flies;
    }

    private void Take(GameObject vehicle)
    {
        if (vehicle.GetComponent<TankManager>() is { } tank)
        {
            tank.Activate();
            tank.Owner = GameObject;
            return;
        }
        TakeOther(vehicle);
    }

    private void Leave(GameObject vehicle)
    {
        if (vehicle.GetComponent<TankManager>() is { } tank)
        {
            tank.Active = false;
            tank.Deactivate();
            return;
        }
        LeaveOther(vehicle);
    }

    private string Describe()
    {
        var keys = "4 tank  5 acid tank  6 roller mech  7 jetpack mech  8 airplane  Esc frees the mouse";
        if (CurrentVehicle is not { } vehicle) return keys;
        float kmh = (vehicle.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f) * 3.6f;
        return $"{keys}\n{vehicle.Name}: {kmh:F0} km/h{StateOf(vehicle)}";
    }

    partial void TakeOtherPart(GameObject vehicle);

    private void TakeOther(GameObject vehicle) => TakeOtherPart(vehicle);

    private void LeaveOther(GameObject vehicle) => LeaveOtherPart(vehicle);

    partial void LeaveOtherPart(GameObject vehicle);

    private string StateOf(GameObject vehicle)
    {
        string state = string.Empty;
        StateOfPart(vehicle, ref state);
        return state;
    }

    partial void StateOfPart(GameObject vehicle, ref string state);
}
