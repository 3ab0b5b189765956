/*
 * Builds the character selection into a menu scene whose main camera, panel parent and main menu
 * already exist. Build is the entry point: it makes the combat services, the floor and the heroes,
 * then the dress stand with its two view points, then hands the stand to MenuCamera, and last adds
 * the Characters button and the panel. The order matters because each step uses objects made
 * before it: the camera needs the stand, and Panel needs the finished hero list. Nothing here
 * handles a press or a switch of hero; the components added to the buttons and to the services
 * object carry that, wired through the references set here.
 */
using System.Numerics;
using App;
using App.Camera;
using App.GUI;
using App.GUI.Panels;
using App.Player.CharacterSelector;
using App.Player.CharacterSelector.GUI;
using App.Player.Clothes;
using App.Player.ColorManager.GUI;
using Content.Player;
using Content.Ui;
using Engine;

namespace Content.Foundation;

/// <summary>
/// The menu's character selection: the three heroes on the stage facing the camera, one shown at a time, the dress
/// stand the camera frames them from, the main camera built as the city's (its orbit never runs here), the
/// Characters button of the main menu and the CharacterSelector panel with its arrows, swatches, Select, Back and the
/// unlock offer.
/// </summary>
public static class CharacterSelection
{
    public const string DressStandName = "MenuDressStand";

    /// <summary>The swatches' colours, in the colour managers' order.</summary>
    public static readonly Color[] Swatches = [HeroVariants.Grey, HeroLook.Jacket, HeroVariants.Blue, HeroVariants.Yellow];

    /// <summary>Builds the selection into the menu; answers the main menu's Characters button.</summary>
    public static GameObject Build(SceneBuilder b, Transform panels, Transform mainMenu)
    {
        // The steps below share one pose: heroes and stand are both at the origin with the same
        // facing, so the stand's view points also frame whichever hero is shown.
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        // The heroes' guns look up the scene's pool and aim point when they are made.
        Combat.CombatServices.Build(b);
        // The collider is 1 high and centred at -0.5, so its top lies at height 0, where the
        // heroes are placed.
        var floor = b.CreateObject("StageFloor");
        floor.IsStatic = true;
        floor.Layer = City.CityLayers.Ground;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 1f, 40f));

        // Forward becomes negative Z, the side on which the view points are placed.
        var facing = Mathx.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        var heroes = new List<GameObject?>();
        foreach (var name in HeroVariants.Names)
        {
            // A name without a template is logged and skipped, so the menu still builds with the
            // remaining heroes.
            var template = world.Templates.Get(name);
            var hero = template is null ? null : world.Instantiate(template, Vector3.Zero, facing);
            if (hero is null)
            {
                world.Log.Error("The hero template '{0}' is not registered; the menu cannot show it.", name);
                continue;
            }
            // The count is read before the hero is added, so the first one that was really made is
            // active, even if an earlier name was skipped. Skipped names leave no gap, so a later
            // hero's index can be lower than its place in HeroVariants.Names.
            hero.SetActive(heroes.Count == 0);
            heroes.Add(hero);
        }

        var stand = b.CreateObject(DressStandName);
        stand.Transform.SetPositionAndRotation(Vector3.Zero, facing);
        var bodyView = ViewPoint(b, stand.Transform, "WholeBodyCameraPosition", 3.2f, 1.1f);
        var headView = ViewPoint(b, stand.Transform, "HeadCameraPosition", 1.2f, 1.65f);
        var dressStand = stand.AddComponent<DressStand>(d =>
        {
            d.wholeBodyCameraPosition = bodyView;
            d.headCameraPosition = headView;
        });
        MenuCamera(b, dressStand);

        var characters = UiParts.Button(b, "CharactersButton", mainMenu, new Vector2(0.5f, 0.25f), new Vector2(0f, -96f), new Vector2(320f, 72f), 7705);
        characters.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        characters.GameObject.AddComponent<CharacterSelectorButton>();
        Panel(b, panels, heroes);
        return characters.GameObject;
    }

    // The menu's camera is the city's main camera with its orbit switched off from the start.
    private static void MenuCamera(SceneBuilder b, DressStand stand)
    {
        // Without a tagged camera only this step is dropped; Build goes on to add the button and
        // the panel.
        var camera = SceneSearch.ByTag(b.Scene, App.Tags.MainCamera);
        if (camera is null)
        {
            b.World.Log.Warning("The menu has no main camera; the character selection has nothing to look through.");
            return;
        }
        var rigObject = b.CreateObject(MainCameraTemplate.RigObjectName);
        // The rig takes over the camera's pose before the camera is parented to it and its local
        // pose cleared, so the camera stays where the scene had put it.
        rigObject.Transform.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
        camera.Transform.SetParent(rigObject.Transform, keepWorldPose: false);
        camera.Transform.LocalPosition = Vector3.Zero;
        camera.Transform.LocalRotation = Quaternion.Identity;
        var rig = MainCameraTemplate.AddRig(rigObject, camera);
        MainCameraTemplate.AddCameraComponents(camera, rig);
        // Both orbit components are switched off, while ClothesShopCamera is left as it was added
        // and receives the stand to frame from.
        rig.Enabled = false;
        camera.GetComponent<RigCamera>()!.Enabled = false;
        camera.GetComponent<ClothesShopCamera>()!.dressStand = stand;
    }

    /// <summary>
    /// Places a point in front of the stand, looking level back at it. With the stand at the origin
    /// facing negative Z, ahead 3.2 and up 1.1 give (0, 1.1, -3.2), looking along positive Z.
    /// </summary>
    private static Transform ViewPoint(SceneBuilder b, Transform stand, string name, float ahead, float up)
    {
        var go = b.CreateObject(name, stand);
        var position = stand.Position + (stand.Forward * ahead) + new Vector3(0f, up, 0f);
        go.Transform.SetPositionAndRotation(position, Mathx.LookRotation(-stand.Forward, Vector3.UnitY));
        return go.Transform;
    }

    /// <summary>
    /// The panel starts hidden.
    /// </summary>
    private static void Panel(SceneBuilder b, Transform panels, List<GameObject?> heroes)
    {
        var go = UiParts.Fill(b, "CharacterSelectorPanel", panels);
        go.SetActive(false);
        go.AddComponent<BasicPanel>(p => p.panelType = PanelType.CharacterSelector);
        var root = go.Transform;
        var prev = UiParts.Button(b, "PrevHeroButton", root, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(96f, 96f), 0);
        Caption(b, prev.GameObject, "<");
        prev.GameObject.AddComponent<PlayerSwitchMoveButton>(m => m.right = false);
        var next = UiParts.Button(b, "NextHeroButton", root, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(96f, 96f), 0);
        Caption(b, next.GameObject, ">");
        next.GameObject.AddComponent<PlayerSwitchMoveButton>(m => m.right = true);
        for (int i = 0; i < Swatches.Length; i++)
        {
            // The loop variable is shared by all passes, so the copy gives each callback its own
            // swatch's number.
            int index = i;
            // Subtracting 1.5 centres exactly four swatches: the offsets are -96, -32, 32 and 96,
            // leaving gaps of 16 between boxes 48 wide. Another number of colours needs another
            // offset.
            var swatch = UiParts.Box(b, "ColorButton" + i, root, new Vector2(0.5f, 0f), new Vector2((i - 1.5f) * 64f, 128f), new Vector2(48f, 48f));
            UiParts.Image(swatch, Swatches[i]);
            swatch.AddComponent<Button>();
            swatch.AddComponent<PlayerColorButton>(c => c.colorIndex = index);
        }
        var select = UiParts.Button(b, "SelectButton", root, new Vector2(0.5f, 0f), new Vector2(-170f, 40f), new Vector2(300f, 64f), 7706);
        var selectButton = select.GameObject.AddComponent<SelectCharacterButton>();
        var back = UiParts.Button(b, "BackButton", root, new Vector2(0.5f, 0f), new Vector2(170f, 40f), new Vector2(300f, 64f), 7707);
        var backButton = back.GameObject.AddComponent<ExitCharacterSelectorButton>();
        // Has the same place and size as the Select button and starts hidden; PlayerSwitch below
        // gets both objects.
        var video = UiParts.Button(b, "WatchVideo", root, new Vector2(0.5f, 0f), new Vector2(-170f, 40f), new Vector2(300f, 64f), 7708);
        video.GameObject.AddComponent<WatchVideoButton>();
        video.GameObject.SetActive(false);

        // Created outside the panel, so hiding the panel does not deactivate these components.
        var services = b.CreateObject("CharacterSelection");
        services.AddComponent<PlayerSwitch>(s =>
        {
            s.players = heroes.ToArray();
            s.watchVideo = video.GameObject;
            s.selectButton = select.GameObject;
        });
        services.AddComponent<CharacterSelectorKeys>(k =>
        {
            k.selectButton = selectButton;
            k.backButton = backButton;
        });
    }

    /// <summary>
    /// The label's box matches the 96 by 96 arrow buttons, so the centred text sits in their
    /// middle.
    /// </summary>
    private static void Caption(SceneBuilder b, GameObject button, string text) =>
        UiParts.Box(b, "Label", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f)).AddComponent<Label>(l =>
        {
            l.FontSize = 40f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Text = text;
        });
}
