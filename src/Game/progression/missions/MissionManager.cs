using Engine;

namespace App.Missions;

/// <summary>The job missions. None run yet: no mission is ever the active one.</summary>
public class MissionManager : Behaviour
{
    /// <summary>Whether the mission of <paramref name="missionKey"/> is the one running.</summary>
    public virtual bool CompareMission(int missionKey) => false;

    /// <summary>Ends the mission of <paramref name="missionKey"/> as won or lost.</summary>
    public virtual void FinishMission(int missionKey, bool success)
    {
    }
}
