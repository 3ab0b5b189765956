/*
 * Counts the hero's deeds against targets and moves the city through its levels. Start loads
 * counts, targets and level from the preferences; afterwards the pridate methods and ProccessCoin
 * raise one counter each, store it and refresh its label. A counter that meets its target sets its
 * flag, and Update watches the five non-coin flags to double the targets or, after the last level,
 * to schedule the end of the game. Messages and level changes run through delayed calls by method
 * name, so their order in time matters.
 */
using System.Globalization;
using App.GameConfig;
using App.Player;
using App.SaveSystem;
using App.Settings;
using App.Util;
using Engine;

namespace App.Levels;

/// <summary>
/// The city's second progression: six counters (coins, gangsters, cops, cars, bikes, other vehicles) with their
/// targets on screen. Completing one pays a small reward; completing the five non-coin ones starts the next level
/// with doubled targets; after the fifth level, once every coin is taken, the game ends. The counts and targets
/// are plain stored integers, so they survive restarts.
/// </summary>
public sealed class QuestsManager : Behaviour
{
    public const int Levels = 5;
    private const string MenuScene = "Menu";

    public PlayerSaveEntity? playerSave;
    public GameConfigAsset? gameConfig;

    public Label? coiny;
    public Label? Gangster;
    public Label? streetCop;
    public Label? car;
    public Label? bike;
    public Label? vehicle;

    public int coinyy;
    public int gang;
    public int cop;
    public int carN;
    public int bikeN;
    public int vehicN;

    /// <summary>
    /// Equals LevelCoin.Count. Unlike the other targets it is neither stored nor doubled.
    /// </summary>
    public int coinyyMax = 31;
    public int gangMax = 3;
    public int copMax = 3;
    public int carNMax = 3;
    public int bikeNMax = 2;
    public int vehicNMax = 3;

    /// <summary>
    /// Each flag means that its counter has met the current target. The five non-coin flags are
    /// cleared together when a new level begins.
    /// </summary>
    public bool coinyyBool;
    public bool gangBool;
    public bool copBool;
    public bool carNBool;
    public bool bikeNBool;
    public bool vehicNBool;

    /// <summary>
    /// Set when the end is scheduled, so that Update does not schedule GameFinish again on each
    /// frame.
    /// </summary>
    public bool konec;
    public GameObject? konecHry;
    public GameObject? dalsiLevel;
    /// <summary>
    /// The number of completed levels: 0 during the first, and 5 once the last is done.
    /// </summary>
    public int questCounter;

    private bool started;

    private Preferences Prefs => World.Preferences;

    protected override void Start()
    {
        // In the menu nothing is loaded and started stays false, which keeps Update idle there.
        if (World.Scenes.ActiveScene.Name == MenuScene) return;
        var prefs = Prefs;
        // The coin key marks a game that has been set up before. The other counts need no first
        // value, as ReadCount falls back to 0.
        if (!prefs.HasKey("coiny"))
        {
            prefs.SetInt("coiny", 0);
            prefs.SetInt("carNMax", 3);
            prefs.SetInt("bikeNMax", 2);
            prefs.SetInt("vehicNMax", 3);
            prefs.SetInt("gangMax", 3);
            prefs.SetInt("copMax", 3);
        }
        coinyy = ReadCount("coiny");
        carN = ReadCount("carN");
        bikeN = ReadCount("bikeN");
        vehicN = ReadCount("vehicN");
        gang = ReadCount("gang");
        cop = ReadCount("cop");
        carNMax = ReadTarget("carNMax", 3);
        bikeNMax = ReadTarget("bikeNMax", 2);
        vehicNMax = ReadTarget("vehicNMax", 3);
        gangMax = ReadTarget("gangMax", 3);
        copMax = ReadTarget("copMax", 3);
        ShowAll();
        questCounter = StoredSetting.ReadInt(prefs, "questCounter", 0, 0, int.MaxValue);
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        gameConfig = ServiceLocator.Get<ConfigContainer>()?.GetGameConfig();
        if (carN != carNMax || bikeN != bikeNMax || vehicN != vehicNMax || gang != gangMax || cop != copMax)
        {
            // Flags the counters that were already complete when the game was left, so that
            // further deeds neither count nor pay for them again.
            checkingBool();
            dalsiLevelHide();
        }
        started = true;
    }

    private int ReadCount(string key) => StoredSetting.ReadInt(Prefs, key, 0, 0, int.MaxValue);

    // A target below 1 could never be met or would complete at once: it reads as the first level's.
    private int ReadTarget(string key, int fallback)
    {
        // Reads with the whole int range so that a value below 1 reaches the check here. A stored
        // carNMax of 0, for example, is reported and becomes 3.
        int value = StoredSetting.ReadInt(Prefs, key, fallback, int.MinValue, int.MaxValue);
        if (value >= 1) return value;
        Prefs.ReportUnusableValue(key, LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"Stored {key} {value} is below 1; {fallback} is used."));
        return fallback;
    }

    // ---- the counters ---------------------------------------------------------------------------------------

    public void ProccessCoin()
    {
        if (coinyy < coinyyMax)
        {
            coinyy++;
            // Adds to the stored number instead of writing coinyy, so a coin taken before Start
            // has read the counts does not overwrite them.
            Prefs.SetInt("coiny", ReadCount("coiny") + 1);
            Show(coiny, 5000, coinyy, coinyyMax);
        }
        // Coins pay no mission reward and show no message; their flag only lets Update end the
        // game after the last level.
        if (coinyy == coinyyMax) coinyyBool = true;
    }

    public void pridateCar() => Count(ref carN, carNMax, ref carNBool, car, 5003, "carN");

    public void pridateBike() => Count(ref bikeN, bikeNMax, ref bikeNBool, bike, 5004, "bikeN");

    public void pridateVehicle() => Count(ref vehicN, vehicNMax, ref vehicNBool, vehicle, 5005, "vehicN");

    public void pridateGang() => Count(ref gang, gangMax, ref gangBool, Gangster, 5001, "gang");

    public void pridateCop() => Count(ref cop, copMax, ref copBool, streetCop, 5002, "cop");

    /// <summary>
    /// Shared step of the five non-coin counters; the ref parameters let it change the caller's
    /// count and flag. With count 2 and target 3 it stores 3, shows 3/3, announces the completion
    /// and pays once, because the flag stops later calls at the top.
    /// </summary>
    private void Count(ref int count, int target, ref bool done, Label? label, int textId, string key)
    {
        if (done) return;
        if (count < target) count++;
        Show(label, textId, count, target);
        Prefs.SetInt(key, count);
        if (count == target)
        {
            done = true;
            // The inner Format puts the progress into the counter's own text, and the outer one
            // puts that into the message.
            ShowMessage(Format(5016, Format(textId, Progress(count, target))));
            Invoke(nameof(dalsiLevelHide), 2f);
            RewardMission();
        }
        checkingBool();
    }

    /// <summary>Sets the flags of the five non-coin counters that stand at their targets.</summary>
    public void checkingBool()
    {
        if (carN == carNMax) carNBool = true;
        if (bikeN == bikeNMax) bikeNBool = true;
        if (vehicN == vehicNMax) vehicNBool = true;
        if (gang == gangMax) gangBool = true;
        if (cop == copMax) copBool = true;
    }

    /// <summary>Pays 100, 150, 200 or 250 under the Brackwater title; nothing under any other.</summary>
    public void RewardMission()
    {
        if (gameConfig?.title != GameTitle.Brackwater || playerSave is null) return;
        int r = World.Random.Range(100, 300);
        // Integer division rounds down to a multiple of 50: 237 / 50 is 4, which pays 200.
        playerSave.score = ItemsCollector.AddMoney(playerSave.score, 50 * (r / 50));
        playerSave.Save(true);
    }

    // ---- levels ---------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!started || konec || !(carNBool && bikeNBool && vehicNBool && gangBool && copBool)) return;
        // Past the last level the count is held there while the coins are still missing.
        if (questCounter < Levels) questCounter++;
        if (questCounter < Levels)
        {
            Invoke(nameof(NextLevel), 2f);
            // The counts are kept, so a level continues from the last: cars go from 3/3 to 3/6,
            // and the targets run 3, 6, 12, 24, 48 over the five levels.
            gangMax *= 2;
            copMax *= 2;
            carNMax *= 2;
            bikeNMax *= 2;
            vehicNMax *= 2;
            ShowAll();
            // Without this reset the next frame would finish another level at once, and Count
            // would ignore further deeds.
            carNBool = bikeNBool = vehicNBool = gangBool = copBool = false;
            Prefs.SetInt("gangMax", gangMax);
            Prefs.SetInt("copMax", copMax);
            Prefs.SetInt("carNMax", carNMax);
            Prefs.SetInt("bikeNMax", bikeNMax);
            Prefs.SetInt("vehicNMax", vehicNMax);
        }
        else if (coinyyBool)
        {
            Invoke(nameof(GameFinish), 2f);
            konec = true;
        }
    }

    [CallableByName]
    public void NextLevel()
    {
        // The counter that completed the level has scheduled its own hide for about this moment;
        // left pending, it could remove the new message early.
        CancelInvoke(nameof(dalsiLevelHide));
        Prefs.SetInt("questCounter", questCounter);
        ShowMessage(Format(5017, questCounter.ToString(CultureInfo.InvariantCulture)));
        Invoke(nameof(dalsiLevelHide), 4f);
    }

    [CallableByName]
    public void dalsiLevelHide() => MessageLabel()?.GameObject.SetActive(false);

    [CallableByName]
    public void GameFinish()
    {
        // Shows the end screen, if there is one, and stops game time even when no Pauser is found.
        konecHry?.SetActive(true);
        var pauser = ServiceLocator.Get<Pauser>(false);
        if (pauser is not null) pauser.endGame = true;
        Time.TimeScale = 0f;
    }

    /// <summary>Kept for trying the counters by hand; nothing starts it.</summary>
    public IEnumerator<object?> test()
    {
        yield return Wait.Seconds(3f);
        for (int round = 0; round < 3; round++)
        {
            foreach (var step in new Action[] { pridateCar, pridateBike, pridateVehicle, pridateGang, pridateCop })
            {
                step();
                yield return Wait.Seconds(3f);
            }
        }
    }

    // ---- labels ---------------------------------------------------------------------------------------------

    private void ShowAll()
    {
        Show(coiny, 5000, coinyy, coinyyMax);
        Show(Gangster, 5001, gang, gangMax);
        Show(streetCop, 5002, cop, copMax);
        Show(car, 5003, carN, carNMax);
        Show(bike, 5004, bikeN, bikeNMax);
        Show(vehicle, 5005, vehicN, vehicNMax);
    }

    private static string Progress(int count, int target) => string.Create(CultureInfo.InvariantCulture, $"{count}/{target}");

    private static void Show(Label? label, int textId, int count, int target)
    {
        if (label is not null) label.Text = Format(textId, Progress(count, target));
    }

    private static string Format(int textId, string argument)
    {
        var format = LocalizationManager.Instance.GetText(textId) ?? "{0}";
        // A plain replacement, unlike string.Format, does not throw on stray braces in a
        // translated text. A missing text shows the bare argument.
        return format.Replace("{0}", argument, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hiding deactivates the label's own object, so the child search has to include inactive ones
    /// to find it again.
    /// </summary>
    private Label? MessageLabel() => dalsiLevel is null ? null : dalsiLevel.GetComponent<Label>() ?? dalsiLevel.GetComponentInChildren<Label>(true);

    private void ShowMessage(string text)
    {
        var label = MessageLabel();
        if (label is null) return;
        label.Text = text;
        label.GameObject.SetActive(true);
    }
}
