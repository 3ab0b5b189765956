/*
 * Turns the city's shop sites into gun, skateboard and clothes shops, then connects the first two
 * to the HUD. ShopsContributor claims the sites during the Content phase, calls the builder for
 * the site's kind and keeps the BuiltShop records, which carry zone, carousel and camera start on
 * to Wire. Wire has to come after building, because it finds the goods by searching below the
 * carousel and writes the references between view, items, buttons and zone. The clothes shop takes
 * no part in that wiring. The gun and skateboard builders share the helpers for zones, rows, slots
 * and item fields.
 */
using System.Numerics;
using App;
using App.Player.Clothes;
using App.Shop;
using App.Shop.GUI;
using App.Shop.GunSlider;
using App.Shop.SkateSlider;
using Content.City;
using Content.Combat;
using Content.Foundation;
using Engine;

namespace Content.Progression;

/// <summary>One of the gun shop's goods: its label, its component's kind, its prices and its pack size.</summary>
public sealed record GunShopGood(string Label, GunType Gun, int Price, int[] UpgradePrices, int Ammo, bool Armor = false, bool Rockets = false);

/// <summary>A gun or skateboard shop as built: its zone, its carousel and the camera's start pose.</summary>
public sealed record BuiltShop(ShoppingZone Zone, GunSliderControl Carousel, Transform CameraStart);

/// <summary>
/// The shops of the city: the gun shop and the skateboard shop with their goods on a step carousel, the clothes
/// shop's zone and dress stand, and the shops' sounds. Tests and tool scenes build through the same builders.
/// </summary>
public static class Shops
{
    /// <summary>
    /// Serves both as the contributor's name and as the owner's name when it claims sites, so the
    /// two stay equal.
    /// </summary>
    public const string ContributorName = "Shops";
    public const string GroupPath = "Shops";

    /// <summary>How far an item's model slides out of the row toward the camera while focused, in the slot's axes.</summary>
    public static readonly Vector3 FocusOffset = new(0f, 0f, -0.4f);

    public const string SkateboardLabel = "Skateboard";
    public const int SkateboardPrice = 300;

    /// <summary>The gun shop's goods, slot by slot.</summary>
    public static readonly IReadOnlyList<GunShopGood> GunGoods =
    [
        new("Pistol", GunType.Pistol, 500, [100], 10),
        new("Revolver", GunType.Revolver, 1200, [150], 10),
        new("Shotgun", GunType.Shotgun, 2000, [200], 10),
        new("CQ16", GunType.Cq16, 2500, [250], 30),
        new("QK47", GunType.Qk47, 3000, [300], 30),
        new("Carbine", GunType.Carbine, 3500, [300], 20),
        new("Flamethrower", GunType.Flamethrower, 6000, [400], 100),
        new("Minigun", GunType.Minigun, 8000, [600], 100),
        new("RPG", GunType.Rpg, 10000, [800], 4),
        new("Grenade", GunType.Grenade, 0, [300], 3),
        new("Molotov", GunType.Molotov, 0, [300], 3),
        new("Sticky Rocket", GunType.StickyRocket, 0, [500], 5, Rockets: true),
        new("Armor", GunType.Unknown, 1000, [], 0, Armor: true),
    ];

    private static readonly Color Plinth = new(0.32f, 0.3f, 0.28f);

    /// <summary>"Services/ShopSounds": the three clips on one 2D source.</summary>
    public static ShopSounds BuildSounds(SceneBuilder b)
    {
        var services = SceneSearch.Root(b, "Services");
        var go = b.CreateObject("ShopSounds", services.Transform);
        // A spatial blend of 0 keeps the volume the same wherever the listener stands.
        go.AddComponent<AudioSource>(s => s.SpatialBlend = 0f);
        return go.AddComponent<ShopSounds>(s =>
        {
            s.slideSound = Sounds.SoundLibrary.Get("shop_slide");
            s.buySound = Sounds.SoundLibrary.Get("shop_buy");
            s.NoMoneySound = Sounds.SoundLibrary.Get("shop_no_money");
        });
    }

    /// <summary>The gun shop at <paramref name="site"/>: its zone, the goods in the display row and the camera's start.</summary>
    public static BuiltShop BuildGunShop(SceneBuilder b, Transform parent, ShopSite site)
    {
        var root = b.CreateObject("GunShop", parent);
        var zone = Zone<ShoppingZone>(b, root.Transform, "GunShopZone", site.Zone);
        var row = Row<GunSliderControl>(b, root.Transform, "GunShopItems", site);
        // Stops at the shorter of goods and slots, without a message. With the 13 goods and a site
        // of 10 slots, Molotov, Sticky Rocket and Armor are not built, so the order of GunGoods
        // decides what a small shop leaves out.
        for (int k = 0; k < GunGoods.Count && k < site.DisplaySlots.Length; k++)
        {
            var good = GunGoods[k];
            var item = Slot(b, row, site, k, good.Label);
            // Rockets are a different component that keeps its pack size in count. Everything
            // else, armour included, is a GunShopItem with the size in ammo; armour is told apart
            // by isArmor, as its gun type is Unknown.
            if (good.Rockets)
            {
                item.AddComponent<StickyRocketShopItem>(i => Fill(i, good.Label, good.Price, good.UpgradePrices, c => i.count = good.Ammo));
            }
            else
            {
                item.AddComponent<GunShopItem>(i => Fill(i, good.Label, good.Price, good.UpgradePrices, _ =>
                {
                    i.gunType = good.Gun;
                    i.isArmor = good.Armor;
                    i.ammo = good.Ammo;
                }));
            }
            GoodModel(b, item, good);
        }
        // The zone was made before the row, so its carousel can be set only now.
        zone.sliderControl = row.GetComponent<GunSliderControl>();
        return new BuiltShop(zone, zone.sliderControl!, CameraStart(b, root.Transform, site, "GunShopCameraStart"));
    }

    /// <summary>The skateboard shop: one item per board, sold for <see cref="SkateboardPrice"/>, and the spawn points outside.</summary>
    public static BuiltShop BuildSkateShop(SceneBuilder b, Transform parent, ShopSite site, IReadOnlyList<string> boardTids)
    {
        var root = b.CreateObject("SkateShop", parent);
        var zone = Zone<SkateShoppingZone>(b, root.Transform, "SkateShopZone", site.Zone);
        // Boards spawn facing the way the display row faces, whatever the zone's own yaw is.
        var outward = site.DisplayRow.Forward;
        for (int i = 0; i < site.BoardSpawns.Length; i++)
        {
            var point = b.CreateObject("BoardSpawn" + i, zone.Transform);
            point.Transform.SetPositionAndRotation(site.BoardSpawns[i], Mathx.LookRotation(outward, Vector3.UnitY));
        }
        // SkateSliderControl derives from GunSliderControl, as Row's constraint demands, which
        // lets BuiltShop and WireShop treat both kinds of shop alike.
        var row = Row<SkateSliderControl>(b, root.Transform, "SkateShopItems", site);
        for (int k = 0; k < boardTids.Count && k < site.DisplaySlots.Length; k++)
        {
            // A local of the loop body, so the callback below captures this board's own tid rather
            // than a shared variable.
            string tid = boardTids[k];
            var item = Slot(b, row, site, k, SkateboardLabel);
            // The empty price list means a board offers no upgrade prices; the tid is what
            // distinguishes one board from another, since label and price are the same for all.
            item.AddComponent<SkateShopItem>(i => Fill(i, SkateboardLabel, SkateboardPrice, Array.Empty<int>(), _ => i.tid = tid));
            BoardModel(item);
        }
        zone.sliderControl = row.GetComponent<SkateSliderControl>();
        return new BuiltShop(zone, zone.sliderControl!, CameraStart(b, root.Transform, site, "SkateShopCameraStart"));
    }

    /// <summary>The clothes shop: its zone before the counter and the dress stand with its two view points, on a round plinth.</summary>
    public static ClothesShoppingZone BuildClothesShop(SceneBuilder b, Transform parent, ShopSite site)
    {
        var root = b.CreateObject("ClothesShop", parent);
        var stand = b.CreateObject("DressStand", root.Transform);
        stand.Transform.SetPositionAndRotation(site.DressStand.Position, site.DressStand.Rotation);
        // Raised by 0.02, half of its 0.04 height, so that the disc rests on the stand's origin
        // instead of sinking halfway into it.
        Part(stand, "Plinth", Mesh.Cylinder(0.5f, 0.04f, 24), new Vector3(0f, 0.02f, 0f), Plinth);
        // Both view points are created before the DressStand component, whose setup callback needs
        // their transforms.
        var body = ViewPoint(b, stand.Transform, "WholeBodyCameraPosition", site.BodyCamera);
        var head = ViewPoint(b, stand.Transform, "HeadCameraPosition", site.HeadCamera);
        var dressStand = stand.AddComponent<DressStand>(d =>
        {
            d.wholeBodyCameraPosition = body;
            d.headCameraPosition = head;
        });
        // Repeats the layer, pose and trigger setup of the Zone helper, so a change to how zones
        // are detected has to be made in both places.
        var zone = b.CreateObject("ClothesShoppingZone", root.Transform);
        zone.Layer = CityLayers.IgnoreRaycast;
        // The Pose serves only to turn the yaw into a rotation; its zero position is not used.
        zone.Transform.SetPositionAndRotation(site.Zone.Center, new Pose(Vector3.Zero, site.Zone.Yaw).Rotation);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = site.Zone.Size;
            c.IsTrigger = true;
        });
        return zone.AddComponent<ClothesShoppingZone>(z => z.dressStand = dressStand);
    }

    // A view point looks back at the stand, level with the height it stands at.
    private static Transform ViewPoint(SceneBuilder b, Transform stand, string name, Pose pose)
    {
        var go = b.CreateObject(name, stand);
        go.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return go.Transform;
    }

    /// <summary>
    /// Hands the HUD's shop panels what the shops built: each view its items, each zone its panel's arrows and exit,
    /// and each carousel its view.
    /// </summary>
    public static void Wire(GameObject gui, BuiltShop? gunShop, BuiltShop? skateShop)
    {
        ArgumentNullException.ThrowIfNull(gui);
        // The search includes inactive objects, so a panel that is hidden while the scene is built
        // is still found. A null shop is skipped, which lets a scene with just one of the two
        // shops use the same call.
        if (gunShop is not null) WireShop(gui.GetComponentInChildren<GunShopView>(includeInactive: true), gunShop);
        if (skateShop is not null) WireShop(gui.GetComponentInChildren<SkateShopView>(includeInactive: true), skateShop);
    }

    private static void WireShop(AbstractShopItemView? view, BuiltShop shop)
    {
        // Returning here leaves the whole shop unwired: the carousel gets no view and the zone
        // neither buttons nor camera start from this method. The objects stay in the scene and
        // building goes on.
        if (view is null)
        {
            shop.Zone.World.Log.Error("The HUD has no item view for '{0}'; that shop shows nothing.", shop.Zone.GameObject.Name);
            return;
        }
        view.shopItemsParent = shop.Carousel.GameObject;
        shop.Carousel.itemView = view;
        // Reaches the items that exist below the carousel at this moment; one added later would
        // have to be given its view separately.
        foreach (var item in shop.Carousel.GameObject.GetComponentsInChildren<AbstractShopItem>(includeInactive: true)) item.abstractShopItemView = view;
        foreach (var slide in view.GameObject.GetComponentsInChildren<SlideGunShopButton>(includeInactive: true))
        {
            slide.gunSlider = shop.Carousel;
            // Any direction other than Left counts as right. If a panel has several buttons for
            // one side, they all drive the carousel but the zone keeps the last one found.
            if (slide.direction == SlideGunShopDirection.Left) shop.Zone.slideGunShopButtonLeft = slide;
            else shop.Zone.slideGunShopButtonRight = slide;
        }
        var exit = view.GameObject.GetComponentInChildren<ExitShoppingButton>(includeInactive: true);
        // A panel without an exit button is accepted: the zone's field is left as it was and the
        // camera start is still set below.
        if (exit is not null)
        {
            exit.sliderControl = shop.Carousel;
            shop.Zone.exitShoppingButton = exit;
        }
        shop.Zone.cameraStart = shop.CameraStart;
    }

    private static void Fill<T>(T item, string label, int price, int[] upgrades, Action<T> rest) where T : AbstractShopItem
    {
        // Sets the fields common to all goods, then runs rest last, so a callback may override
        // them. The upgrade array is handed over without a copy being made here, and for guns it
        // is the one held in the static GunGoods table, so treat it as read-only.
        item.itemLabel = label;
        item.price = price;
        item.minLevel = 0;
        item.upgradePrices = upgrades;
        rest(item);
    }

    private static T Zone<T>(SceneBuilder b, Transform parent, string name, BoxVolume box) where T : ShoppingZone, new()
    {
        var go = b.CreateObject(name, parent);
        // The layer is meant to keep the volume out of raycasts, and the trigger collider below
        // detects visitors without blocking them.
        go.Layer = CityLayers.IgnoreRaycast;
        go.Transform.SetPositionAndRotation(box.Center, new Pose(Vector3.Zero, box.Yaw).Rotation);
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = box.Size;
            c.IsTrigger = true;
        });
        return go.AddComponent<T>();
    }

    private static GameObject Row<T>(SceneBuilder b, Transform parent, string name, ShopSite site) where T : GunSliderControl, new()
    {
        var row = b.CreateObject(name, parent);
        row.Transform.SetPositionAndRotation(site.DisplayRow.Position, site.DisplayRow.Rotation);
        // The camera offset comes from the site, so shops of different depth can share this
        // helper.
        row.AddComponent<T>(c => c.cameraOffset = site.CameraOffset);
        return row;
    }

    // The slot stays where the site puts it; the item under it is the model that slides out when focused.
    private static GameObject Slot(SceneBuilder b, GameObject row, ShopSite site, int k, string label)
    {
        var slot = b.CreateObject("Slot" + k, row.Transform);
        slot.Transform.SetPositionAndRotation(site.DisplaySlots[k], site.DisplayRow.Rotation);
        // The box is 0.6 tall and centred 0.5 below the slot, so it reaches from 0.8 to 0.2 below
        // it and leaves a gap under the goods. It hangs on the slot, not the item, and so stays
        // put when the item slides out.
        Part(slot, "Plinth", Mesh.Box(new Vector3(0.3f, 0.6f, 0.3f)), new Vector3(0f, -0.5f, 0f), Plinth);
        var item = b.CreateObject(label, slot.Transform);
        item.AddComponent<FocusedGunShopItem>(f => f.focusOffset = FocusOffset);
        return item;
    }

    private static Transform CameraStart(SceneBuilder b, Transform parent, ShopSite site, string name)
    {
        var start = b.CreateObject(name, parent);
        // The average of the slot positions: slots at x = 0, 1 and 2 give 3 / 3 = 1. A site
        // without slots uses the row's position, which avoids dividing by zero.
        var centre = site.DisplaySlots.Length == 0 ? site.DisplayRow.Position : site.DisplaySlots.Aggregate(Vector3.Zero, (s, p) => s + p) / site.DisplaySlots.Length;
        // Two units from the counter along the row's forward direction and 1.7 above it; the
        // rotation then aims at the centre of the goods.
        var position = site.Counter.Position + (site.DisplayRow.Forward * 2f) + new Vector3(0f, 1.7f, 0f);
        start.Transform.SetPositionAndRotation(position, Mathx.LookRotation(centre - position, Vector3.UnitY));
        return start.Transform;
    }

    // Guns are seen from the side, twice their size, so that the row reads from the counter.
    private static void GoodModel(SceneBuilder b, GameObject item, GunShopGood good)
    {
        // The turn and the scale go on a holder of their own, so the item that slides when focused
        // keeps its own transform unscaled.
        var holder = b.CreateObject("Display", item.Transform);
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        holder.Transform.LocalScale = new Vector3(2f);
        // The gun table is asked first, so the shapes in the switch apply just to goods whose type
        // has no record there.
        var record = GunTable.All.FirstOrDefault(r => r.Type == good.Gun);
        if (record is not null)
        {
            GunModels.Build(holder, record.Shape, record.TwoHanded);
            return;
        }
        switch (good.Gun)
        {
            case GunType.Flamethrower:
                // Sizes and positions in these cases are doubled by the holder: this tank's 0.3
                // length shows as 0.6.
                Part(holder, "Tank", Mesh.Cylinder(0.06f, 0.3f, 12), new Vector3(0f, -0.02f, -0.05f), new Color(0.7f, 0.2f, 0.12f));
                Part(holder, "Nozzle", Mesh.Box(new Vector3(0.04f, 0.04f, 0.4f)), new Vector3(0f, 0.06f, 0.12f), new Color(0.25f, 0.25f, 0.27f));
                break;
            case GunType.Grenade:
                Part(holder, "Body", Mesh.Sphere(0.05f, 12, 8), Vector3.Zero, new Color(0.3f, 0.36f, 0.22f));
                break;
            case GunType.Molotov:
                Part(holder, "Bottle", Mesh.Cylinder(0.035f, 0.16f, 12), Vector3.Zero, new Color(0.35f, 0.55f, 0.25f));
                Part(holder, "Rag", Mesh.Box(new Vector3(0.03f, 0.05f, 0.03f)), new Vector3(0f, 0.1f, 0f), new Color(0.85f, 0.8f, 0.65f));
                break;
            case GunType.StickyRocket:
                Part(holder, "Rocket", Mesh.Cylinder(0.03f, 0.22f, 12), Vector3.Zero, new Color(0.75f, 0.72f, 0.2f));
                break;
            // Also catches any other good with neither a table record nor a case above, so a new
            // kind of good appears as a vest until it gets one.
            default:
                // The armour: the pickup's vest.
                holder.Transform.LocalScale = Vector3.One;
                // With the scale back at 1 the vest is 0.44 wide; the holder's double scale would
                // make it 0.88.
                Part(holder, "Vest", Mesh.Box(new Vector3(0.44f, 0.5f, 0.14f)), Vector3.Zero, new Color(0.2f, 0.3f, 0.5f));
                break;
        }
    }

    private static void BoardModel(GameObject item)
    {
        // Built straight on the item at true size, without a holder. The deck's underside lies at
        // -0.015, and the wheels, 0.05 tall and centred at -0.04, reach up to exactly that height.
        Part(item, "Deck", Mesh.Box(new Vector3(0.22f, 0.03f, 0.8f)), Vector3.Zero, new Color(0.8f, 0.35f, 0.15f));
        foreach (var (x, z) in new[] { (-0.08f, -0.28f), (0.08f, -0.28f), (-0.08f, 0.28f), (0.08f, 0.28f) })
            Part(item, "Wheel", Mesh.Box(new Vector3(0.04f, 0.05f, 0.05f)), new Vector3(x, -0.04f, z), new Color(0.9f, 0.9f, 0.85f));
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 position, Color color)
    {
        // Takes the world from the parent, so model helpers need no builder. The position is local
        // and follows the parent's scale and turn. Each call makes a new material, even for parts
        // that share a name, such as the four wheels.
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Shop" + name, color);
        return go;
    }
}

/// <summary>Builds the shops at the city's shop sites and hands the HUD's shop panels their goods.</summary>
internal sealed class ShopsContributor : ICityContributor
{
    public string Name => Shops.ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        Shops.BuildSounds(b);
        var parent = context.Group(Shops.GroupPath).Transform;
        BuiltShop? guns = null, boards = null;
        foreach (var site in context.Sites.Shops)
        {
            // A site whose claim is refused is passed over, and nothing is built on it.
            if (!context.Sites.Claim(site.Id, Shops.ContributorName)) continue;
            switch (site.Shop)
            {
                // The first claimed site of this kind wins: for a second gun site, guns is already
                // set, so BuildGunShop is not called, though the site remains claimed. Skateboards
                // work the same way, while clothes shops are built on every claimed site.
                case ShopKind.Guns: guns ??= Shops.BuildGunShop(b, parent, site); break;
                // The list holds a single board, so one slot at most is stocked, however many the
                // site has.
                case ShopKind.Skateboards: boards ??= Shops.BuildSkateShop(b, parent, site, [Rides.ParkedRidesContributor.SkateboardTid]); break;
                case ShopKind.Clothes: Shops.BuildClothesShop(b, parent, site); break;
            }
        }
        // Looked up after the loop, so without a HUD the shops still stand in the city, but their
        // panels are never connected.
        var gui = b.Scene.RootObjects.FirstOrDefault(go => go.Tag == App.Tags.GUI);
        if (gui is null)
        {
            context.Log.Error("The city has no HUD; the shops show nothing.");
            return;
        }
        Shops.Wire(gui, guns, boards);
    }
}
