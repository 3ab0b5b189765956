/*
 * Creates the mission manager and a pool object whose children are the crime objectives: people to
 * kill at landmarks' walk points, and cars to destroy in parking bays. Both loops go through one
 * QuestPlaces, which resolves landmark names and hands out bays. A place that can't be resolved is
 * skipped, so the pool may hold fewer objectives than the lists name.
 */
using App.Missions;
using App.Quests;
using App.Spawn.Pooling;
using Content.City;
using Content.Foundation;

namespace Content.Progression;

/// <summary>The job missions and the police job's pool of crime objectives under "Services".</summary>
internal sealed class MissionsContributor : ICityContributor
{
    public const int EliminateTextID = 7501;
    public const int DestroyCarTextID = 7502;
    /// <summary>
    /// A place may stand in both lists, as Plaza and Hospital do; the "Eliminate" and "DestroyCar"
    /// prefixes keep the object names distinct.
    /// </summary>
    public static readonly string[] KillPlaces = { "Plaza", "Hospital", "NorthLandfill" };
    public static readonly string[] CarPlaces = { "Skatepark", "Hospital", "Plaza" };

    public string Name => "Missions";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var services = SceneSearch.Root(b, "Services").Transform;
        b.CreateObject("MissionManager", services).AddComponent<MissionManager>();
        var pool = b.CreateObject("CrimeObjectives", services);
        var places = new QuestPlaces(context);
        foreach (var place in KillPlaces)
        {
            if (places.Landmark(place, "its crime objective") is not { } landmark) continue;
            var objective = b.CreateObject("Eliminate" + place, pool.Transform);
            objective.Transform.Position = landmark.WalkPoint;
            objective.AddComponent<ObjectiveKillTarget>(o =>
            {
                o.enemyType = EnemyType.Civil;
                o.isWalking = true;
                o.shortDescriptionID = EliminateTextID;
            });
        }
        // The stolen cars wait in bays of their own, after the quests have taken theirs.
        var car = QuestsContributor.FirstCar(context);
        // With no car to spawn the list is empty, which is also why the body can use car without a
        // null check.
        foreach (var place in car is null ? [] : CarPlaces)
        {
            // The landmark is tested first, so no bay is requested for a place that was not found.
            if (places.Landmark(place, "its crime objective") is not { } landmark || places.TakeBay(landmark.DrivePoint) is not { } bay) continue;
            var objective = b.CreateObject("DestroyCar" + place, pool.Transform);
            objective.Transform.Position = bay.Pose.Position;
            objective.Transform.Rotation = bay.Pose.Rotation;
            objective.AddComponent<ObjectiveDestroyVehicle>(o =>
            {
                o.vehicleToSpawn = car!.template;
                o.shortDescriptionID = DestroyCarTextID;
            });
        }
        // Added after both loops, when the objectives are already children of the pool.
        pool.AddComponent<CrimeObjectives>();
    }
}
