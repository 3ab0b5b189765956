using System.Numerics;
using App.Quests;
using App.Settings;
using App.Spawn.Pooling;
using App.Vehicles;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Progression;

/// <summary>
/// "Services/Quests" with the quests the city can play (each quest an object named by its id, its objectives as
/// children in play order) and the quest manager with the givers in their order. The quests are built in the order
/// of the quest settings, so the cars' bays are handed out in that order; each quest at the wheel starts with a car
/// waiting in a kerbside bay of its own.
/// </summary>
internal sealed class QuestsContributor : ICityContributor
{
    public const string MorningPapers = "u_morning_papers";
    public const string Stakeout = "u_stakeout";
    public const string TestDrive = "u_test_drive";
    public const string TheLift = "u_the_lift";
    public const string CleanUp = "u_clean_up";
    public const string TheTail = "u_the_tail";
    public const string RingRun = "r_ring_run";
    public const string CarDelivery = "r_car_delivery";
    public const string MakeNoise = "r_make_noise";
    public const string Pickups = "r_pickups";

    /// <summary>How far the parcels lie from the Skatepark walk point at most, and how far apart at least.</summary>
    public const float ParcelRadius = 60f, ParcelSpacing = 8f;

    /// <summary>How far along the sidewalk from the hospital's walk point the informant stands.</summary>
    public const float InformantOffset = 4f;

    /// <summary>The delivery zones: the test drive's on its car's bay, the car delivery's on the airfield apron.</summary>
    public static readonly Vector3 BayZone = new(8f, 4f, 8f), ApronZone = new(12f, 4f, 12f);

    public string Name => "Quests";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var services = SceneSearch.Root(b, "Services").Transform;
        var quests = b.CreateObject("Quests", services).Transform;
        var places = new QuestPlaces(context);
        var car = FirstCar(context);

        BuildMorningPapers(b, quests, places);
        BuildStakeout(b, quests, places);
        BuildTestDrive(b, quests, places, car);
        BuildTheLift(b, quests, places, car);
        BuildCleanUp(b, quests, places);
        BuildTheTail(b, quests, places, car);
        BuildRingRun(b, quests, places, car);
        BuildCarDelivery(b, quests, places, car);
        BuildMakeNoise(b, quests, places);
        BuildPickups(b, quests, places);

        var givers = SceneSearch.All(context.Scene).Select(go => go.GetComponent<QuestProvider>()).Where(p => p is not null).Select(p => p!).ToList();
        b.CreateObject("QuestManager", services).AddComponent<QuestManager>(m =>
        {
            m.questsContainer = quests.GameObject;
            m.questProviders = givers;
        });
    }

    /// <summary>The first car of the vehicle registry (the sedan), which every quest and crime car is made from.</summary>
    public static VehicleTemplateRef? FirstCar(CityBuildContext context)
    {
        var entry = SceneSearch.Component<TemplatesContainer>(context.Scene)?.vehicleTemplates.templates.FirstOrDefault();
        if (entry?.template is null) context.Log.Error("The vehicle registry lists no car; the car quests and crime cars are left out.");
        return entry?.template is null ? null : entry;
    }

    private static GameObject Quest(SceneBuilder b, Transform parent, string id)
    {
        var quest = b.CreateObject(id, parent);
        quest.AddComponent<Quest>(q => q.questID = id);
        return quest;
    }

    /// <summary>An objective under a quest at a pose; every objective names its quest in its dialogs' header.</summary>
    private static T Objective<T>(SceneBuilder b, GameObject quest, string name, Vector3 position, int nameID, Action<T> configure, float yaw = 0f)
        where T : GameplayObjective, new()
    {
        var go = b.CreateObject(name, quest.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = new Pose(position, yaw).Rotation;
        return go.AddComponent<T>(o =>
        {
            o.dialogHeaderTextID = nameID;
            configure(o);
        });
    }

    /// <summary>A bare child object at a world pose, for the steps that take a point as a transform.</summary>
    private static Transform Point(SceneBuilder b, GameObject owner, string name, Pose pose)
    {
        var go = b.CreateObject(name, owner.Transform);
        go.Transform.Position = pose.Position;
        go.Transform.Rotation = pose.Rotation;
        return go.Transform;
    }

    /// <summary>A placed quest item under a collect step: an object named by its template, built by it, at a point.</summary>
    private static void PlaceItem(SceneBuilder b, ObjectiveCollect collect, string template, Vector3 at)
    {
        var item = b.CreateObject(template, collect.Transform);
        b.World.Templates.Get(template)?.Build(item);
        item.Transform.Position = at;
    }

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

    // Read the note, pick up the papers on the plaza and hand them to the man at the skatepark.
    private static void BuildMorningPapers(SceneBuilder b, Transform parent, QuestPlaces places)
    {
        const int NameID = 7300;
        if (places.Landmark("Plaza", "the quest " + MorningPapers) is not { } plaza || places.Landmark("Skatepark", "the quest " + MorningPapers) is not { } skatepark) return;
        var quest = Quest(b, parent, MorningPapers);
        Objective<ObjectiveText>(b, quest, "News", plaza.WalkPoint, NameID, o => o.longDescriptionID = 7302);
        var collect = Objective<ObjectiveCollect>(b, quest, "CollectPapers", plaza.WalkPoint, NameID, o => o.shortDescriptionID = 7303);
        PlaceItem(b, collect, QuestItemTemplates.Papers, plaza.WalkPoint);
        Objective<ObjectiveDeliverTo>(b, quest, "DeliverPapers", skatepark.WalkPoint, NameID, o =>
        {
            o.humanToSpawn = EnemyType.Civil;
            o.despawnOnFinish = false;
            o.shortDescriptionID = 7304;
        });
    }

    // Reach the hospital, wait there without wandering off, then talk to the informant.
    private static void BuildStakeout(SceneBuilder b, Transform parent, QuestPlaces places)
    {
        const int NameID = 7310;
        if (places.Landmark("Hospital", "the quest " + Stakeout) is not { } hospital) return;
        var quest = Quest(b, parent, Stakeout);
        Objective<ObjectiveGoTo>(b, quest, "GoToHospital", hospital.WalkPoint, NameID, o =>
        {
            o.minDistance = 3f;
            o.shortDescriptionID = 7312;
        });
        Objective<ObjectiveWait>(b, quest, "WaitAtHospital", hospital.WalkPoint, NameID, o =>
        {
            o.timeLimit = 20f;
            o.maxDistance = 6f;
            o.failDistance = 25f;
            o.shortDescriptionID = 7313;
            o.longDescriptionID = 7314;
        });
        Objective<ObjectiveTalkTo>(b, quest, "TalkToInformant", QuestPlaces.AlongSidewalk(hospital, InformantOffset), NameID, o =>
        {
            o.humanToSpawn = EnemyType.Civil;
            o.despawnOnFinish = true;
            o.shortDescriptionID = 7315;
        });
    }

    // Deal with the thug at the north landfill, then come back to the plaza.
    private static void BuildCleanUp(SceneBuilder b, Transform parent, QuestPlaces places)
    {
        const int NameID = 7340;
        if (places.Landmark("NorthLandfill", "the quest " + CleanUp) is not { } landfill || places.Landmark("Plaza", "the quest " + CleanUp) is not { } plaza) return;
        var quest = Quest(b, parent, CleanUp);
        Objective<ObjectiveKillTarget>(b, quest, "KillThug", landfill.WalkPoint, NameID, o =>
        {
            o.enemyType = EnemyType.Civil;
            o.isWalking = false;
            o.timeLimit = 300f;
            o.shortDescriptionID = 7342;
            o.longDescriptionID = 7343;
        });
        Objective<ObjectiveGoTo>(b, quest, "ReturnToPlaza", plaza.WalkPoint, NameID, o =>
        {
            o.minDistance = 3f;
            o.shortDescriptionID = 7344;
        });
    }

    // Get the police's attention, then reach the hospital within three minutes.
    private static void BuildMakeNoise(SceneBuilder b, Transform parent, QuestPlaces places)
    {
        const int NameID = 7380;
        if (places.Landmark("Hospital", "the quest " + MakeNoise) is not { } hospital) return;
        var quest = Quest(b, parent, MakeNoise);
        Objective<ObjectiveCrime>(b, quest, "Crime", hospital.WalkPoint, NameID, o =>
        {
            o.numberOfStars = 2;
            o.shortDescriptionID = 7383;
            o.longDescriptionID = 7382;
        });
        Objective<ObjectiveGoTo>(b, quest, "GoToHospital", hospital.WalkPoint, NameID, o =>
        {
            o.minDistance = 3f;
            o.timeLimit = 180f;
            o.shortDescriptionID = 7384;
        });
    }

    // Three parcels on open ground around the skatepark, well apart.
    private static void BuildPickups(SceneBuilder b, Transform parent, QuestPlaces places)
    {
        if (places.Landmark("Skatepark", "the quest " + Pickups) is not { } skatepark) return;
        var spots = places.WalkablePoints(skatepark.WalkPoint, ParcelRadius, ParcelSpacing, 3);
        if (spots.Count < 3)
        {
            b.World.Log.Warning("Only {0} open spots lie near the skatepark; the quest {1} is left out.", spots.Count, Pickups);
            return;
        }
        var quest = Quest(b, parent, Pickups);
        var collect = Objective<ObjectiveCollect>(b, quest, "CollectParcels", skatepark.WalkPoint, 7390, o =>
        {
            o.timeLimit = 240f;
            o.shortDescriptionID = 7392;
        });
        foreach (var spot in spots) PlaceItem(b, collect, QuestItemTemplates.Parcel, spot);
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
