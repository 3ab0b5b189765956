using App.Util;

namespace App.Vehicles.Car;

/// <summary>What a press of the job key asks of a job vehicle.</summary>
public enum JobDutyAction
{
    /// <summary>Now on duty: offer a job in this frame.</summary>
    OfferNow,

    /// <summary>Off duty with the vehicle's job running: the job fails.</summary>
    FailMission,

    /// <summary>Off duty with no job of its own running: no more offers.</summary>
    StopOffers,
}

/// <summary>
/// Whether a job vehicle offers jobs. On the keyboard the hero takes and leaves them with the job key, so a player
/// who only wants to drive is not handed job after job; the on-screen modes have no such key and stay on duty.
/// Duty belongs to the vehicle and outlives the hero's leaving it.
/// </summary>
public sealed class JobDuty
{
    /// <summary>A duty that starts off in keyboard mode and on in the on-screen modes.</summary>
    public JobDuty(bool keyboard) => OnDuty = !keyboard;

    public bool OnDuty { get; private set; }

    /// <summary>A duty for the control mode in use, made at the vehicle's first drive.</summary>
    public static JobDuty ForControlMode() => new(InputUtils.GetControlMode() == ControlMode.Keyboard);

    /// <summary>Whether <paramref name="duty"/> is on; before the first drive made one, what a new one would start as.</summary>
    public static bool IsOn(JobDuty? duty) => duty?.OnDuty ?? InputUtils.GetControlMode() != ControlMode.Keyboard;

    /// <summary>The job key went down while the hero drives the vehicle.</summary>
    public JobDutyAction Press(bool ownMissionRunning)
    {
        if (!OnDuty)
        {
            OnDuty = true;
            return JobDutyAction.OfferNow;
        }
        OnDuty = false;
        return ownMissionRunning ? JobDutyAction.FailMission : JobDutyAction.StopOffers;
    }
}
