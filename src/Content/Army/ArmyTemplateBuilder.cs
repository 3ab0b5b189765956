using System.Numerics;
using App;
using App.AI;
using App.Guns;
using App.Vehicles;
using App.Vehicles.Mech;
using App.Vehicles.Tank;
using App.Vehicles.Tanks;
using App.Weapons;
using Content.Vehicles.Heavy;
using Engine;
using Engine.Navigation;
using static Content.TemplateParts;

namespace Content.Army;

/// <summary>
/// The army's vehicles: the heavy vehicles' own builders run on the root, then the player's parts come off, the AI
/// goes on beside the hub, the body turns kinematic for the agent and the paint turns olive. The parked vehicles of
/// the army points are the heavy vehicles as they are, with a destroyer that removes them far from the hero.
/// </summary>
public sealed class ArmyTemplateBuilder
{
    public const string ArmyTank = "ArmyTank";
    public const string ArmyMech = "ArmyMech";
    public const string ArmyJetpackMech = "ArmyJetpackMech";
    public const string ParkedPrefix = "Parked";

    public static readonly Color Olive = new(0.33f, 0.38f, 0.22f);

    /// <summary>How much of the olive goes into every army paint.</summary>
    public const float TintAmount = 0.6f;

    /// <summary>The weapon ranges of the army: its cannons and rockets, and every other gun.</summary>
    public const float ShellRange = 45f;
    public const float GunRange = 35f;

    private readonly TankTemplateBuilder tanks;
    private readonly MechTemplateBuilder mechs;
    // The olive copies, one per source material, shared by every instance so the batching stays.
    private readonly Dictionary<Material, Material> tints = new();

    public ArmyTemplateBuilder(HeavyVehicleAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(additions);
        tanks = new TankTemplateBuilder(additions);
        mechs = new MechTemplateBuilder(additions);
    }

    /// <summary>The parked tanks of the tank points, in the heavy vehicles' order.</summary>
    public static IReadOnlyList<string> ParkedTanks { get; } = TankModels.All.Select(p => ParkedPrefix + p.Name).ToArray();

    /// <summary>The parked mechs of the mech points, in the heavy vehicles' order.</summary>
    public static IReadOnlyList<string> ParkedMechs { get; } = MechModels.All.Select(p => ParkedPrefix + p.Name).ToArray();

    public IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        yield return (ArmyTank, BuildArmyTank);
        yield return (ArmyMech, root => BuildArmyMech(root, MechModels.Mech));
        yield return (ArmyJetpackMech, root => BuildArmyMech(root, MechModels.JetpackMech));
        foreach (var profile in TankModels.All)
        {
            var p = profile;
            yield return (ParkedPrefix + p.Name, root =>
            {
                tanks.Build(root, p);
                AddDestroyer(root);
            });
        }
        foreach (var profile in MechModels.All)
        {
            var p = profile;
            yield return (ParkedPrefix + p.Name, root =>
            {
                mechs.Build(root, p);
                AddDestroyer(root);
            });
        }
    }

    public void BuildArmyTank(GameObject root)
    {
        tanks.Build(root, TankModels.Tank);
        RemoveAll<PlayerTankController>(root);
        RemoveAll<PlayerTankTowerControl>(root);
        RemoveAll<AcidCannon>(root);
        RemoveAll<PlayerGunHandle>(root);
        CloseHandle(root);
        if (root.GetComponent<TankController>() is { } drive) drive.maxSpeed = 30f;
        var turret = root.GetComponentInChildren<TankTowerControl>(includeInactive: true);
        Transform? sight = null;
        if (turret is not null)
        {
            turret.horizontalSpeed = 40f;
            turret.verticalSpeed = 20f;
            // At the gun's height, far enough outside the turret's round hull that the sight cast never starts overlapping it.
            sight = Child(turret.GameObject, "SightPoint", new Vector3(0f, TankTemplateBuilder.CannonPivot.Y, 1.7f)).Transform;
        }
        Arm(root);
        Drive(root);
        root.AddComponent<TankAIController>(c => c.raycastPosition = sight);
        AddDestroyer(root);
        Tint(root);
    }

    public void BuildArmyMech(GameObject root, MechProfile profile)
    {
        mechs.Build(root, profile);
        RemoveAll<PlayerMechController>(root);
        RemoveAll<PlayerGunHandle>(root);
        CloseHandle(root);
        var cabin = root.GetComponentInChildren<MechCabinRotator>(includeInactive: true);
        Transform? sight = null;
        if (cabin is not null)
        {
            // Above the cabin's roof on its turning axis: the swinging cabin does not move the eye in and out of view.
            sight = Child(cabin.GameObject, "SightPoint", new Vector3(0f, MechTemplateBuilder.CabinShell.Y + 0.3f, 0f)).Transform;
        }
        Arm(root);
        Drive(root);
        root.AddComponent<MechAIController>(c =>
        {
            c.maxFixAngle = 30f;
            c.raycastPosition = sight;
        });
        if (root.GetComponent<Rigidbody>() is { } body) body.UseGravity = true;
        AddDestroyer(root);
        Tint(root);
    }

    /// <summary>The army's rule for a weapon: cannons and rockets reach 45 m, the other guns 35 m; ammunition never runs out.</summary>
    public static void ArmWeapon(WeaponLauncher launcher, bool isHelicopter)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        bool shells = launcher.gunType == GunType.Rpg || IsShell(launcher);
        if (shells) launcher.gunType = GunType.Rpg;
        launcher.range = shells ? ShellRange : GunRange;
        float rate = shells ? (isHelicopter ? 0.5f : 1.5f) : (isHelicopter ? 0.2f : 0.25f);
        launcher.FireRate = isHelicopter ? rate : MathF.Max(launcher.FireRate, rate);
        launcher.Spread = MathF.Max(launcher.Spread, shells ? 2f : 3f);
        launcher.InfinityAmmo = true;
        launcher.Seeker = false;
        launcher.ShowHUD = false;
        launcher.TargetTag = new[] { App.Tags.Player };
        // The hero is what they shoot at; only their own vehicle is passed through (by the projectile's owner).
        launcher.IgnoreTag = Array.Empty<string>();
    }

    private static bool IsShell(WeaponLauncher launcher) => launcher.Missile is { } missile
        && (missile.Name == Combat.CombatTemplates.Missile || missile.Name == Combat.CombatTemplates.Rocket);

    private static void Arm(GameObject root)
    {
        foreach (var rack in root.GetComponentsInChildren<WeaponController>(includeInactive: true))
        {
            rack.TargetTag = new[] { App.Tags.Player };
            foreach (var launcher in rack.GameObject.GetComponentsInChildren<WeaponLauncher>(includeInactive: true)) ArmWeapon(launcher, isHelicopter: false);
        }
    }

    /// <summary>The agent of the large mesh that moves the body; the body follows it kinematically and pushes cars and people aside.</summary>
    private static void Drive(GameObject root)
    {
        if (root.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        float offset = -LowestColliderHeight(root);
        root.AddComponent<NavAgent>(a =>
        {
            a.AgentType = NavAgentType.LargeName;
            a.UpdatePosition = true;
            a.UpdateRotation = false;
            a.StoppingDistance = 4f;
            a.AutoBraking = true;
            a.AvoidancePriority = 10;
            a.BaseOffset = offset;
        });
    }

    /// <summary>
    /// The bottom of the lowest solid collider in the root's frame (the root stands at its build pose); a wheel counts
    /// with its rim at its hub, as it stands under a parked vehicle, so a tank's road wheels touch the mesh.
    /// </summary>
    public static float LowestColliderHeight(GameObject root)
    {
        float lowest = float.PositiveInfinity;
        var rootY = root.Transform.Position.Y;
        foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive: false))
        {
            if (collider.IsTrigger) continue;
            float bottom = collider is WheelCollider wheel
                ? wheel.Transform.TransformPoint(wheel.Center).Y - wheel.Radius
                : collider.Bounds.Min.Y;
            lowest = MathF.Min(lowest, bottom - rootY);
        }
        return float.IsFinite(lowest) ? lowest : 0f;
    }

    /// <summary>A hostile vehicle cannot be taken: its handle is shut and the hub names none.</summary>
    private static void CloseHandle(GameObject root)
    {
        if (root.GetComponent<VehicleComponents>() is not { } hub) return;
        if (hub.handleTrigger.Alive()) hub.handleTrigger!.GameObject.SetActive(false);
        hub.handleTrigger = null;
    }

    private static void AddDestroyer(GameObject root)
    {
        if (root.GetComponent<DistantTankDestroyer>() is null) root.AddComponent<DistantTankDestroyer>();
    }

    private static void RemoveAll<T>(GameObject root) where T : Component
    {
        foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true)) root.World.DestroyImmediate(c);
    }

    /// <summary>Every opaque mesh renderer takes an olive copy of its material, made once per source material.</summary>
    public void Tint(GameObject root)
    {
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var materials = renderer.SharedMaterials;
            bool changed = false;
            for (int i = 0; i < materials.Length; i++)
            {
                var source = materials[i];
                if (source is null || source.IsTransparent) continue;
                materials[i] = TintOf(source);
                changed = true;
            }
            if (changed) renderer.SharedMaterials = materials;
        }
    }

    private Material TintOf(Material source)
    {
        if (tints.TryGetValue(source, out var tinted)) return tinted;
        tinted = new Material(source)
        {
            Name = source.Name + "Army",
            Color = Color.Lerp(source.Color, Olive, TintAmount),
        };
        tints[source] = tinted;
        return tinted;
    }
}
