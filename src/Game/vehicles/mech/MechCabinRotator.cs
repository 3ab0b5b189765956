using System.Numerics;
using Engine;

namespace App.Vehicles.Mech;

/// <summary>
/// Turns the mech's cabin about its vertical axis: to the player's aim point while driven, to a point the AI names,
/// back to its rest pose, or not at all; never more than <see cref="maxAngle"/> from the legs, with a servo whine
/// while it turns.
/// </summary>
public sealed class MechCabinRotator : Behaviour
{
    public enum ControlType
    {
        Stay = 0,
        Home = 1,
        PlayerControl = 2,
        Target = 3,
    }

    /// <summary>Turn rate factor: the share of the way turned per step is step × this, capped at all of it.</summary>
    public float horizontalSpeed = 100f;

    /// <summary>Degrees either side of the legs' forward.</summary>
    public float maxAngle = 90f;

    /// <summary>A sibling of the cabin that expresses a world point in the cabin's parent space.</summary>
    public Transform? localVirtualTarget;

    public Transform? virtualTarget;
    public Vector3 initialEuler;
    public AudioSource? audioSource;
    public float soundTimer;

    private bool aimLookedUp;
    private bool helperWarned;

    public ControlType Type { get; set; } = ControlType.Stay;

    protected override void Start()
    {
        initialEuler = Transform.LocalRotation.EulerAngles();
        audioSource = GetComponent<AudioSource>();
    }

    /// <summary>The AI's aim: turns toward <paramref name="position"/>, only in <see cref="ControlType.Target"/>.</summary>
    public void RotateTo(Vector3 position)
    {
        if (Type != ControlType.Target || !HelperReady()) return;
        localVirtualTarget!.Position = position;
        RotateToDiretion(localVirtualTarget.LocalPosition - Transform.LocalPosition);
    }

    protected override void FixedUpdate()
    {
        switch (Type)
        {
            case ControlType.Stay:
                StopSound();
                break;
            case ControlType.Home:
                StopSound();
                Transform.LocalRotation = Quat.RotateTowards(Transform.LocalRotation, Mathx.Euler(initialEuler), Time.DeltaTime * horizontalSpeed);
                break;
            case ControlType.PlayerControl:
                if (!AimReady() || !HelperReady()) return;
                localVirtualTarget!.Position = virtualTarget!.Position;
                RotateToDiretion(localVirtualTarget.LocalPosition - Transform.LocalPosition);
                break;
        }
    }

    /// <summary>Turns toward a direction in the cabin's parent space, clamped to the side of the shorter turn.</summary>
    public void RotateToDiretion(Vector3 direction)
    {
        float dt = Time.DeltaTime;
        var current = Transform.LocalRotation;
        if (direction.LengthSquared() > 1e-12f)
        {
            float yaw = Mathx.LookRotation(direction, Vector3.UnitY).EulerAngles().Y;
            if (yaw > 180f) yaw -= 360f;
            yaw = Math.Clamp(yaw, -maxAngle, maxAngle);
            var target = Mathx.Euler(initialEuler.X, yaw, initialEuler.Z);
            Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(current, target, Math.Clamp(dt * horizontalSpeed, 0f, 1f)));
        }
        if (Quat.Angle(current, Transform.LocalRotation) > 1e-3f) soundTimer = 0.2f;
        soundTimer = MathF.Max(soundTimer - dt, 0f);
        if (audioSource is null) return;
        if (soundTimer > 0f)
        {
            if (!audioSource.IsPlaying) audioSource.Play();
        }
        else if (audioSource.IsPlaying)
        {
            audioSource.Stop();
        }
    }

    private void StopSound()
    {
        if (audioSource is not null && audioSource.IsPlaying) audioSource.Stop();
    }

    // Looked up when the cabin first aims, so a parked mech in a scene without an aim point stays quiet.
    private bool AimReady()
    {
        if (!aimLookedUp)
        {
            aimLookedUp = true;
            virtualTarget = ServiceLocator.GetSceneObject(Tags.VirtualTarget)?.Transform;
        }
        return virtualTarget.Alive();
    }

    private bool HelperReady()
    {
        if (localVirtualTarget.Alive()) return true;
        if (!helperWarned)
        {
            helperWarned = true;
            Log.Error(this, "MechCabinRotator on '{0}' has no aim helper; the cabin does not aim.", GameObject.GetFullPath());
        }
        return false;
    }
}
