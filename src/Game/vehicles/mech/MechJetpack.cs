using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;

namespace App.Vehicles.Mech;

public enum JetpackState
{
    None = 0,
    Launch = 1,
    Flying = 2,
    /// <summary>Falling with the jets off, until the ground is near.</summary>
    Landing = 3,
}

/// <summary>
/// The jetpack: the mech launches into the air, hovers, climbs and sinks on the fly buttons, flies where the cabin
/// aims, falls when switched off and lands with a shock wave. The shield stays up in flight.
/// </summary>
public sealed class MechJetpack : MechTechnology
{
    /// <summary>The launch's upward impulse, N·s.</summary>
    public float LaunchForce = 8000f;

    /// <summary>The force of one fly-up request, N.</summary>
    public float UpForce = 8000f;

    /// <summary>The force of one fly-down request, N.</summary>
    public float DownForce = 8000f;

    /// <summary>Forward force per m/s of the commanded flying speed, N.</summary>
    public float MoveForce = 1000f;

    public AudioClip? launchSound;
    public AudioClip? landSound;
    public int AnimLandID = Animator.Hash("land");
    public int AnimJetpackID = Animator.Hash("jetpack");
    public RoutineHandle? launchRoutine;
    public JetControl[] jets = Array.Empty<JetControl>();
    public Rigidbody? body;
    public MechSounds? sounds;
    public MechController? controller;
    public bool isFlyingUp;
    public bool isFlyingDown;
    public bool isDeactivationRequest;
    public float dragBackup;

    /// <summary>A launch that cannot rise (a ceiling over the mech) gives up after this long.</summary>
    public const float LaunchTimeout = 3f;

    public const float FlightDrag = 1f;

    // Set while the body carries the flight's drag in place of its own, so the own value is saved once and
    // comes back whenever the flight ends, by a switch-off or a landing.
    private bool inFlightDrag;

    public JetpackState State { get; private set; }

    public override bool CanActivate => State is JetpackState.None or JetpackState.Landing;

    public override bool IsActive => State != JetpackState.None;

    public override bool IsFlying => State == JetpackState.Flying;

    public override bool CanFly => true;

    protected override void OnInitialize()
    {
        body = GetComponent<Rigidbody>();
        jets = GameObject.GetComponentsInChildren<JetControl>(includeInactive: true);
        controller = mechController;
        sounds = mechController?.Sounds;
    }

    protected override void OnActivate()
    {
        Animator?.SetBool(AnimLandID, false);
        if (!CanActivate) return;
        if (State == JetpackState.Landing)
        {
            EnterFlying();
        }
        else
        {
            State = JetpackState.Launch;
            launchRoutine = StartRoutine(Launch(LaunchForce));
        }
        ShowJets(true);
        controller?.SetActiveFallingEffect(false);
    }

    protected override void OnDeactivate()
    {
        switch (State)
        {
            case JetpackState.None:
                return;
            case JetpackState.Launch:
                isDeactivationRequest = true;
                return;
            default:
                RestoreDrag();
                EnterFall();
                return;
        }
    }

    protected override void OnMove(Vector2 direction)
    {
        if (State != JetpackState.Flying || controller is null || body is null) return;
        var d = controller.MoveAccordingToCameraDiraction(Time.DeltaTime);
        var forward = new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z);
        if (forward.LengthSquared() < 1e-12f) return;
        body.AddForce(Vector3.Normalize(forward) * (MoveForce * d.Length() * m_MaxForwardSpeed));
    }

    protected override void OnMoveUp()
    {
        if (State == JetpackState.Flying) isFlyingUp = true;
    }

    protected override void OnMoveDown()
    {
        if (State == JetpackState.Flying) isFlyingDown = true;
    }

    protected override void FixedUpdate()
    {
        if (!isInitialized || body is null) return;
        if (isFlyingUp)
        {
            body.AddForce(Vector3.UnitY * UpForce);
            isFlyingUp = false;
        }
        if (isFlyingDown)
        {
            body.AddForce(-Vector3.UnitY * DownForce);
            isFlyingDown = false;
        }
        if (State == JetpackState.Flying) body.AddForce(Vector3.UnitY * (body.Mass * this.Physics().Gravity.Length()));
        if ((State is JetpackState.Flying or JetpackState.Landing) && controller is not null && controller.TryLand())
        {
            Animator?.SetBool(AnimLandID, true);
            isFlyingUp = false;
            isFlyingDown = false;
            State = JetpackState.None;
            RestoreDrag();
            ShowJets(false);
            controller.SetActiveFallingEffect(false);
        }
        Animator?.SetBool(AnimJetpackID, State != JetpackState.None);
    }

    private IEnumerator Launch(float force)
    {
        var start = Transform.Position;
        float highest = 0f, height = 0f;
        float began = Time.Time;
        sounds?.Engine?.PlayOneShot(launchSound);
        body?.AddForce(Vector3.UnitY * force, ForceMode.Impulse);
        while (height >= highest && Time.Time - began < LaunchTimeout)
        {
            height = Transform.Position.Y - start.Y;
            if (height >= highest) highest = height;
            yield return Wait.NextFrame;
        }
        launchRoutine = null;
        if (isDeactivationRequest) EnterFall();
        else EnterFlying();
    }

    private void EnterFlying()
    {
        State = JetpackState.Flying;
        if (body is null) return;
        if (!inFlightDrag)
        {
            dragBackup = body.Drag;
            inFlightDrag = true;
        }
        body.Drag = FlightDrag;
    }

    private void EnterFall()
    {
        if (launchRoutine is not null)
        {
            StopRoutine(launchRoutine);
            launchRoutine = null;
        }
        State = JetpackState.Landing;
        isDeactivationRequest = false;
        ShowJets(false);
        controller?.SetActiveFallingEffect(true);
    }

    private void RestoreDrag()
    {
        if (!inFlightDrag || body is null) return;
        body.Drag = dragBackup;
        inFlightDrag = false;
    }

    private void ShowJets(bool on)
    {
        foreach (var jet in jets)
            if (jet.Alive()) jet.IsActive = on;
    }
}
