using App.SaveSystem;
using App.Util;
using Engine;

namespace App.Player;

/// <summary>
/// Takes the pickups that enter the hero's trigger, by their tag: money into the save, heal boxes into
/// health, armour pickups into the armour, coins, and quest items for whoever listens.
/// </summary>
public sealed class ItemsCollector : Behaviour
{
    private const float HealBoxAmount = 150f;
    private const int RewardHealAmount = 300;
    private const float CoinLife = 1f;

    public AudioSource? moneyAudioSource;
    public AudioSource? healAudioSource;
    public AudioSource? collectArmorAudioSource;
    public Health? health;
    public PlayerSaveEntity? playerSave;

    /// <summary>The collector made last; cleared when that one is destroyed.</summary>
    public static ItemsCollector? instance
    {
        get => WorldState.InScene<StateSlot<ItemsCollector, ItemsCollector>>()?.Value;
        set => (WorldState.InScene<StateSlot<ItemsCollector, ItemsCollector>>() ?? throw new InvalidOperationException("ItemsCollector.instance lives on a world's scene, and no world is current on this thread.")).Value = value;
    }

    /// <summary>Health was restored by a heal box or a reward, by the amount given.</summary>
    public event Action<int>? OnCollectHealBox;

    /// <summary>An armour pickup was taken.</summary>
    public event Action? OnCollectArmor;

    /// <summary>A coin was taken: raised once per coin, with the coin's own object.</summary>
    public event Action<GameObject>? OnCollectCoin;

    /// <summary>A quest item was taken.</summary>
    public event Action<CollectableItem>? OnItemCollected;

    protected override void Awake()
    {
        instance = this;
        health = this.GetComponentSafe<Health>();
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The reward of the video that restores health.</summary>
    public void AddHealth()
    {
        health?.Heal(RewardHealAmount);
        Play(healAudioSource);
        OnCollectHealBox?.Invoke(RewardHealAmount);
    }

    protected override void OnTriggerEnter(Collider other) => Collect(other);

    /// <summary>Takes the pickup behind <paramref name="other"/>, once: a pickup already taken is ignored.</summary>
    public void Collect(Collider other)
    {
        if (other is null || !other.IsAlive || !other.Enabled) return;
        var item = other.GameObject;
        if (item.IsDestroying || !item.ActiveInHierarchy) return;
        if (item.CompareTag(Tags.Money)) TakeMoney(item);
        else if (item.CompareTag(Tags.HealBox)) TakeHealBox(item);
        else if (item.CompareTag(Tags.Armor)) TakeArmor(item);
        else if (item.CompareTag(Tags.Coin)) TakeCoin(item, other);
        else if (item.CompareTag(Tags.CollectableItem)) TakeQuestItem(item);
    }

    private void TakeMoney(GameObject item)
    {
        var money = item.GetComponentSafe<CollectableMoney>();
        if (money is null) return;
        MarkTaken(item);
        money.Collect();
        if (playerSave is not null)
        {
            playerSave.score = AddMoney(playerSave.score, money.value);
            playerSave.Save(true);
        }
        Destroy(item);
        Play(moneyAudioSource);
    }

    /// <summary>The sum held after a pickup: it stops at <see cref="int.MaxValue"/> instead of wrapping round to a debt.</summary>
    public static int AddMoney(int score, int value) => (int)Math.Clamp((long)score + value, int.MinValue, int.MaxValue);

    private void TakeHealBox(GameObject item)
    {
        MarkTaken(item);
        health?.Heal(HealBoxAmount);
        item.GetComponent<CollectableItem>()?.Collect();
        Destroy(item);
        Play(healAudioSource);
        OnCollectHealBox?.Invoke((int)HealBoxAmount);
    }

    private void TakeArmor(GameObject item)
    {
        MarkTaken(item);
        if (playerSave is not null)
        {
            playerSave.armor = 1f;
            // The armour follows the save: this refills it and shows the vest.
            playerSave.Save(true);
        }
        item.GetComponent<CollectableItem>()?.Collect();
        Destroy(item);
        Play(collectArmorAudioSource);
        OnCollectArmor?.Invoke();
    }

    private void TakeCoin(GameObject coin, Collider collider)
    {
        var parent = coin.Transform.Parent;
        Destroy(parent is not null ? parent.GameObject : coin, CoinLife);
        Play(coin.GetComponent<AudioSource>());
        var renderer = coin.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = false;
        collider.Enabled = false;
        MarkTaken(coin);
        OnCollectCoin?.Invoke(coin);
    }

    private void TakeQuestItem(GameObject item)
    {
        MarkTaken(item);
        var collectable = item.GetComponent<CollectableItem>();
        if (collectable is not null)
        {
            collectable.Collect();
            OnItemCollected?.Invoke(collectable);
        }
        Destroy(item);
    }

    // Destruction waits for the end of the frame, and the hero has two colliders that may both reach the
    // pickup in one step: switching its colliders off now makes every later report of it ignored.
    internal static void MarkTaken(GameObject item)
    {
        foreach (var c in item.GetComponents<Collider>())
            if (c.Enabled) c.Enabled = false;
    }

    private static void Play(AudioSource? source)
    {
        if (source.Alive()) source!.Play();
    }
}
