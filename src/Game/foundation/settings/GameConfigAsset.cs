using Engine;

namespace App.GameConfig;

/// <summary>The titles of the game family; the title picks the save root and a few rules.</summary>
public enum GameTitle
{
    Unspecified = 0,
    Brackwater = 1,
    Loftrunner = 2,
    Tumbleweft = 3,
    Dunmoth = 4,
    Pellwyn = 5,
    Roskarel = 6,
}

/// <summary>The game configuration ("Settings/GameConfig"): the title and the money a killed person drops.</summary>
public sealed class GameConfigAsset
{
    public const string ResourcePath = "Settings/GameConfig";

    public GameTitle title;

    /// <summary>The chance in percent that a killed person drops money: 0 never, 100 always.</summary>
    public int killMoneyPercentage;
    public int minKillMoney;
    public int maxKillMoney;
}

/// <summary>The scene service that holds the game configuration.</summary>
public sealed class ConfigContainer : Behaviour
{
    public GameConfigAsset? gameConfig;
    private bool reported;

    /// <summary>The configuration; without one, title Unspecified and no kill money, logged once.</summary>
    public GameConfigAsset GetGameConfig()
    {
        if (gameConfig is not null) return gameConfig;
        if (!reported)
        {
            reported = true;
            Log.Error(this, "ConfigContainer '{0}': gameConfig is not set; title Unspecified, no kill money.", GameObject.GetFullPath());
        }
        return new GameConfigAsset();
    }
}
