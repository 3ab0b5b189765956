using System.Numerics;
using App.Quests;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Progression;

/// <summary>
/// "Services/Quests" with the quests the city can play (each quest an object named by its id, its objectives as
/// children in play order) and the quest manager with the givers in their order.
/// </summary>
internal sealed class QuestsContributor : ICityContributor
{
    public const string MakeNoise = "r_make_noise";
    public const string Pickups = "r_pickups";

    public string Name => "Quests";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var services = SceneSearch.Root(b, "Services").Transform;
        var quests = b.CreateObject("Quests", services);
        var hospital = Landmark(context, "Hospital");
        if (hospital is not null) BuildMakeNoise(b, quests.Transform, hospital.WalkPoint);
        BuildPickups(b, quests.Transform, context.Layout.Sites.Skatepark);

        var givers = SceneSearch.All(context.Scene).Select(go => go.GetComponent<QuestProvider>()).Where(p => p is not null).Select(p => p!).ToList();
        b.CreateObject("QuestManager", services).AddComponent<QuestManager>(m =>
        {
            m.questsContainer = quests;
            m.questProviders = givers;
        });
    }

    private static LandmarkSite? Landmark(CityBuildContext context, string name)
    {
        var landmark = context.Layout.Sites.Landmarks.FirstOrDefault(l => l.Name == name);
        if (landmark is null) context.Log.Warning("The city has no landmark '{0}'; its quest is left out.", name);
        return landmark;
    }

    private static GameObject Quest(SceneBuilder b, Transform parent, string id)
    {
        var quest = b.CreateObject(id, parent);
        quest.AddComponent<Quest>(q => q.questID = id);
        return quest;
    }

    private static T Objective<T>(SceneBuilder b, GameObject quest, string name, Vector3 position, int nameID, Action<T> configure) where T : GameplayObjective, new()
    {
        var go = b.CreateObject(name, quest.Transform);
        go.Transform.Position = position;
        return go.AddComponent<T>(o =>
        {
            o.dialogHeaderTextID = nameID;
            configure(o);
        });
    }

    // Get the police's attention, then reach the hospital within three minutes.
    private static void BuildMakeNoise(SceneBuilder b, Transform parent, Vector3 hospital)
    {
        var quest = Quest(b, parent, MakeNoise);
        Objective<ObjectiveCrime>(b, quest, "Crime", hospital, 7380, o =>
        {
            o.numberOfStars = 2;
            o.shortDescriptionID = 7383;
            o.longDescriptionID = 7382;
        });
        Objective<ObjectiveGoTo>(b, quest, "GoToHospital", hospital, 7380, o =>
        {
            o.minDistance = 3f;
            o.timeLimit = 180f;
            o.shortDescriptionID = 7384;
        });
    }

    // Three parcels on the skatepark's floor, 8 m or more apart.
    private static void BuildPickups(SceneBuilder b, Transform parent, SkateparkSite park)
    {
        var quest = Quest(b, parent, Pickups);
        var centre = park.Floor.Center(park.FloorHeight);
        var collect = Objective<ObjectiveCollect>(b, quest, "CollectParcels", centre, 7390, o =>
        {
            o.timeLimit = 240f;
            o.shortDescriptionID = 7392;
        });
        foreach (var offset in ParcelOffsets(park))
        {
            var parcel = b.CreateObject(QuestItemTemplates.Parcel, collect.Transform);
            b.World.Templates.Get(QuestItemTemplates.Parcel)?.Build(parcel);
            parcel.Transform.Position = centre + offset;
        }
    }

    /// <summary>Three points on the floor, 8 m or more apart and well inside its edges.</summary>
    public static Vector3[] ParcelOffsets(SkateparkSite park)
    {
        float x = MathF.Max(4f, (park.Floor.Width / 2f) - 6f);
        float z = MathF.Max(4f, (park.Floor.Depth / 2f) - 6f);
        return new[] { new Vector3(-x, 0f, -z), new Vector3(x, 0f, -z), new Vector3(0f, 0f, z) };
    }
}
