using App.Missions;
using App.Quests;
using Content.City;
using Content.Foundation;

namespace Content.Progression;

/// <summary>The job missions and the police job's pool of crime objectives under "Services".</summary>
internal sealed class MissionsContributor : ICityContributor
{
    public const int EliminateTextID = 7501;
    public static readonly string[] KillPlaces = { "Plaza", "Hospital", "NorthLandfill" };

    public string Name => "Missions";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var services = SceneSearch.Root(b, "Services").Transform;
        b.CreateObject("MissionManager", services).AddComponent<MissionManager>();
        var pool = b.CreateObject("CrimeObjectives", services);
        foreach (var place in KillPlaces)
        {
            var landmark = context.Layout.Sites.Landmarks.FirstOrDefault(l => l.Name == place);
            if (landmark is null)
            {
                context.Log.Warning("The city has no landmark '{0}'; its crime objective is left out.", place);
                continue;
            }
            var objective = b.CreateObject("Eliminate" + place, pool.Transform);
            objective.Transform.Position = landmark.WalkPoint;
            objective.AddComponent<ObjectiveKillTarget>(o =>
            {
                o.isWalking = true;
                o.shortDescriptionID = EliminateTextID;
            });
        }
        pool.AddComponent<CrimeObjectives>();
    }
}
