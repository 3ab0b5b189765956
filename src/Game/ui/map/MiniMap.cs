/*
 * Awake finds the hero and the services, subscribes to the spawners and the quest manager and
 * clears the marks; Start then places givers and terminals once. After that, events choose what is
 * marked: they fill two tables of army points and set the quest objective, while the job target
 * comes in through ActivateTargetCursor. Update draws from that state, moving the hero's icon and
 * the view, turning the two edge arrows and showing army icons by distance. An icon's active flag
 * is part of the state: while it is off, Update leaves the matching arrow alone.
 */
using System.Numerics;
using App.ATM;
using App.Quests;
using App.Spawn;
using Engine;

namespace App.GUI;

/// <summary>
/// The HUD's map: a camera over the map layer follows the hero and turns with the player's camera, and icons on
/// that layer mark the hero, the job target, the quest objective, the givers, the cash terminals and the army points.
/// </summary>
public sealed class MiniMap : Behaviour
{
    /// <summary>
    /// World units, measured in three dimensions, so height counts too. The test is strict: at
    /// exactly 600 the icon is hidden.
    /// </summary>
    public const float TankVisibilityDistance = 600f;
    public const float MechVisibilityDistance = 600f;

    public Engine.Camera? miniMapCamera;
    public Template? playerIconTemplate;
    public Transform? mapPlaneTransform;
    public Transform? miniMapViewTransform;
    public Transform? targetCursor;
    public Transform? objectiveCursor;
    public GameObject? taxiTargetIcon;
    public GameObject? fireTargetIcon;
    public GameObject? busStopTargetIcon;
    public GameObject? containerTargetIcon;
    public GameObject? landfillTargetIcon;
    public GameObject? ambulanceTargetIcon;
    public GameObject? policeTargetIcon;
    public GameObject? objectiveIcon;
    public List<GameObject?> tankIcons = new();
    public List<GameObject?> mechIcons = new();
    public List<GameObject?> questProviderIcons = new();
    public List<GameObject?> atmIcons = new();

    private Transform? player;
    private Transform? mainCamera;
    private TankSpawner? tankSpawner;
    private TankSpawner? mechSpawner;
    private QuestManager? questManager;
    private ATMManager? atmManager;
    /// <summary>
    /// Held as a live item, not a copied position, so an objective that moves is followed from
    /// frame to frame.
    /// </summary>
    private INavigationItem? objectiveNavigation;
    /// <summary>
    /// The job target alone, fixed when the job sets it; it has meaning only while a job icon is
    /// shown.
    /// </summary>
    private Vector3 target;
    /// <summary>
    /// A slot's index is also the index of its icon in tankIcons, and likewise for the mechs, so
    /// reordering either side would mark the wrong point.
    /// </summary>
    private readonly SpawnPointSlots<TankSpawnPoint> activatedTankPoints = new();
    private readonly SpawnPointSlots<TankSpawnPoint> activatedMechPoints = new();

    public Transform? PlayerIconTransform { get; private set; }
    public INavigationItem? ObjectiveNavigation => objectiveNavigation;

    // Refilled on each use, so that the per-frame check walks the icons without allocating and sees fields set late.
    private readonly GameObject?[] jobIcons = new GameObject?[7];

    private GameObject?[] JobIcons()
    {
        // A new job icon needs a field, a longer array, a line here and a case in IconOf. One left
        // out here would not be hidden by DeactivateTargetCursor, nor would it keep the arrow
        // turning.
        jobIcons[0] = taxiTargetIcon;
        jobIcons[1] = fireTargetIcon;
        jobIcons[2] = busStopTargetIcon;
        jobIcons[3] = containerTargetIcon;
        jobIcons[4] = landfillTargetIcon;
        jobIcons[5] = ambulanceTargetIcon;
        jobIcons[6] = policeTargetIcon;
        return jobIcons;
    }

    private bool AnyJobIconShown()
    {
        var icons = JobIcons();
        for (int i = 0; i < icons.Length; i++)
        {
            if (icons[i].Alive() && icons[i]!.ActiveSelf) return true;
        }
        return false;
    }

    // The scene may make its player camera after the HUD (the city does), or replace it: look again while none is held.
    private Transform? MainCamera
    {
        get
        {
            if (!mainCamera.Alive()) mainCamera = Engine.Camera.Main?.Transform;
            return mainCamera;
        }
    }

    protected override void Awake()
    {
        player = ServiceLocator.GetSceneObject(Tags.Player)?.Transform;
        if (playerIconTemplate is not null) PlayerIconTransform = World.Instantiate(playerIconTemplate)?.Transform;
        tankSpawner = ServiceLocator.Get<TankSpawner>();
        mechSpawner = ServiceLocator.Get<MechSpawner>();
        questManager = ServiceLocator.Get<QuestManager>(false);
        atmManager = ServiceLocator.Get<ATMManager>();
        if (tankSpawner is not null)
        {
            tankSpawner.OnActivatePoint += OnTankPointActivated;
            tankSpawner.OnDeactivatePoint += OnTankPointDeactivated;
        }
        if (mechSpawner is not null)
        {
            mechSpawner.OnActivatePoint += OnMechPointActivated;
            mechSpawner.OnDeactivatePoint += OnMechPointDeactivated;
        }
        if (questManager is not null) questManager.QuestChanged += OnQuestChanged;
        // Both marks start hidden, whatever the scene has set, until a job or a quest turns them
        // on.
        DeactivateTargetCursor(false);
        DeactivateTargetCursor(true);
        foreach (var icon in tankIcons.Concat(mechIcons).Concat(atmIcons)) icon?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The spawners and the quest manager hold delegates to this map and would go on calling it
        // after its end. The plain null test, unlike Alive, also unsubscribes from a service that
        // is itself already destroyed.
        if (tankSpawner is not null)
        {
            tankSpawner.OnActivatePoint -= OnTankPointActivated;
            tankSpawner.OnDeactivatePoint -= OnTankPointDeactivated;
        }
        if (mechSpawner is not null)
        {
            mechSpawner.OnActivatePoint -= OnMechPointActivated;
            mechSpawner.OnDeactivatePoint -= OnMechPointDeactivated;
        }
        if (questManager is not null) questManager.QuestChanged -= OnQuestChanged;
    }

    protected override void Start()
    {
        if (questManager.Alive())
        {
            var givers = questManager!.QuestProviders;
            // Givers and icons are paired by index, and the shorter list ends the loop: five
            // givers with three icons leave the last two unmarked. The active flag of these icons
            // is not touched.
            for (int i = 0; i < givers.Count && i < questProviderIcons.Count; i++)
            {
                if (givers[i].Alive()) MoveIcon(questProviderIcons[i], givers[i].Transform.Position);
            }
        }
        if (atmManager.Alive())
        {
            var terminals = atmManager!.Terminals;
            for (int i = 0; i < terminals.Count && i < atmIcons.Count; i++)
            {
                if (!terminals[i].Alive() || atmIcons[i] is null) continue;
                MoveIcon(atmIcons[i], terminals[i].Transform.Position);
                // Awake has hidden the terminal icons, so those without a terminal stay hidden and
                // the paired ones are turned on here.
                atmIcons[i]!.SetActive(true);
            }
        }
    }

    protected override void Update()
    {
        if (!player.Alive()) return;
        var heroPosition = player!.Position;
        float planeY = mapPlaneTransform.Alive() ? mapPlaneTransform!.Position.Y : 0f;
        if (PlayerIconTransform.Alive())
        {
            // The 90 degrees about x lay the icon flat for a view from above, and the hero's own
            // yaw turns it.
            PlayerIconTransform!.Rotation = Mathx.Euler(90f, player.EulerAngles.Y, 0f);
            PlayerIconTransform.Position = new Vector3(heroPosition.X, planeY + 5f, heroPosition.Z);
        }
        if (miniMapViewTransform.Alive())
        {
            var view = MainCamera;
            float yaw = view.Alive() ? view!.EulerAngles.Y : 0f;
            // The view turns with the player's camera rather than with the hero. It sits 5 above
            // the hero's icon: with the plane at 0 and the hero at (100, 20, -40), the icon is at
            // (100, 5, -40) and the view at (100, 10, -40).
            miniMapViewTransform!.Rotation = Mathx.Euler(90f, yaw + 180f, 0f);
            miniMapViewTransform.Position = new Vector3(heroPosition.X, planeY + 10f, heroPosition.Z);
        }
        // UpdateCursor sets the arrow's active flag itself, so without the icon test it would
        // bring back an arrow that DeactivateTargetCursor has just hidden.
        if (objectiveNavigation is not null && objectiveIcon.Alive() && objectiveIcon!.ActiveSelf)
        {
            var position = objectiveNavigation.Position;
            MoveIcon(objectiveIcon, position);
            UpdateCursor(objectiveCursor, position);
        }
        if (AnyJobIconShown()) UpdateCursor(targetCursor, target);
        UpdateSlots(activatedTankPoints, tankIcons, TankVisibilityDistance, heroPosition);
        UpdateSlots(activatedMechPoints, mechIcons, MechVisibilityDistance, heroPosition);
    }

    /// <summary>
    /// Marks a job target or the quest objective. The two have separate arrows and icons, so a job
    /// and a quest can be marked at the same time.
    /// </summary>
    public void ActivateTargetCursor(Vector3 position, TargetCursorType targetCursorType)
    {
        bool isObjective = targetCursorType == TargetCursorType.Objective;
        // Clearing first removes the icon of the former job, so that changing from a fire to an
        // ambulance target does not leave both icons on the map.
        DeactivateTargetCursor(isObjective);
        var icon = IconOf(targetCursorType);
        Transform? cursor;
        if (isObjective) cursor = objectiveCursor;
        else
        {
            // Stored because Update turns the job arrow from this field; the objective needs no
            // copy, since its position is read from objectiveNavigation.
            target = position;
            cursor = targetCursor;
        }
        // Shown at once here; the next Update hides it again if the target lies well inside the
        // disc.
        if (cursor.Alive()) cursor!.GameObject.SetActive(true);
        if (icon is null) return;
        MoveIcon(icon, position);
        icon.SetActive(true);
    }

    public void DeactivateTargetCursor(bool isObjective)
    {
        if (isObjective)
        {
            if (!objectiveCursor.Alive()) return;
            objectiveCursor!.GameObject.SetActive(false);
            objectiveIcon?.SetActive(false);
            return;
        }
        if (!targetCursor.Alive()) return;
        targetCursor!.GameObject.SetActive(false);
        foreach (var icon in JobIcons()) icon?.SetActive(false);
    }

    /// <summary>
    /// A type not listed falls to the taxi icon, so a new job kind without a case of its own is
    /// marked as a taxi target.
    /// </summary>
    public GameObject? IconOf(TargetCursorType type) => type switch
    {
        TargetCursorType.Fire => fireTargetIcon,
        TargetCursorType.Ambulance => ambulanceTargetIcon,
        TargetCursorType.Container => containerTargetIcon,
        TargetCursorType.Landfill => landfillTargetIcon,
        TargetCursorType.Objective => objectiveIcon,
        TargetCursorType.BusStop => busStopTargetIcon,
        TargetCursorType.Police => policeTargetIcon,
        _ => taxiTargetIcon,
    };

    private void OnQuestChanged(Quest? quest)
    {
        var objective = quest?.CurrentObjective;
        if (objective is null) return;
        // Set even when the objective is not to be shown; the hidden icon then keeps Update from
        // using it. ShowOnMap and IsActive are read on this event, not each frame.
        objectiveNavigation = objective;
        // The navigation position, as each frame places it: a kind may lead the map elsewhere than its own object.
        if (!objective.ShowOnMap || !objective.IsActive) DeactivateTargetCursor(true);
        else ActivateTargetCursor(objectiveNavigation.Position, TargetCursorType.Objective);
    }

    private void UpdateCursor(Transform? cursor, Vector3 to)
    {
        if (!cursor.Alive() || !player.Alive()) return;
        var hero = player!.Position;
        // The orthographic size serves as the disc's radius. With a size of 50, a target 48 away
        // gives 48 * 1.05 = 50.4 and shows the arrow, while 47 gives 49.35 and hides it. Without a
        // map camera the size is 0, and the arrow shows at any horizontal distance above 0.
        float size = miniMapCamera.Alive() ? miniMapCamera!.OrthographicSize : 0f;
        bool shown = MapCursor.IsShown(hero, to, size);
        cursor!.GameObject.SetActive(shown);
        var view = MainCamera;
        if (!shown || !view.Alive()) return;
        // Just the sign matters: the angle between the flat directions has none, so the camera's
        // local x tells right from left. A target square to the right gives -90, one square to the
        // left 90.
        float side = view!.InverseTransformDirection(MapCursor.Flat(to - hero)).X;
        cursor.LocalRotation = Mathx.AngleAxis(MapCursor.ZRotation(hero, to, view.Forward, side), Vector3.UnitZ);
    }

    private static void UpdateSlots(SpawnPointSlots<TankSpawnPoint> slots, List<GameObject?> icons, float distance, Vector3 hero)
    {
        for (int i = 0; i < slots.Count && i < icons.Count; i++)
        {
            var point = slots[i];
            if (point is null || icons[i] is null) continue;
            // Decided anew each frame, so the icon follows the hero in and out of range, and a
            // destroyed point hides its icon even if no deactivation is reported.
            icons[i]!.SetActive(point.Alive() && Vector3.Distance(point.Transform.Position, hero) < distance);
        }
    }

    // The spawners' reports, subscribed on creation. Public, so that the slots can be driven directly while the
    // spawners place no points of their own.

    /// <summary>A tank spawn point came into use: it takes a free slot, and its icon shows while the hero is near.</summary>
    public void OnTankPointActivated(TankSpawnPoint point) => PointActivated(activatedTankPoints, tankIcons, point);

    /// <summary>A tank spawn point went out of use: its icon hides and its slot is freed.</summary>
    public void OnTankPointDeactivated(TankSpawnPoint point) => PointDeactivated(activatedTankPoints, tankIcons, point);

    /// <summary>A mech spawn point came into use.</summary>
    public void OnMechPointActivated(TankSpawnPoint point) => PointActivated(activatedMechPoints, mechIcons, point);

    /// <summary>A mech spawn point went out of use.</summary>
    public void OnMechPointDeactivated(TankSpawnPoint point) => PointDeactivated(activatedMechPoints, mechIcons, point);

    private static void PointActivated(SpawnPointSlots<TankSpawnPoint> slots, List<GameObject?> icons, TankSpawnPoint point)
    {
        // The index is -1 for a point already held, or when both slots are taken, and then no icon
        // moves. The icon is not turned on here: UpdateSlots does that by distance.
        int index = slots.Activate(point);
        if (index >= 0 && index < icons.Count) MoveIcon(icons[index], point.Transform.Position);
    }

    private static void PointDeactivated(SpawnPointSlots<TankSpawnPoint> slots, List<GameObject?> icons, TankSpawnPoint point)
    {
        int index = slots.IndexOf(point);
        if (index < 0 || index >= icons.Count || icons[index] is null) return;
        // UpdateSlots skips empty slots, so the icon must be hidden here, or it would stay on the
        // map after the slot is cleared.
        icons[index]!.SetActive(false);
        slots.Clear(index);
    }

    // Icons keep their own height above the map plane; only x and z follow the world.
    private static void MoveIcon(GameObject? icon, Vector3 position)
    {
        if (icon is null) return;
        var p = icon.Transform.Position;
        icon.Transform.Position = new Vector3(position.X, p.Y, position.Z);
    }
}
