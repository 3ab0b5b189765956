using App.Util;

namespace App.Quests;

/// <summary>A text step: it ends in the first frame the game runs, so after its notification is closed.</summary>
public class ObjectiveText : GameplayObjective
{
    private Pauser? pauser;

    protected override void OnInitialized() => pauser = ServiceLocator.Get<Pauser>();

    protected override void OnUpdate(float deltaTime)
    {
        bool paused = pauser is not null ? pauser.IsGamePaused : Time.TimeScale == Pauser.PAUSE_TIME_SCALE;
        if (!paused) Finish();
    }
}
