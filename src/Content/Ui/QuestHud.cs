using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using Engine;

namespace Content.Ui;

/// <summary>
/// The HUD's parts for the wanted level, quests, jobs and respawns: the minimap with its stars and the money under
/// it, the job text and countdown, the objective line, the map-layer icons, the quest and respawn panels and the big
/// map's drag surface and buttons. <see cref="GameHud"/> builds them, so the city and the tests see the same HUD.
/// </summary>
public static class QuestHud
{
    public const string PlayerIconName = "MiniMapPlayerIcon";
    public const string QuestItemName = "QuestItemControl";
    public const float MiniMapSize = -120f;
    public const int MiniMapTexture = 256;
    public const float IconSize = 16f;

    /// <summary>The side of the hero's arrow on the map layer, in metres: about 20 × 16 px on the minimap.</summary>
    public const float HeroArrowSize = 24f;

    public static readonly Color Yellow = new(1f, 0.85f, 0.1f);

    // The minimap column at the top right: the widget's corner and side, then the money label's drop below the
    // widget's bottom edge and its size, both hung from the widget's right edge.
    private static readonly Vector2 MiniMapCorner = new(-108f, -20f);
    private const float MiniMapSide = 220f;
    private const float MoneyDrop = -56f;
    private static readonly Vector2 MoneySize = new(150f, 34f);

    /// <summary>What the money label writes before the sum, as the money texts do ("+$1,500").</summary>
    public const string MoneyPrefix = "$";

    // Nearly opaque, so the street behind does not show through the text.
    private static readonly Color MoneyBacking = new(0.04f, 0.05f, 0.07f, 0.88f);

    /// <summary>
    /// The top centre of the floating money texts, from the canvas's top-right corner: centred on the money label
    /// and just under it.
    /// </summary>
    public static Vector2 UnderMoney => new(MiniMapCorner.X - (MoneySize.X * 0.5f), MiniMapCorner.Y - MiniMapSide + MoneyDrop - MoneySize.Y - 4f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The hero's arrow on the map layer; <see cref="MiniMap"/> creates it once.</summary>
    public static readonly Template PlayerIcon = new(PlayerIconName, root =>
    {
        root.Layer = MapPanel.MapLayer;
        // The minimap pitches the icon by 90° (as it would a picture facing the camera); the flat arrow is turned back
        // so that it lies face up, pointing the hero's way.
        Quad(root, "Arrow", IconTextures.HeroArrow, Color.White, HeroArrowSize, 0f).Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
    });

    /// <summary>One entry of the quest offer: a button with the quest's name.</summary>
    public static readonly Template QuestItem = new(QuestItemName, root =>
    {
        root.AddComponent<UiRect>().Place(Top, Vector2.Zero, new Vector2(320f, 56f));
        UiParts.Image(root, UiParts.Accent);
        root.AddComponent<Button>();
        var text = root.World.CreateObject("Label", root.Transform);
        text.AddComponent<UiRect>().Stretch();
        text.AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Color.Black;
        });
        root.AddComponent<QuestItemControl>();
    });

    /// <summary>Registers the HUD's templates with the world; registering them again changes nothing.</summary>
    public static void RegisterTemplates(World world)
    {
        world.Templates.Register(PlayerIcon);
        world.Templates.Register(QuestItem);
    }

    /// <summary>
    /// The minimap at the top right with the four stars and the money label under it; answers the money label.
    /// </summary>
    public static Label MiniMapColumn(SceneBuilder b, GameHud hud, Vector3 mapCentre)
    {
        var root = hud.Canvas.Transform;
        var widget = UiParts.Box(b, "MiniMap", root, TopRight, MiniMapCorner, new Vector2(MiniMapSide, MiniMapSide));
        var texture = new RenderTexture(MiniMapTexture, MiniMapTexture) { Name = "MiniMap View" };
        widget.AddComponent<Image>(i => i.Texture = texture);
        UiParts.Fill(b, "Frame", widget.Transform).AddComponent<Image>(i => i.Texture = IconTextures.RoundFrame);
        var targetCursor = Cursor(b, widget.Transform, "TargetCursor", Color.White);
        var objectiveCursor = Cursor(b, widget.Transform, "ObjectiveCursor", Yellow);
        widget.AddComponent<ShowMapButton>();

        // The first star stands at the right edge, so the lit ones stay flush right as the count grows leftwards.
        var stars = new GameObject?[4];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = UiParts.Box(b, "Star" + i, widget.Transform, new Vector2(1f, 0f), new Vector2(-(i * 32f), -20f), new Vector2(28f, 28f));
            star.GetComponent<UiRect>()!.Pivot = TopRight;
            star.AddComponent<Image>(img =>
            {
                img.Texture = IconTextures.Star;
                img.Color = new Color(1f, 0.78f, 0.15f);
            });
            stars[i] = star;
        }
        widget.AddComponent<CrimeMeter>(c => c.stars = stars);

        // One text on its own backing: the sign and the sum read together over any street.
        var money = UiParts.Box(b, "MoneyLabel", widget.Transform, new Vector2(1f, 0f), new Vector2(0f, MoneyDrop), MoneySize);
        money.GetComponent<UiRect>()!.Pivot = TopRight;
        UiParts.Image(money, MoneyBacking);
        var label = money.AddComponent<Label>(l =>
        {
            // One line whatever the sum: a long one runs out on both sides.
            l.Wrap = false;
            l.FontSize = 26f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = GameHud.MoneyColor;
        });
        money.AddComponent<GlobalScoreText>(g =>
        {
            g.label = label;
            g.prefix = MoneyPrefix;
        });

        var map = MapLayer(b, hud, mapCentre, texture);
        map.targetCursor = targetCursor;
        map.objectiveCursor = objectiveCursor;
        hud.Shared.miniMap = widget;
        hud.MiniMap = map;
        return label;
    }

    /// <summary>The job text at the top centre, with its countdown under it.</summary>
    public static void MissionText(SceneBuilder b, GameHud hud)
    {
        var box = UiParts.Box(b, "MissionText", hud.Canvas.Transform, Top, new Vector2(0f, -20f), new Vector2(600f, 80f));
        var text = UiParts.Box(b, "MissionLabel", box.Transform, Top, Vector2.Zero, new Vector2(600f, 36f));
        text.AddComponent<Label>(l =>
        {
            l.FontSize = 28f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        text.AddComponent<MissionLabel>();
        var time = UiParts.Box(b, "MissionTimeLabel", box.Transform, Top, new Vector2(0f, -38f), new Vector2(200f, 40f));
        time.AddComponent<Label>(l =>
        {
            l.FontSize = 32f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Yellow;
        });
        time.AddComponent<MissionTimeLabel>();
        hud.Shared.missionText = box;
    }

    /// <summary>
    /// The grenade switch and throw buttons above the gun label, with the count: shown only with the touch controls
    /// (the keyboard has Z and its own throw key), one swipe group so a finger may slide on to the camera pad.
    /// </summary>
    public static void GrenadeButtons(SceneBuilder b, GameHud hud)
    {
        var box = UiParts.Box(b, "GrenadeInfo", hud.Canvas.Transform, new Vector2(1f, 0f), new Vector2(-24f, 70f), new Vector2(220f, 100f));
        var switchButton = GameHud.TouchKey(b, "SwitchGrenadeButton", box.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(90f, 90f));
        var throwButton = GameHud.TouchKey(b, "GrenadeButton", box.Transform, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(90f, 90f));
        // A canvas group hides the buttons' pictures too, not only the touch controls.
        foreach (var button in new[] { switchButton, throwButton })
        {
            button.AddComponent<CanvasGroup>();
            button.AddComponent<ControlTypeSpecificItem>(c => c.AffectVisibilityOnly = true);
        }
        var count = Plain(b, "GrenadeCount", switchButton.Transform, Bottom, new Vector2(0f, 12f), new Vector2(80f, 26f), 22f);
        box.AddComponent<App.GUI.Player.PlayerGrenadeBar>(g =>
        {
            g.label = count;
            g.button = switchButton.GetComponent<TouchButton>();
            g.image = switchButton.GetComponent<Image>();
            g.throwGrenadeButton = throwButton.GetComponent<TouchButton>();
            g.throwGrenadeImage = throwButton.GetComponent<Image>();
        });
        hud.Gui.AddComponent<App.GUI.SwipeManagement.ButtonsSwipeManager>(m => m.buttonGroups = new[]
        {
            new App.GUI.SwipeManagement.SwipeButtonGroup { buttons = new[] { switchButton.GetComponent<TouchButton>(), throwButton.GetComponent<TouchButton>() } },
        });
        hud.Shared.switchGrenadeButton = switchButton;
        hud.Shared.grenadeButton = throwButton;
    }

    /// <summary>The objective line at the left, under the bars.</summary>
    public static void QuestInfo(SceneBuilder b, GameHud hud)
    {
        var box = UiParts.Box(b, "QuestInfo", hud.Canvas.Transform, new Vector2(0f, 1f), new Vector2(24f, -130f), new Vector2(360f, 94f));
        box.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        var description = UiParts.Box(b, "Description", box.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(360f, 58f));
        description.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        var descriptionLabel = description.AddComponent<Label>(l => l.FontSize = 24f);
        var countdown = UiParts.Box(b, "CountDown", box.Transform, new Vector2(0f, 1f), new Vector2(0f, -60f), new Vector2(200f, 34f));
        countdown.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        var countdownLabel = countdown.AddComponent<Label>(l =>
        {
            l.FontSize = 28f;
            l.Color = Yellow;
        });
        box.AddComponent<QuestInfoControl>(q =>
        {
            q.textDescription = descriptionLabel;
            q.textCountDown = countdownLabel;
        });
        hud.Shared.questInfo = box;
    }

    /// <summary>The Dead, Busted, Respawn and quest panels under the panels root, each inactive until shown.</summary>
    public static void Panels(SceneBuilder b, GameHud hud)
    {
        var root = hud.PanelsRoot.Transform;
        var busted = Panel(b, root, "BustedPanel");
        UiParts.Image(busted, new Color(0.05f, 0.08f, 0.3f, 0.5f));
        UiParts.Text(b, "Title", busted.Transform, Centre, Vector2.Zero, new Vector2(900f, 120f), 7101, 96f);
        busted.AddComponent<BasicPanel>(p => p.panelType = PanelType.Busted);

        var dead = Panel(b, root, "DeadPanel");
        UiParts.Image(dead, new Color(0.35f, 0.02f, 0.02f, 0.6f));
        UiParts.Text(b, "Title", dead.Transform, Centre, Vector2.Zero, new Vector2(900f, 100f), App.GUI.Panels.RespawnPanel.DeadHeaderTextID, 72f);
        dead.AddComponent<BasicPanel>(p => p.panelType = PanelType.Dead);

        RespawnPanel(b, root);
        hud.QuestOfferPanel = OfferPanel(b, root);
        NotificationPanel(b, root);
        CompletedPanels(b, root);
    }

    /// <summary>The big map's drag surface, zoom buttons and exit button.</summary>
    public static void MapAdditions(SceneBuilder b, GameHud hud, Vector3 mapCentre)
    {
        var surface = b.CreateObject("MapDragSurface", hud.MapCamera.Transform);
        surface.Layer = MapPanel.MapLayer;
        surface.Transform.Position = mapCentre;
        // Flat in the world: under the camera, which looks straight down, the box would otherwise stand on edge, a
        // wall 1 m thick that the pointer's rays from above pass beside.
        surface.Transform.Rotation = Quaternion.Identity;
        // A body of its own: the surface moves with the big-map camera, so it is no part of the statics.
        surface.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        surface.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(3000f, 1f, 3000f);
            c.IsTrigger = true;
        });
        var moveMap = surface.AddComponent<MoveMap>(m =>
        {
            m.bigMapView = hud.MapCamera;
            m.miniMap = hud.MiniMap;
            m.Enabled = false;
        });
        hud.MapPanel.moveMap = moveMap;
        hud.MapPanel.mouseScrollSpeed = 50f;

        var panel = hud.MapPanel.Transform;
        var zoomIn = UiParts.Button(b, "ZoomIn", panel, new Vector2(1f, 0.5f), new Vector2(-60f, 50f), new Vector2(72f, 72f), 0);
        Glyph(b, zoomIn.Transform, "+");
        zoomIn.GameObject.AddComponent<ZoomMapButton>(z => z.positive = true);
        var zoomOut = UiParts.Button(b, "ZoomOut", panel, new Vector2(1f, 0.5f), new Vector2(-60f, -50f), new Vector2(72f, 72f), 0);
        Glyph(b, zoomOut.Transform, "−");
        zoomOut.GameObject.AddComponent<ZoomMapButton>(z => z.positive = false);
        var exit = UiParts.Button(b, "ExitMap", panel, new Vector2(0f, 1f), new Vector2(110f, -50f), new Vector2(180f, 64f), 7160);
        exit.GameObject.AddComponent<ExitMapButton>();
    }

    /// <summary>A giver's icon on the map layer; the minimap puts it on its giver at start.</summary>
    public static GameObject GiverIcon(SceneBuilder b, MiniMap map, int index)
    {
        float plane = map.mapPlaneTransform.Alive() ? map.mapPlaneTransform!.Position.Y : 0f;
        var icon = MapIcon(b, map.Transform, "QuestGiverIcon" + index, IconTextures.Exclamation, Yellow, 2f, plane);
        map.questProviderIcons.Add(icon);
        return icon;
    }

    /// <summary>A cash terminal's green "$" disc on the map layer; the minimap puts it on its terminal at start.</summary>
    public static GameObject AtmIcon(SceneBuilder b, MiniMap map, int index)
    {
        float plane = map.mapPlaneTransform.Alive() ? map.mapPlaneTransform!.Position.Y : 0f;
        var icon = MapIcon(b, map.Transform, "AtmIcon" + index, IconTextures.Dollar, AtmIconColor, 2f, plane);
        map.atmIcons.Add(icon);
        return icon;
    }

    public static readonly Color AtmIconColor = new(0.2f, 0.8f, 0.3f);

    private static MiniMap MapLayer(SceneBuilder b, GameHud hud, Vector3 mapCentre, RenderTexture texture)
    {
        var plane = Foundation.SceneSearch.ByName(b.Scene, "MapPlane") ?? PlaneAt(b, mapCentre);
        var icons = b.CreateObject("MiniMapIcons");
        var rig = b.CreateObject("MiniMapView");
        var camera = b.CreateObject("MiniMapCamera", rig.Transform).AddComponent<Camera>(c =>
        {
            c.Projection = CameraProjection.Orthographic;
            c.OrthographicSize = MiniMapSize;
            c.CullingMask = 1 << MapPanel.MapLayer;
            c.BackgroundColor = new Color(40 / 255f, 48 / 255f, 56 / 255f);
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 50f;
            c.TargetTexture = texture;
        });
        float y = plane.Transform.Position.Y;
        GameObject Icon(string name, Texture2D look, Color color, float height) => MapIcon(b, icons.Transform, name, look, color, height, y);
        var map = icons.AddComponent<MiniMap>(m =>
        {
            m.miniMapCamera = camera;
            m.playerIconTemplate = PlayerIcon;
            m.mapPlaneTransform = plane.Transform;
            m.miniMapViewTransform = rig.Transform;
            m.objectiveIcon = Icon("ObjectiveIcon", IconTextures.Star, Yellow, 4f);
            m.taxiTargetIcon = Icon("TaxiTargetIcon", IconTextures.Disc, Yellow, 3f);
            m.fireTargetIcon = Icon("FireTargetIcon", IconTextures.Triangle, new Color(0.9f, 0.2f, 0.1f), 3f);
            m.ambulanceTargetIcon = Icon("AmbulanceTargetIcon", IconTextures.Cross, Color.White, 3f);
            m.containerTargetIcon = Icon("ContainerTargetIcon", IconTextures.Square, new Color(0.2f, 0.7f, 0.25f), 3f);
            m.landfillTargetIcon = Icon("LandfillTargetIcon", IconTextures.Triangle, new Color(0.5f, 0.35f, 0.2f), 3f);
            m.busStopTargetIcon = Icon("BusStopTargetIcon", IconTextures.Square, new Color(0.2f, 0.35f, 0.9f), 3f);
            m.policeTargetIcon = Icon("PoliceTargetIcon", IconTextures.Ring, new Color(0.2f, 0.35f, 0.9f), 3f);
            for (int i = 0; i < 2; i++)
            {
                m.tankIcons.Add(Icon("TankIcon" + i, IconTextures.Square, new Color(0.45f, 0.5f, 0.25f), 2f));
                m.mechIcons.Add(Icon("MechIcon" + i, IconTextures.Square, new Color(0.55f, 0.55f, 0.55f), 2f));
            }
        });
        return map;
    }

    private static GameObject PlaneAt(SceneBuilder b, Vector3 mapCentre)
    {
        var plane = b.CreateObject("MapPlane");
        plane.Layer = MapPanel.MapLayer;
        plane.Transform.Position = mapCentre;
        return plane;
    }

    private static GameObject MapIcon(SceneBuilder b, Transform parent, string name, Texture2D look, Color color, float height, float? planeY = null)
    {
        var icon = b.CreateObject(name, parent);
        icon.Layer = MapPanel.MapLayer;
        var p = icon.Transform.Position;
        icon.Transform.Position = new Vector3(p.X, (planeY ?? parent.Position.Y) + height, p.Z);
        Quad(icon, "Look", look, color, IconSize, 0f);
        return icon;
    }

    private static GameObject Quad(GameObject parent, string name, Texture2D look, Color color, float size, float height)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Layer = MapPanel.MapLayer;
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = IconTextures.Quad(size);
        // Drawn as see-through, so the clear part of the picture lets the map show.
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, color with { A = 0.99f }) { Shader = Material.UnlitShader, ReceiveFog = false, MainTexture = look };
        return go;
    }

    private static Transform Cursor(SceneBuilder b, Transform widget, string name, Color color)
    {
        var cursor = UiParts.Fill(b, name, widget);
        var arrow = UiParts.Box(b, "Arrow", cursor.Transform, Top, new Vector2(0f, -12f), new Vector2(24f, 24f));
        arrow.AddComponent<Image>(i =>
        {
            i.Texture = IconTextures.Arrow;
            i.Color = color;
        });
        return cursor.Transform;
    }

    private static GameObject Panel(SceneBuilder b, Transform root, string name)
    {
        var go = UiParts.Fill(b, name, root);
        go.SetActive(false);
        return go;
    }

    private static Label Plain(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var go = UiParts.Box(b, name, parent, anchor, position, size);
        return go.AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Alignment = TextAlignment.MiddleCenter;
        });
    }

    private static void Glyph(SceneBuilder b, Transform parent, string text) =>
        Plain(b, "Glyph", parent, Centre, Vector2.Zero, new Vector2(72f, 72f), 48f).Text = text;

    private static GameObject Dialog(SceneBuilder b, GameObject panel, Vector2 size)
    {
        var box = UiParts.Box(b, "Dialog", panel.Transform, Centre, Vector2.Zero, size);
        UiParts.Image(box, UiParts.Panel);
        return box;
    }

    private static void RespawnPanel(SceneBuilder b, Transform root)
    {
        var panel = Panel(b, root, "RespawnPanel");
        var box = Dialog(b, panel, new Vector2(600f, 400f)).Transform;
        // Top down: the header, the lost caption over up to three lines (money, gun, armour), the obtained caption
        // over two lines, then the buttons on the bottom edge. The lists hang from their tops, so the line break
        // that ends each entry adds no empty line above them.
        var header = Plain(b, "Header", box, Top, new Vector2(0f, -16f), new Vector2(560f, 60f), 48f);
        UiParts.Text(b, "LostCaption", box, Top, new Vector2(0f, -80f), new Vector2(560f, 30f), 7153, 24f);
        var lost = Plain(b, "LostItems", box, Top, new Vector2(0f, -112f), new Vector2(560f, 104f), 28f);
        lost.Alignment = TextAlignment.UpperCenter;
        var getHeader = UiParts.Text(b, "GetHeader", box, Top, new Vector2(0f, -220f), new Vector2(560f, 30f), 7152, 24f);
        var getItems = Plain(b, "GetItems", box, Top, new Vector2(0f, -252f), new Vector2(560f, 60f), 24f);
        getItems.Alignment = TextAlignment.UpperCenter;
        var cont = UiParts.Button(b, "Continue", box, Bottom, new Vector2(110f, 24f), new Vector2(200f, 60f), 7150);
        var reward = UiParts.Button(b, "Reward", box, Bottom, new Vector2(-110f, 24f), new Vector2(200f, 60f), 7151);
        panel.AddComponent<RespawnPanel>(p =>
        {
            p.textHeader = header;
            p.textLostItems = lost;
            p.textGetHeader = getHeader;
            p.textGetItems = getItems;
            p.buttonCancel = cont;
            p.buttonReward = reward;
        });
    }

    private static QuestOfferPanel OfferPanel(SceneBuilder b, Transform root)
    {
        var panel = Panel(b, root, "QuestOfferPanel");
        var box = Dialog(b, panel, new Vector2(900f, 560f)).Transform;
        UiParts.Text(b, "Title", box, Top, new Vector2(0f, -36f), new Vector2(800f, 56f), 7110, 40f);
        // Both hang from the dialog's top corners (a box's pivot is its anchor): the names on the left, the description on the right.
        var list = UiParts.Box(b, "List", box, new Vector2(0f, 1f), new Vector2(20f, -100f), new Vector2(340f, 320f));
        list.AddComponent<VerticalLayout>(v => v.Spacing = 8f);
        QuestItem.Build(b.CreateObject(QuestItemName, list.Transform));
        var description = Plain(b, "Description", box, new Vector2(1f, 1f), new Vector2(-20f, -100f), new Vector2(520f, 320f), 26f);
        description.Alignment = TextAlignment.UpperLeft;
        var accept = UiParts.Button(b, "Accept", box, Bottom, new Vector2(-220f, 50f), new Vector2(200f, 64f), 7111);
        var abandon = UiParts.Button(b, "Abandon", box, Bottom, new Vector2(0f, 50f), new Vector2(200f, 64f), 7112);
        var close = UiParts.Button(b, "Close", box, Bottom, new Vector2(220f, 50f), new Vector2(200f, 64f), 7113);

        var confirm = UiParts.Box(b, "ConfirmDialog", box, Centre, Vector2.Zero, new Vector2(640f, 260f));
        UiParts.Image(confirm, new Color(0.08f, 0.09f, 0.12f, 0.95f));
        var question = Plain(b, "Question", confirm.Transform, Top, new Vector2(0f, -24f), new Vector2(600f, 120f), 28f);
        var yes = UiParts.Button(b, "Yes", confirm.Transform, Bottom, new Vector2(-120f, 30f), new Vector2(200f, 64f), 7115);
        var no = UiParts.Button(b, "Cancel", confirm.Transform, Bottom, new Vector2(120f, 30f), new Vector2(200f, 64f), 7116);
        confirm.AddComponent<ConfirmDialog>(c =>
        {
            c.textDescription = question;
            c.buttonAccept = yes;
            c.buttonClose = no;
        });
        confirm.SetActive(false);
        return panel.AddComponent<QuestOfferPanel>(p =>
        {
            p.list = list.Transform;
            p.textDescription = description;
            p.buttonAccept = accept;
            p.buttonAbandon = abandon;
            p.buttonClose = close;
        });
    }

    private static void NotificationPanel(SceneBuilder b, Transform root)
    {
        var panel = Panel(b, root, "QuestNotificationPanel");
        var box = Dialog(b, panel, new Vector2(820f, 420f)).Transform;
        var header = Plain(b, "Header", box, Top, new Vector2(0f, -30f), new Vector2(760f, 50f), 36f);
        // Five lines of the page between the header and the buttons.
        var content = Plain(b, "Content", box, Top, new Vector2(0f, -100f), new Vector2(760f, 200f), 28f);
        content.Alignment = TextAlignment.UpperLeft;
        var cont = UiParts.Button(b, "Continue", box, Bottom, new Vector2(-120f, 30f), new Vector2(200f, 64f), 7120);
        var skip = UiParts.Button(b, "Skip", box, Bottom, new Vector2(120f, 30f), new Vector2(200f, 64f), 7121);
        panel.AddComponent<QuestNotificationPanel>(p =>
        {
            p.textHeader = header;
            p.textContent = content;
            p.buttonContinue = cont;
            p.buttonExit = skip;
        });
    }

    private static void CompletedPanels(SceneBuilder b, Transform root)
    {
        var done = Panel(b, root, "QuestCompletedPanel");
        var box = Dialog(b, done, new Vector2(600f, 340f)).Transform;
        UiParts.Text(b, "Header", box, Top, new Vector2(0f, -40f), new Vector2(560f, 56f), 7130, 44f);
        var name = Plain(b, "Name", box, Top, new Vector2(0f, -100f), new Vector2(560f, 40f), 30f);
        UiParts.Text(b, "RewardCaption", box, Top, new Vector2(-80f, -160f), new Vector2(160f, 40f), 7131, 28f);
        // The caption, "$" and the sum side by side, edge to edge.
        Plain(b, "Dollar", box, Top, new Vector2(10f, -160f), new Vector2(20f, 40f), 28f).Text = "$";
        var reward = Plain(b, "Reward", box, Top, new Vector2(90f, -160f), new Vector2(140f, 40f), 28f);
        var ok = UiParts.Button(b, "Close", box, Bottom, new Vector2(0f, 50f), new Vector2(200f, 64f), 7132);
        done.AddComponent<QuestCompletedPanel>(p =>
        {
            p.textName = name;
            p.textReward = reward;
            p.buttonClose = ok;
        });

        var failed = Panel(b, root, "QuestFailedPanel");
        var failedBox = Dialog(b, failed, new Vector2(600f, 300f)).Transform;
        UiParts.Text(b, "Header", failedBox, Top, new Vector2(0f, -40f), new Vector2(560f, 56f), 7140, 44f);
        var failedName = Plain(b, "Name", failedBox, Top, new Vector2(0f, -110f), new Vector2(560f, 40f), 30f);
        var failedOk = UiParts.Button(b, "Close", failedBox, Bottom, new Vector2(0f, 50f), new Vector2(200f, 64f), 7132);
        failed.AddComponent<QuestFailedPanel>(p =>
        {
            p.textName = failedName;
            p.buttonClose = failedOk;
        });
    }
}
