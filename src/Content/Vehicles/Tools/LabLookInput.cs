using Engine;

namespace Content.Vehicles.Tools;

/// <summary>The lab camera's look input: the raw mouse axes, for the orbit round a tank or a mech.</summary>
public sealed class LabLookInput : Behaviour, ICameraRigInput
{
    public bool IsEnabled { get; set; } = true;

    public float ViewX => Input.GetAxis("Mouse X");

    public float ViewY => Input.GetAxis("Mouse Y");

    public bool IsViewingActivated => true;
}
