using System.Numerics;
using App.Player;
using Engine;

namespace App.Levels;

/// <summary>
/// One of the city's numbered coins, on the root of a coin pickup: the hero's collector takes it as every coin, and
/// this counts it on the level counters and marks it taken for good, so a restart does not put it back. It also turns
/// the coin slowly.
/// </summary>
public sealed class LevelCoin : Behaviour
{
    public const string TakenKey = "coinTaken";
    public const int Count = 31;
    private const float TurnRate = 90f;

    public int index;
    public Transform? coin;
    private ItemsCollector? collector;

    /// <summary>Whether coin <paramref name="index"/> is marked taken in the stored bits; bits above the last coin mean nothing.</summary>
    public static bool IsTaken(Preferences prefs, int index) =>
        index is >= 0 and < Count && (prefs.GetInt(TakenKey, 0) & (1 << index)) != 0;

    protected override void Start()
    {
        coin ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        collector = ItemsCollector.instance;
        if (collector is not null) collector.OnCollectCoin += OnCollectCoin;
    }

    protected override void OnDestroy()
    {
        if (collector is not null) collector.OnCollectCoin -= OnCollectCoin;
    }

    private void OnCollectCoin(GameObject taken)
    {
        if (coin is null || !ReferenceEquals(taken, coin.GameObject)) return;
        ServiceLocator.Get<QuestsManager>()?.ProccessCoin();
        if (index is >= 0 and < Count) World.Preferences.SetInt(TakenKey, World.Preferences.GetInt(TakenKey, 0) | (1 << index));
    }

    protected override void Update()
    {
        if (coin is not null) coin.Rotate(new Vector3(0f, TurnRate * Time.DeltaTime, 0f), Space.World);
    }
}
