/*
 * Links a garage's doors to whoever enters the trigger. Entry by the hero stores his transform and
 * sets two flags that Update reads each frame: IsPlayerIn lets the button work the doors,
 * distanceControl arms the closing by distance. Leaving the trigger clears only the first, so the
 * doors stay as they are until he is farther off than GarageManager.CloseDoorsDistance. A vehicle
 * in player mode acts at once in OnTriggerEnter and sets neither flag.
 */
using App.GUI;
using App.GUI.Panels;
using App.Spawn;
using App.Util;
using App.Vehicles.Car.Navigation;
using Engine;

namespace App.Garage;

/// <summary>
/// The trigger in front of a garage: the hero standing here opens and closes the doors with the garage button,
/// a vehicle the hero drives opens them by itself, and walking away closes them.
/// </summary>
public sealed class GarageControlZone : Behaviour
{
    public GarageDoors? doors;
    public GamePanel? gamePanel;
    public PlayerRespawner? playerRespawner;
    public Transform? Player;
    public bool distanceControl;
    public float dist;

    public bool IsPlayerIn { get; set; }

    private bool panelLookedUp;

    protected override void Start()
    {
        playerRespawner ??= ServiceLocator.Get<PlayerRespawner>(false);
        if (playerRespawner is not null) playerRespawner.AfterRespawn += OnRespawn;
    }

    protected override void OnDestroy()
    {
        // Without this the respawner's event would keep a reference to the destroyed zone and go
        // on calling it.
        if (playerRespawner is not null) playerRespawner.AfterRespawn -= OnRespawn;
    }

    /// <summary>
    /// distanceControl stays set, so a hero respawned far away still gets the doors closed by
    /// Update.
    /// </summary>
    private void OnRespawn() => IsPlayerIn = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player"))
        {
            if (!panelLookedUp)
            {
                // Set before the search, so a missing panel is searched for and logged once per
                // zone, not at every entry.
                panelLookedUp = true;
                // The Game panel is hidden while the hero drives, so it is found through the panel manager.
                gamePanel ??= PanelComponents.Find<GamePanel>();
                if (gamePanel is null) Log.Error(this, "Garage zone '{0}': the HUD has no Game panel; the garage button stays hidden.", GameObject.GetFullPath());
            }
            if (gamePanel is not null) gamePanel.garageControlZone = this;
            IsPlayerIn = true;
            Player = other.GameObject.Transform;
            distanceControl = true;
            return;
        }
        if (doors is null) return;
        var body = other.AttachedBodyObject;
        if (!other.GameObject.CompareTag("Vehicle") && !body.CompareTag("Vehicle")) return;
        // The collider may be a part of the vehicle, so the handler is sought on its own object
        // first, then on the attached body's.
        var modes = other.GameObject.GetComponent<VehicleModesHandler>() ?? body.GetComponent<VehicleModesHandler>();
        if (modes is not null && modes.mode == VehicleMode.Player && doors.State == GarageDoorsState.Closed) doors.Open();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) IsPlayerIn = false;
    }

    protected override void Update()
    {
        if (doors is null) return;
        if (IsPlayerIn && InputUtils.GarageDoors.IsDown)
        {
            switch (doors.State)
            {
                case GarageDoorsState.Closing: doors.State = GarageDoorsState.Opening; break;
                case GarageDoorsState.Closed: doors.Open(); break;
                default: doors.Close(); break;
            }
        }
        if (distanceControl && Player is not null)
        {
            dist = System.Numerics.Vector3.Distance(Player.Position, Transform.Position);
            if (dist > GarageManager.CloseDoorsDistance)
            {
                doors.State = GarageDoorsState.Closing;
                // Disarmed until the hero's next entry, so Closing is set once, not every frame he
                // is away.
                distanceControl = false;
            }
        }
    }
}
