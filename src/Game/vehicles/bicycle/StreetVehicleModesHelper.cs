using App.Vehicles.Gyroboard;
using App.Vehicles.Skateboard;
using Engine;

namespace App.Vehicles.Bicycle;

/// <summary>Who rides a street vehicle.</summary>
public enum StreetVehicleMode
{
    EmptyStanding = 0,
    Free = 1,
    Player = 2,
    AI = 3,
}

/// <summary>
/// Switches a street vehicle (bicycle, gyroboard, skateboard) between standing empty and upright, lying and rolling
/// free, ridden by the hero on its wheels, and ridden by an AI person along the navigation mesh: its colliders,
/// mass, drags, constraints and which controller runs. An empty vehicle stays upright for a second after it was
/// last held so, then falls free.
/// </summary>
public class StreetVehicleModesHelper : Behaviour
{
    /// <summary>How long an empty vehicle stays upright after it was last held, in s.</summary>
    public const float EmptyStandingTime = 1f;

    public const BodyFreeze EmptyStandingConstraints = BodyFreeze.FreezeRotationX | BodyFreeze.FreezeRotationZ;
    /// <summary>
    /// An AI rider's vehicle goes wherever its agent puts it, turned included, so nothing of it is left to the solver.
    /// A body held in place with its yaw alone free has next to no give along a contact whose line passes close to
    /// its upright axis (a board's thin deck cutting into a kerb stone, a post at its middle): the solver's impulse
    /// there grows without bound and the body's pose turns non-finite.
    /// </summary>
    public const BodyFreeze AiConstraints = BodyFreeze.All;

    public WheelCollider?[] wheelHubs = new WheelCollider?[2];
    public GameObject? defaultColliders;
    public GameObject? playerStateColliders;
    public float playerStateMass = 1f;
    public float playerStateDrag;
    public float playerStateAngularDrag = 0.05f;
    public float freeStateDrag;
    public float freeStateAngularDrag = 0.05f;
    public VehicleType vehicleType;

    private Rigidbody? _rigidbody;
    private Behaviour? aIVehicleController;
    private Behaviour? playerVehicleController;
    private BicycleAnimator? bicycleAnimator;
    private Behaviour? skateboardAudio;
    private Behaviour? skateboardStuckManager;
    private readonly DurationTimer emptyStandingTimer = new();
    private float defaultMass = 1f;
    private float defaultDrag;
    private float defaultAngularDrag = 0.05f;

    public StreetVehicleMode Mode { get; private set; } = StreetVehicleMode.EmptyStanding;

    /// <summary>The controller that moves the vehicle for an AI rider.</summary>
    public Behaviour? AIVehicleController => aIVehicleController;

    /// <summary>The controller that moves the vehicle for the hero.</summary>
    public Behaviour? PlayerVehicleController => playerVehicleController;

    protected override void Awake()
    {
        var hub = this.GetComponentSafe<VehicleComponents>();
        if (hub is not null) vehicleType = hub.type;
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        switch (vehicleType)
        {
            case VehicleType.Bicycle:
                aIVehicleController = this.GetComponentSafe<AIBicycleController>();
                playerVehicleController = this.GetComponentSafe<PlayerBicycleController>();
                bicycleAnimator = this.GetComponentSafe<BicycleAnimator>();
                break;
            case VehicleType.Gyroboard:
                aIVehicleController = this.GetComponentSafe<AIGyroboardController>();
                playerVehicleController = this.GetComponentSafe<PlayerGyroboardController>();
                break;
            case VehicleType.Skateboard:
                aIVehicleController = this.GetComponentSafe<AIGyroboardController>();
                playerVehicleController = this.GetComponentSafe<PlayerSkateboardController>();
                skateboardAudio = this.GetComponentSafe<SkateboardAudio>();
                skateboardStuckManager = this.GetComponentSafe<SkateboardStuckManager>();
                break;
        }
        if (_rigidbody is not null)
        {
            defaultMass = _rigidbody.Mass;
            defaultDrag = _rigidbody.Drag;
            defaultAngularDrag = _rigidbody.AngularDrag;
        }
    }

    protected override void Start()
    {
        if (Mode == StreetVehicleMode.EmptyStanding) emptyStandingTimer.Run(EmptyStandingTime);
    }

    protected override void Update()
    {
        if (!emptyStandingTimer.Done()) return;
        emptyStandingTimer.Stop();
        SetFreeState();
    }

    /// <summary>Holds the vehicle upright and still; a second after the last call it falls free.</summary>
    public void SetEmptyStanding()
    {
        Mode = StreetVehicleMode.EmptyStanding;
        emptyStandingTimer.Run(EmptyStandingTime);
        Apply(wheels: false, playerColliders: false, defaultMass, defaultDrag, defaultAngularDrag, upright: true, EmptyStandingConstraints, ai: false, player: false, audio: false);
        RestAnimator();
    }

    /// <summary>Lets the vehicle roll and tumble on its own, riderless (thrown by the rope or a crash, say).</summary>
    public void SetFreeState()
    {
        Mode = StreetVehicleMode.Free;
        emptyStandingTimer.Stop();
        Apply(wheels: false, playerColliders: false, defaultMass, freeStateDrag, freeStateAngularDrag, upright: false, BodyFreeze.None, ai: false, player: false, audio: false);
        RestAnimator();
    }

    /// <summary>Hands the vehicle to the hero: on its wheels, driven by its player controller.</summary>
    public void SetPlayerState()
    {
        Mode = StreetVehicleMode.Player;
        emptyStandingTimer.Stop();
        Apply(wheels: true, playerColliders: true, playerStateMass, playerStateDrag, playerStateAngularDrag, upright: false, PlayerConstraints(vehicleType), ai: false, player: true, audio: true);
    }

    /// <summary>Hands the vehicle to an AI rider: upright, moved by its AI controller along the navigation mesh.</summary>
    public void SetAIState()
    {
        Mode = StreetVehicleMode.AI;
        emptyStandingTimer.Stop();
        Apply(wheels: false, playerColliders: true, defaultMass, defaultDrag, defaultAngularDrag, upright: true, AiConstraints, ai: true, player: false, audio: false);
    }

    /// <summary>
    /// The hero's constraints by kind. The bicycle freezes no world axis: its player controller takes the roll off
    /// every step, and a frozen world Z would freeze the pitch of a bicycle heading along world X.
    /// </summary>
    public static BodyFreeze PlayerConstraints(VehicleType type) => type switch
    {
        VehicleType.Skateboard => BodyFreeze.FreezeRotation,
        VehicleType.Gyroboard => EmptyStandingConstraints,
        _ => BodyFreeze.None,
    };

    private void Apply(bool wheels, bool playerColliders, float mass, float drag, float angularDrag, bool upright, BodyFreeze constraints, bool ai, bool player, bool audio)
    {
        foreach (var wheel in wheelHubs)
            if (wheel.Alive() && wheel!.GameObject.ActiveSelf != wheels) wheel.GameObject.SetActive(wheels);
        if (defaultColliders.Alive() && defaultColliders!.ActiveSelf == playerColliders) defaultColliders.SetActive(!playerColliders);
        if (playerStateColliders.Alive() && playerStateColliders!.ActiveSelf != playerColliders) playerStateColliders.SetActive(playerColliders);
        if (_rigidbody.Alive())
        {
            var body = _rigidbody!;
            body.Mass = mass;
            body.Drag = drag;
            body.AngularDrag = angularDrag;
            if (upright)
            {
                float yaw = Transform.Rotation.EulerAngles().Y;
                body.Rotation = Mathx.Euler(0f, yaw, 0f);
            }
            body.Constraints = constraints;
        }
        if (aIVehicleController.Alive()) aIVehicleController!.Enabled = ai;
        if (playerVehicleController.Alive()) playerVehicleController!.Enabled = player;
        if (skateboardAudio.Alive()) skateboardAudio!.Enabled = audio;
        if (skateboardStuckManager.Alive()) skateboardStuckManager!.Enabled = audio;
    }

    private void RestAnimator()
    {
        if (bicycleAnimator.Alive()) bicycleAnimator!.SetSpeed(0f, 0f);
    }
}
