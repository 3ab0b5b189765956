using System.Numerics;
using App;
using App.Util;
using Content.Sounds;
using Engine;
using Tags = App.Tags;

namespace Content.Player;

/// <summary>
/// The pickups that lie in the streets and stay there (money, heal box, armour vest), and the coin and quest item
/// the collector also takes. Each is a primitive look over a 0.8 m trigger box, tagged for the collector.
/// </summary>
public static class PickupTemplates
{
    public const string Money = "StreetMoney";
    public const string HealBox = "StreetHealBox";
    public const string Armor = "StreetArmor";
    public const string Coin = "CoinPickup";
    public const string QuestItem = "QuestItemPickup";

    /// <summary>The name of the coin object under the coin template's root.</summary>
    public const string CoinObjectName = "Coin";

    public const float TriggerSize = 0.8f;
    public const string CoinClip = "coin_pickup";

    /// <summary>Every template with the tag it carries.</summary>
    public static readonly (string Template, string Tag)[] All =
    {
        (Money, Tags.Money), (HealBox, Tags.HealBox), (Armor, Tags.Armor), (Coin, Tags.Coin), (QuestItem, Tags.CollectableItem),
    };

    private static readonly Color BillGreen = new(0.3f, 0.66f, 0.3f);
    private static readonly Color CrossRed = new(0.85f, 0.1f, 0.1f);
    private static readonly Color CoinGold = new(0.95f, 0.78f, 0.2f);
    private static readonly Color QuestPurple = new(0.65f, 0.3f, 0.85f);

    private static readonly Lazy<Mesh> Bills = new(() => Mesh.Box(new Vector3(0.34f, 0.14f, 0.18f)));
    private static readonly Lazy<Mesh> Crate = new(() => Mesh.Box(new Vector3(0.5f, 0.4f, 0.5f)));
    private static readonly Lazy<Mesh> CrossBar = new(() => Mesh.Box(new Vector3(0.34f, 0.02f, 0.1f)));
    private static readonly Lazy<Mesh> CrossSideBar = new(() => Mesh.Box(new Vector3(0.1f, 0.26f, 0.02f)));
    private static readonly Lazy<Mesh> CrossSideBarAcross = new(() => Mesh.Box(new Vector3(0.26f, 0.1f, 0.02f)));
    private static readonly Lazy<Mesh> VestBody = new(() => Mesh.Box(new Vector3(0.44f, 0.5f, 0.14f)));
    private static readonly Lazy<Mesh> CoinDisc = new(() => Mesh.Cylinder(0.2f, 0.05f, 18));
    private static readonly Lazy<Mesh> Gem = new(() => Mesh.Sphere(0.18f, 12, 8));

    public static void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(Money, BuildMoney);
        catalog.AddTemplate(HealBox, BuildHealBox);
        catalog.AddTemplate(Armor, BuildArmor);
        catalog.AddTemplate(Coin, BuildCoin);
        catalog.AddTemplate(QuestItem, BuildQuestItem);
    }

    /// <summary>Registers the templates straight with a world, for scenes built without the catalogue.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(Money, BuildMoney);
        world.Templates.Register(HealBox, BuildHealBox);
        world.Templates.Register(Armor, BuildArmor);
        world.Templates.Register(Coin, BuildCoin);
        world.Templates.Register(QuestItem, BuildQuestItem);
    }

    public static void BuildMoney(GameObject root)
    {
        Pickup(root, Tags.Money);
        Look(root, "Bills", Bills.Value, new Material("Money", BillGreen), new Vector3(0f, 0.35f, 0f));
        root.AddComponent<CollectableMoney>(m =>
        {
            m.autoDestroyTime = 0f;
            m.nameID = 301;
            m.value = 100;
        });
    }

    /// <summary>A white first-aid box with a red cross on its top and its four sides.</summary>
    public static void BuildHealBox(GameObject root)
    {
        Pickup(root, Tags.HealBox);
        var red = new Material("HealCross", CrossRed);
        var box = Look(root, "Box", Crate.Value, new Material("HealBox", Color.White), new Vector3(0f, 0.2f, 0f));
        Look(box, "CrossTop", CrossBar.Value, red, new Vector3(0f, 0.205f, 0f));
        Look(box, "CrossTopAcross", CrossBar.Value, red, new Vector3(0f, 0.205f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        for (int side = 0; side < 4; side++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2f);
            var face = Vector3.Transform(new Vector3(0f, 0f, 0.255f), turn);
            Look(box, "CrossSide" + side, CrossSideBar.Value, red, face, turn);
            Look(box, "CrossSideAcross" + side, CrossSideBarAcross.Value, red, face, turn);
        }
        root.AddComponent<CollectableItem>(c =>
        {
            c.autoDestroyTime = 0f;
            c.nameID = 302;
        });
    }

    /// <summary>The vest the hero wears, standing upright: the same slate blue as his armour.</summary>
    public static void BuildArmor(GameObject root)
    {
        Pickup(root, Tags.Armor);
        Look(root, "Vest", VestBody.Value, new Material("ArmorVest", HeroLook.Vest), new Vector3(0f, 0.4f, 0f));
        root.AddComponent<CollectableItem>(c =>
        {
            c.autoDestroyTime = 0f;
            c.nameID = 303;
        });
    }

    /// <summary>A coin under a parent object: the collector removes the parent a second after the coin's own sound starts.</summary>
    public static void BuildCoin(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var coin = root.World.CreateObject(CoinObjectName, root.Transform);
        Pickup(coin, Tags.Coin);
        coin.AddComponent<MeshFilter>().SharedMesh = CoinDisc.Value;
        coin.AddComponent<MeshRenderer>().SharedMaterial = new Material("Coin", CoinGold);
        coin.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        coin.AddComponent<AudioSource>(s => s.Clip = SoundLibrary.Get(CoinClip));
    }

    public static void BuildQuestItem(GameObject root)
    {
        Pickup(root, Tags.CollectableItem);
        Look(root, "Gem", Gem.Value, new Material("QuestItem", QuestPurple), new Vector3(0f, 0.4f, 0f));
        root.AddComponent<CollectableItem>(c => c.autoDestroyTime = 0f);
    }

    // A kinematic body of its own: a pickup is taken and destroyed, so it is no part of the city's static geometry.
    private static void Pickup(GameObject go, string tag)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Tag = tag;
        go.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(TriggerSize);
            c.Center = new Vector3(0f, TriggerSize / 2f, 0f);
            c.IsTrigger = true;
        });
    }

    private static GameObject Look(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
