using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using Engine;

namespace App.GUI;

/// <summary>
/// The job key's hint at the bottom of the vehicle HUD: what the job key does in the job vehicle the hero drives,
/// shown in keyboard mode only, since the on-screen modes offer jobs by themselves.
/// </summary>
public sealed class JobHint : Behaviour
{
    public const int TakeJobsText = 7600;
    public const int StopJobsText = 7601;
    public const string InputName = "Job";

    public Label? label;

    private PlayerMonitor? playerMonitor;
    private bool lookedUp;
    private VehicleComponents? lastVehicle;
    private IJobDispatcher? dispatcher;
    private int shownText = -1;

    protected override void Awake()
    {
        label ??= GetComponent<Label>();
        Show(0);
    }

    protected override void Update()
    {
        if (!lookedUp)
        {
            lookedUp = true;
            playerMonitor = ServiceLocator.Get<PlayerMonitor>(false);
        }
        Show(Wanted());
    }

    // The text id the hint should show now, 0 for none.
    private int Wanted()
    {
        if (InputUtils.GetControlMode() != ControlMode.Keyboard || !playerMonitor.Alive() || !playerMonitor!.SittingInVehicle()) return 0;
        var vehicle = playerMonitor.GetVehicle();
        if (!vehicle.Alive() || !ReferenceEquals(vehicle!.driver, playerMonitor.Transform)) return 0;
        if (!ReferenceEquals(vehicle, lastVehicle))
        {
            lastVehicle = vehicle;
            dispatcher = vehicle.GetComponent<IJobDispatcher>();
        }
        if (dispatcher is null || dispatcher is Component { IsAlive: false }) return 0;
        return dispatcher.OnDuty ? StopJobsText : TakeJobsText;
    }

    // Writes the label only on a change, so a hint that stays as it is costs no text layout.
    private void Show(int textId)
    {
        if (textId == shownText || !label.Alive()) return;
        shownText = textId;
        if (textId == 0)
        {
            label!.Enabled = false;
            return;
        }
        string text = LocalizationManager.Instance.GetText(textId) ?? string.Empty;
        label!.Text = KeyHint.Caption(World, text, InputName, true);
        label.Enabled = true;
    }
}
