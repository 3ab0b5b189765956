using System.Numerics;
using App.Player;
using App.SaveSystem;
using App.Util;
using Engine;

namespace Game.Tests.Player.Pickups;

/// <summary>
/// The hero fixture seen from the pickups: the hero's health, armour, vest and collector, the save, the money
/// label and the armour bar. Pickups are built inactive and switched on when a test wants them taken.
/// </summary>
internal sealed class PickupFixture : IDisposable
{
    public const string ScoreKey = "SaveRoot>playerSave|Param:score";
    public const string ArmorKey = "SaveRoot>playerSave|Param:armor";

    private PickupFixture(HeroFixture hero)
    {
        Hero = hero;
        Health = hero.HeroComponent<Health>();
        Armor = hero.HeroComponent<Armor>();
        Collector = hero.HeroComponent<ItemsCollector>();
        Vest = Armor.armorMesh!;
        hero.Run(() =>
        {
            Save.OnSave += _ => SaveCount++;
            Collector.OnCollectHealBox += amount => Events.Add("heal:" + amount);
            Collector.OnCollectArmor += () => Events.Add("armor");
            Collector.OnItemCollected += item => Events.Add("item:" + item.GameObject.Name);
        });
    }

    public HeroFixture Hero { get; }
    public HeadlessRunner Runner => Hero.Runner;
    public Health Health { get; }
    public Armor Armor { get; }
    public ItemsCollector Collector { get; }
    public GameObject Vest { get; }
    public PlayerSaveEntity Save => Hero.Saves.PlayerSave;
    public Label MoneyLabel => Hero.Hud.MoneyLabel;
    public Slider ArmorBar => Hero.Hud.ArmorBar;
    public AudioSource MoneySound => Collector.moneyAudioSource!;
    public AudioSource HealSound => Collector.healAudioSource!;
    public AudioSource ArmorSound => Collector.collectArmorAudioSource!;
    public List<string> Events { get; } = new();
    public int SaveCount { get; private set; }

    /// <summary>
    /// Builds the hero's scene; <paramref name="store"/> seeds the stored preferences before the save reads them,
    /// <paramref name="extra"/> adds objects, <paramref name="preferencesFolder"/> keeps the store on disk for a restart.
    /// </summary>
    public static PickupFixture Build(Action<Preferences>? store = null, Action<SceneBuilder>? extra = null, string? preferencesFolder = null)
    {
        var hero = HeroFixture.Create(b =>
        {
            store?.Invoke(b.World.Preferences);
            extra?.Invoke(b);
        }, preferencesFolder is null ? null : o => o.PreferencesFolder = preferencesFolder);
        return new PickupFixture(hero);
    }

    public static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[AudioClip.SampleRate])!;

    /// <summary>An inactive pickup with a 0.8 m trigger box at the hero's middle; <paramref name="component"/> adds its item component.</summary>
    public static GameObject Pickup(SceneBuilder b, string name, string tag, Action<GameObject>? component = null, Transform? parent = null)
    {
        var go = b.Object(name, tag, parent);
        go.Transform.Position = new Vector3(0f, 0.9f, 0f);
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.8f, 0.8f, 0.8f);
            c.IsTrigger = true;
        });
        component?.Invoke(go);
        go.SetActive(false);
        return go;
    }

    public static void Money(GameObject go, int value) => go.AddComponent<CollectableMoney>(m =>
    {
        m.value = value;
        m.autoDestroyTime = 0f;
    });

    public static void Item(GameObject go) => go.AddComponent<CollectableItem>(i => i.autoDestroyTime = 0f);

    /// <summary>Lets the hero's trigger reach <paramref name="pickup"/> in the next physics step, and runs that frame.</summary>
    public void Take(GameObject pickup)
    {
        Runner.Run(() => pickup.SetActive(true));
        Runner.Step();
    }

    public void Dispose() => Hero.Dispose();
}
