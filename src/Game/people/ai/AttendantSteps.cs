using App.AI.Monitor;
using App.Player;
using App.Vehicles;

namespace App.AI;

/// <summary>The way back to the own vehicle that policemen and paramedics share.</summary>
internal static class AttendantSteps
{
    public const float DoorDelay = 0.8f;

    /// <summary>Walks to the vehicle's handle and, once it stands still and the driver can get in, gets in after the door delay.</summary>
    public static void BackToVehicle(AbstractAIScript module, NavmeshWalker walker, VehicleComponents vehicle, AbstractVehicleDriver? driver, DurationTimer openDoorsTimer)
    {
        var handle = vehicle.handleTrigger;
        if (handle is null) return;
        if (!ReferenceEquals(walker.TargetTransform, handle)) walker.FollowTransform(module, handle, NavmeshWalkerSpeed.Walk, 0f);
        if (driver is null || !driver.Runnable(true) || !vehicle.OpenableVelocity()) return;
        if (openDoorsTimer.Done())
        {
            walker.Stop();
            driver.Run(true, true, false);
            openDoorsTimer.Stop();
            return;
        }
        if (!ReferenceEquals(walker.TargetTransform, handle)) walker.FollowTransform(module, handle, NavmeshWalkerSpeed.Walk, 0f);
        if (!openDoorsTimer.Running()) openDoorsTimer.Run(DoorDelay);
    }

    /// <summary>
    /// Every 3 s while the module has no body: the search within 30 m (dead people only when
    /// <paramref name="deadPeopleOnly"/>); a find is approached at a run.
    /// </summary>
    public static void Search(AbstractAIScript module, NavmeshWalker walker, DurationTimer checkDeathsTimer, DeathEnemiesMonitor? monitor, bool deadPeopleOnly, ref DeathTarget target)
    {
        if (!checkDeathsTimer.Running()) checkDeathsTimer.Run(SearchInterval);
        if (!checkDeathsTimer.Done()) return;
        checkDeathsTimer.Run(SearchInterval);
        if (monitor is null) return;
        var origin = module.ComponentsRoot.Position;
        target = deadPeopleOnly ? monitor.FindHealthTarget(origin, SearchRadius) : monitor.FindAnyTarget(origin, SearchRadius);
        if (target.IsValid()) walker.FollowTransform(module, target.TargetTransform!, NavmeshWalkerSpeed.Run, 0f);
    }

    public const float SearchInterval = 3f;
    public const float SearchRadius = 30f;
}
