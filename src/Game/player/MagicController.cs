using App.Player.FightSystem;
using Engine;

namespace App.Player;

/// <summary>Turns the magic button into a magic fight move that holds the hero's ordinary fight step for 2.8 s.</summary>
public sealed class MagicController : Behaviour
{
    public const float MagicDelay = 2.8f;

    public AdvancedFightController? advancedFightController;
    public readonly DurationTimer checkMagicDelayTimer = new();

    /// <summary>A magic move is under way.</summary>
    public bool action;

    protected override void Awake() => advancedFightController = this.GetComponentSafe<AdvancedFightController>();

    public void Run()
    {
        action = true;
        advancedFightController?.Run();
        advancedFightController?.Control(true, true, true);
        checkMagicDelayTimer.Run(MagicDelay);
    }

    public bool MagicRun() => action;

    protected override void Update()
    {
        if (!action || !checkMagicDelayTimer.Done()) return;
        action = false;
        checkMagicDelayTimer.Stop();
    }
}
