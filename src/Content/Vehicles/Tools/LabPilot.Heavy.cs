/*
 * Extends the pilot's handover and overlay text to mechs and airplanes. LabPilot calls the take
 * and leave hooks only once its own tank check has failed, but asks for the state text of whatever
 * vehicle is current, tanks included.
 */
using App.Vehicles.Airplane;
using App.Vehicles.Mech;
using Engine;

namespace Content.Vehicles.Tools;

public sealed partial class LabPilot
{
    partial void TakeOtherPart(GameObject vehicle)
    {
        if (vehicle.GetComponent<MechManager>() is { } mech) mech.Activate(GameObject);
        else if (vehicle.GetComponent<AirplaneManager>() is { } airplane) airplane.Activate(GameObject);
    }

    partial void LeaveOtherPart(GameObject vehicle)
    {
        if (vehicle.GetComponent<MechManager>() is { } mech) mech.Deactivate();
        else if (vehicle.GetComponent<AirplaneManager>() is { } airplane) airplane.Deactivate();
    }

    partial void StateOfPart(GameObject vehicle, ref string state)
    {
        if (vehicle.GetComponent<AirplaneController>() is { } flight)
        {
            state = $"  throttle {flight.Throttle * 100f:F0} %{(flight.IsStucked ? "  stuck: Backspace resets" : string.Empty)}";
            return;
        }
        // A tank or a mech without a technology gives null here and falls to the last arm, so the
        // overlay line ends after the speed.
        var technology = vehicle.GetComponent<MechController>()?.technology;
        state = technology switch
        {
            MechRoller roller => $"  roller {roller.state}  (V)",
            MechJetpack jetpack => $"  jetpack {jetpack.State}  (V, Space, Left Ctrl)",
            _ => string.Empty,
        };
    }
}
