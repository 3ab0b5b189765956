using App.SaveSystem;
using Engine;

namespace App.Player.CharacterSelector;

/// <summary>
/// The menu's heroes: one shows at a time; the arrows step through them, a swatch colours the one shown, Select
/// saves the choice, Back shows the saved one again. Every hero but the first is locked until the video is watched.
/// </summary>
public sealed class PlayerSwitch : Behaviour
{
    public const string UnlockKey = "UnlockMecha";
    public const string VideoMethod = "WatchVideoUnlockMecha";
    public const string VideoAnswer = nameof(WatchVideoUnlockMechaAward);

    public GameObject?[] players = Array.Empty<GameObject?>();
    public GameObject? watchVideo;

    /// <summary>The Select button, hidden while the hero shown is locked (the offer shows in its place).</summary>
    public GameObject? selectButton;

    public PlayerModel? playerModel;
    public PlayerSaveEntity? playerSave;
    public int currentIndex;
    public bool isUnlock;

    /// <summary>Whether the hero shown may not be chosen yet.</summary>
    public bool CurrentLocked => currentIndex != 0 && !isUnlock;

    public PlayerColorManager? CurrentColors => Hero(currentIndex)?.GetComponent<PlayerColorManager>();

    protected override void Awake()
    {
        playerModel = ServiceLocator.GetPlayerModel();
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        int saved = HeroIndex.Checked(playerSave, players.Length, World.Log);
        Activate(saved);
        if (playerSave is not null) CurrentColors?.SetColorIndex(playerSave.colorIndex);
        isUnlock = PlayerPref.GetInt(UnlockKey) > 0;
        RefreshOffer();
    }

    public void Activate(int index)
    {
        if (players.Length == 0) return;
        for (int i = 0; i < players.Length; i++)
            if (i != index && players[i].Alive() && players[i]!.ActiveSelf) players[i]!.SetActive(false);
        currentIndex = index;
        var hero = Hero(index);
        if (hero is null) return;
        if (hero.GetComponent<PlayerController>() is { } controller) controller.controlled = false;
        if (!hero.ActiveSelf) hero.SetActive(true);
        playerModel?.SetPlayer(hero);
    }

    public void MoveRight() => Move(currentIndex + 1 >= players.Length ? 0 : currentIndex + 1);

    public void MoveLeft() => Move(currentIndex - 1 < 0 ? players.Length - 1 : currentIndex - 1);

    private void Move(int index)
    {
        if (players.Length == 0) return;
        Activate(index);
        PrepareColor();
        RefreshOffer();
    }

    /// <summary>The saved hero shows in the saved colour, any other in colour 0.</summary>
    public void PrepareColor()
    {
        var colors = CurrentColors;
        if (colors is null || playerSave is null) return;
        colors.SetColorIndex(currentIndex == playerSave.characterIndex ? playerSave.colorIndex : 0);
    }

    /// <summary>Saves the hero shown and his colour; a locked hero is not saved.</summary>
    public void SaveCurrent()
    {
        if (playerSave is null) return;
        if (CurrentLocked)
        {
            Log.Info(this, "Hero {0} is locked; watch the video to unlock it.", currentIndex);
            return;
        }
        playerSave.characterIndex = currentIndex;
        if (CurrentColors is { ColorIndex: >= 0 } colors) playerSave.colorIndex = colors.ColorIndex;
        playerSave.Save(true);
    }

    /// <summary>Shows the saved hero in the saved colour again.</summary>
    public void Revert()
    {
        if (playerSave is null) return;
        Activate(HeroIndex.Checked(playerSave, players.Length, World.Log));
        CurrentColors?.SetColorIndex(playerSave.colorIndex);
        RefreshOffer();
    }

    public void WatchVideo() => PlatformServices.Of(World).Bridge.Ask(VideoMethod, this, VideoAnswer);

    public void WatchVideoUnlockMecha()
    {
    }

    /// <summary>The bridge's answer to the pending video: every hero is free from now on.</summary>
    [CallableByName]
    public void WatchVideoUnlockMechaAward()
    {
        isUnlock = true;
        PlayerPref.SetInt(UnlockKey, 1);
        RefreshOffer();
    }

    private void RefreshOffer()
    {
        bool offer = CurrentLocked;
        if (watchVideo.Alive() && watchVideo!.ActiveSelf != offer) watchVideo.SetActive(offer);
        if (selectButton.Alive() && selectButton!.ActiveSelf == offer) selectButton.SetActive(!offer);
    }

    private GameObject? Hero(int index) => index >= 0 && index < players.Length && players[index].Alive() ? players[index] : null;
}

/// <summary>The saved hero's index, checked against the heroes there are.</summary>
public static class HeroIndex
{
    /// <summary>The stored index, or 0 with a warning and the corrected value saved when it names no hero.</summary>
    public static int Checked(PlayerSaveEntity? save, int heroes, Logger log)
    {
        if (save is null || heroes <= 0) return 0;
        if (save.characterIndex >= 0 && save.characterIndex < heroes) return save.characterIndex;
        log.Warning("Saved hero {0} is not one of the {1} heroes; hero 0 is used.", save.characterIndex, heroes);
        save.characterIndex = 0;
        save.Save(true);
        return 0;
    }
}
