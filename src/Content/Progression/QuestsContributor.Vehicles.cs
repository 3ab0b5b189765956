using System.Numerics;
using App.Quests;
using App.Settings;
using App.Spawn.Pooling;
using App.Vehicles;
using Content.City;
using Engine;

namespace Content.Progression;

/// <summary>The quests at the wheel: each starts with a car waiting in a kerbside bay of its own.</summary>
internal sealed partial class QuestsContributor
{
    /// <summary>The delivery zones: the test drive's on its car's bay, the car delivery's on the airfield apron.</summary>
    public static readonly Vector3 BayZone = new(8f, 4f, 8f), ApronZone = new(12f, 4f, 12f);

    /// <summary>The step that hands out the quest's car, made from the registry's first car, standing in a bay.</summary>
    public static ObjectiveUseVehicle UseCar(SceneBuilder b, GameObject quest, ParkingBaySite bay, VehicleTemplateRef car, int nameID) =>
        Objective<ObjectiveUseVehicle>(b, quest, "GetInCar", bay.Pose.Position, nameID, o =>
        {
            o.vehicleToSpawn = car.template;
            o.shortDescriptionID = 7322;
        }, bay.Pose.Yaw);

    // The zone is a trigger that cars drive into; off the ray layers, so shots and the camera pass through it.
    private static void DeliveryZone(ObjectiveDeliverVehicle step, Vector3 size)
    {
        QuestZoneVisuals.AddDeliveryZone(step.GameObject, size);
        step.GameObject.Layer = CityLayers.IgnoreRaycast;
    }

    // A spin past the hospital and the skatepark, back to the plaza, and the car parked in its bay again.
    private static void BuildTestDrive(SceneBuilder b, Transform parent, QuestPlaces places, VehicleTemplateRef? car)
    {
        const int NameID = 7320;
        const float Reach = 6f;
        string what = "the quest " + TestDrive;
        if (car is null || places.Landmark("Plaza", what) is not { } plaza || places.Landmark("Hospital", what) is not { } hospital
            || places.Landmark("Skatepark", what) is not { } skatepark || places.TakeBay(plaza.DrivePoint) is not { } bay) return;
        var quest = Quest(b, parent, TestDrive);
        UseCar(b, quest, bay, car, NameID);
        var route = new[] { ("Hospital", hospital.DrivePoint), ("Skatepark", skatepark.DrivePoint), ("Plaza", plaza.DrivePoint) };
        var drive = Objective<ObjectiveDriveTo>(b, quest, "DriveRoute", route[0].Item2, NameID, o =>
        {
            o.reachDistance = Reach;
            o.timeLimit = 240f;
            o.shortDescriptionID = 7323;
        });
        foreach (var (name, at) in route) QuestZoneVisuals.Waypoint(b, drive.Transform, name, at, Reach);
        var park = Objective<ObjectiveDeliverVehicle>(b, quest, "ParkCar", bay.Pose.Position, NameID, o =>
        {
            o.deliveryData = [new ObjectiveDeliverVehicle.DeliveryData { VehicleType = VehicleType.Car, Amount = 1 }];
            o.longDescriptionID = 7324;
        }, bay.Pose.Yaw);
        DeliveryZone(park, BayZone);
    }

    // A passenger waiting at the taxi spot by the hospital, dropped off at the one by the skatepark.
    private static void BuildTheLift(SceneBuilder b, Transform parent, QuestPlaces places, VehicleTemplateRef? car)
    {
        const int NameID = 7330;
        string what = "the quest " + TheLift;
        if (car is null || places.Landmark("Hospital", what) is not { } hospital || places.Landmark("Skatepark", what) is not { } skatepark) return;
        var pickUp = places.NearestTaxiSpot(hospital.WalkPoint, t => !t.IsHospital);
        var dropOff = pickUp is null ? null : places.NearestTaxiSpot(skatepark.WalkPoint, t => t.Id != pickUp.Id);
        if (pickUp is null || dropOff is null)
        {
            b.World.Log.Warning("The city has too few taxi spots; {0} is left out.", what);
            return;
        }
        if (places.TakeBay(hospital.DrivePoint) is not { } bay) return;
        var quest = Quest(b, parent, TheLift);
        UseCar(b, quest, bay, car, NameID);
        // The car stops in the lane beside the spot: the kerb point itself lies beyond a parking lane on the streets.
        var pick = Objective<ObjectivePickupPassenger>(b, quest, "PickUpPassenger", places.NearestLane(pickUp.KerbPoint).Position, NameID, o =>
        {
            o.passengerType = EnemyType.Civil;
            o.runToVehicle = true;
            o.shortDescriptionID = 7332;
        }, pickUp.Waiter.Yaw);
        pick.passengerPosition = Point(b, pick.GameObject, "PassengerPosition", pickUp.Waiter);
        var drop = Objective<ObjectiveDropOffPassenger>(b, quest, "DropOffPassenger", dropOff.KerbPoint, NameID, o =>
        {
            o.minDistance = 6f;
            o.despawnPassenger = true;
            o.shortDescriptionID = 7333;
        }, dropOff.Waiter.Yaw);
        drop.passengerGoTo = Point(b, drop.GameObject, "PassengerGoTo", dropOff.Waiter);
    }

    // A car that pulls out of the skatepark's kerb lane, followed for a minute.
    private static void BuildTheTail(SceneBuilder b, Transform parent, QuestPlaces places, VehicleTemplateRef? car)
    {
        const int NameID = 7350;
        if (car is null || places.Landmark("Skatepark", "the quest " + TheTail) is not { } skatepark || places.TakeBay(skatepark.DrivePoint) is not { } bay) return;
        var quest = Quest(b, parent, TheTail);
        UseCar(b, quest, bay, car, NameID);
        var start = new Pose(skatepark.DrivePoint, places.LaneYaw(skatepark.DrivePoint));
        var follow = Objective<ObjectiveFollowVehicle>(b, quest, "FollowCar", start.Position, NameID, o =>
        {
            o.vehicleTemplate = car;
            o.timeLimit = 60f;
            o.successDistance = 50f;
            o.autoFailDistance = 100f;
            o.shortDescriptionID = 7352;
            o.longDescriptionID = 7353;
        }, start.Yaw);
        follow.spawnPoint = Point(b, follow.GameObject, "SpawnPoint", start);
    }

    // Round the ring road clockwise against the clock, from the corner or junction nearest the car.
    private static void BuildRingRun(SceneBuilder b, Transform parent, QuestPlaces places, VehicleTemplateRef? car)
    {
        const int NameID = 7360;
        const float Reach = 8f;
        if (car is null || places.Landmark("MidtownSouthWest", "the quest " + RingRun) is not { } midtown || places.TakeBay(midtown.DrivePoint) is not { } bay) return;
        var circuit = places.RingCircuit(bay.Pose.Position);
        var quest = Quest(b, parent, RingRun);
        UseCar(b, quest, bay, car, NameID);
        var drive = Objective<ObjectiveDriveTo>(b, quest, "DriveCircuit", circuit.FirstOrDefault(bay.Pose.Position), NameID, o =>
        {
            o.reachDistance = Reach;
            o.timeLimit = 240f;
            o.shortDescriptionID = 7362;
        });
        for (int i = 0; i < circuit.Count; i++) QuestZoneVisuals.Waypoint(b, drive.Transform, "Waypoint" + (i + 1), circuit[i], Reach);
    }

    // A car taken from midtown to the airfield apron and left in the marked area.
    private static void BuildCarDelivery(SceneBuilder b, Transform parent, QuestPlaces places, VehicleTemplateRef? car)
    {
        const int NameID = 7370;
        string what = "the quest " + CarDelivery;
        if (car is null || places.Landmark("MidtownSouthWest", what) is not { } midtown || places.Landmark("AirfieldApron", what) is not { } apron
            || places.TakeBay(midtown.DrivePoint) is not { } bay) return;
        var quest = Quest(b, parent, CarDelivery);
        UseCar(b, quest, bay, car, NameID);
        var deliver = Objective<ObjectiveDeliverVehicle>(b, quest, "DeliverCar", apron.DrivePoint, NameID, o =>
        {
            o.deliveryData = [new ObjectiveDeliverVehicle.DeliveryData { VehicleType = VehicleType.Car, Amount = 1 }];
            o.longDescriptionID = 7372;
        }, places.LaneYaw(apron.DrivePoint));
        DeliveryZone(deliver, ApronZone);
    }
}
