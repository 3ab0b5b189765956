namespace App.Vehicles.Car;

/// <summary>A vehicle's job offers, as the HUD's job hint reads them.</summary>
public interface IJobDispatcher
{
    /// <summary>Whether the vehicle offers jobs now (the hero took them with the job key, or the on-screen modes).</summary>
    bool OnDuty { get; }

    /// <summary>Whether the running job mission is this vehicle's.</summary>
    bool OwnMissionRunning { get; }
}
