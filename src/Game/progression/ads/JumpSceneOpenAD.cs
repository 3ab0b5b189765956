using Engine;

/// <summary>
/// Asks for the interstitials of its screen each time the screen is enabled. With <see cref="isPauseGameUI"/> set,
/// the first game-screen or lose request is skipped once, so the game screen's first showing asks for nothing.
/// </summary>
public sealed class JumpSceneOpenAD : Behaviour
{
    public bool scene;
    public bool paus;
    public bool homePage;
    public bool gameplay;
    public bool gameUI;
    public bool isPauseGameUI;
    public bool taskUI;
    public bool playerDeath;
    public bool lose;

    protected override void OnEnable()
    {
        var ad = OpenAD.Instance;
        if (scene) ad.YSAD("OpenScene");
        if (paus) ad.YSAD("OpenPaus");
        if (homePage) ad.YSAD("HomePage");
        if (gameplay) ad.YSAD("OpenPlayGame");
        if (gameUI && !SkipOnce()) ad.YSAD("OpenGameUI");
        if (taskUI) ad.YSAD("OpenTask");
        if (playerDeath) ad.YSAD("PlayerDeath");
        if (lose && !SkipOnce()) ad.YSAD("PlayerDeath");
    }

    private bool SkipOnce()
    {
        if (!isPauseGameUI) return false;
        isPauseGameUI = false;
        return true;
    }

    public void OpenScene() { }
    public void PlayerDeath() { }
    public void OpenPaus() { }
    public void HomePage() { }
    public void OpenPlayGame() { }
    public void OpenGameUI() { }
    public void OpenTask() { }
}
