/*
 * Builds the weapon templates that vehicles carry and hangs them on their pivots. All pairs each
 * template name with its build method, and Mount looks a name up in the world's templates, so
 * those pairs must be registered before a gun can be mounted. Each build method lays out primitive
 * parts and muzzle nodes, then passes the muzzles to Launcher, which adds the sound source and the
 * weapon component and sets the layer last. The guns share the two static materials.
 */
using System.Numerics;
using App;
using App.Weapons;
using Content.Combat;
using Content.Sounds;
using Engine;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Vehicles.Heavy;

/// <summary>
/// The launchers the heavy vehicles' racks hold: a six-barrel minigun, a four-tube rocket pod and the tank cannon's
/// breech. Each fires without ammunition limits along its muzzle; the rack marks it active and gives it its targets.
/// </summary>
public static class VehicleGuns
{
    public const string Minigun = "VehicleMinigun";
    public const string RocketPod = "VehicleRocketPod";
    public const string Cannon = "VehicleCannon";

    private static readonly Material Steel = new("VehicleGunSteel", new Color(0.16f, 0.17f, 0.18f));
    private static readonly Material Olive = new("VehicleGunOlive", new Color(0.3f, 0.34f, 0.18f));

    /// <summary>
    /// Makes <paramref name="pivot"/> a gun handle of a vehicle of <paramref name="type"/>, fired by the button
    /// <paramref name="button"/> and turning at most <paramref name="maxFixAngle"/> degrees toward the aim, with a rack
    /// below it holding the launcher <paramref name="gunTemplate"/>.
    /// </summary>
    public static void Mount(GameObject pivot, App.Vehicles.VehicleType type, string button, float maxFixAngle, string gunTemplate, bool enabled = true)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        pivot.AddComponent<App.Guns.PlayerGunHandle>(h =>
        {
            // The helicopter passes false, so its handles start switched off; callers that omit
            // the argument get a live handle.
            h.Enabled = enabled;
            h.VehicleType = type;
            h.buttonName = button;
            h.limitFixAngle = true;
            h.maxFixAngle = maxFixAngle;
        });
        var world = pivot.World;
        var rack = world.CreateObject("Rack", pivot.Transform);
        rack.AddComponent<WeaponController>(w => w.TargetTag = new[] { Tags.Enemy });
        var template = world.Templates.Get(gunTemplate);
        // An unknown name is logged, not thrown: the pivot keeps its handle and an empty rack, and
        // the vehicle's build goes on.
        if (template is null)
        {
            world.Log.Error("The gun '{0}' of '{1}' has no template.", gunTemplate, pivot.GetFullPath());
            return;
        }
        var gun = world.Instantiate(template, rack.Transform);
        if (gun is null) return;
        // Puts the gun's origin on the rack and lines their axes up, so the muzzles, laid out
        // along the gun's +Z, point where the rack points.
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
    }

    public static IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        yield return (Minigun, BuildMinigun);
        yield return (RocketPod, BuildRocketPod);
        yield return (Cannon, BuildCannon);
    }

    public static void BuildMinigun(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Part(root, "Housing", new Vector3(0f, 0f, -0.25f), Mesh.Box(new Vector3(0.3f, 0.3f, 0.5f)), Olive);
        // The barrels get their own node on the gun's axis, so the launcher can turn them without
        // turning the housing or the muzzle.
        var barrels = Node(root, "Barrels", new Vector3(0f, 0f, 0.35f));
        var pieces = new (Mesh, Matrix4x4)[6];
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 60° round a ring of radius 0.07: i = 1 gives an offset of about (0.035,
            // 0.061).
            float a = i * MathF.Tau / 6f;
            // The quarter turn lays the upright cylinder along Z and must come before the
            // translation; the other way round, the ring's Y offsets would be turned into Z.
            pieces[i] = (Mesh.Cylinder(0.025f, 0.9f, 8), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.07f, MathF.Sin(a) * 0.07f, 0f));
        }
        Part(barrels, "Cluster", Vector3.Zero, Animation.MeshCombine.Combine("MinigunBarrels", pieces), Steel);
        // The barrels end at 0.35 + 0.9 / 2 = 0.8, so shots start 0.05 in front of them.
        var muzzle = Node(root, "Muzzle", new Vector3(0f, 0f, 0.85f));
        Launcher(root, CombatTemplates.Bullet, 0.08f, 2f, "shot_minigun", GunTable.LargeFlash, [muzzle.Transform], l =>
        {
            l.TorqueObject = barrels;
            l.TorqueSpeedAxis = new Vector3(0f, 0f, 1440f);
        });
    }

    public static void BuildRocketPod(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Part(root, "Pod", new Vector3(0f, 0f, 0f), Mesh.Box(new Vector3(0.55f, 0.55f, 1.1f)), Olive);
        var muzzles = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // Fills a two by two grid, top row first: i = 0 is (-0.13, 0.13), 1 is (0.13, 0.13), 2
            // is (-0.13, -0.13) and 3 is (0.13, -0.13).
            var at = new Vector3(i % 2 == 0 ? -0.13f : 0.13f, i < 2 ? 0.13f : -0.13f, 0f);
            Part(root, "Tube" + i, at + new Vector3(0f, 0f, 0.05f), Tube(0.09f, 1.12f), Steel);
            // A tube's front is at 0.05 + 1.12 / 2 = 0.61, so its muzzle sits just outside it.
            muzzles[i] = Node(root, "Muzzle" + i, at + new Vector3(0f, 0f, 0.62f)).Transform;
        }
        Launcher(root, CombatTemplates.Missile, 0.8f, 0f, "shot_rocket", null, muzzles, null);
    }

    public static void BuildCannon(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Part(root, "MuzzleBrake", new Vector3(0f, 0f, 0.1f), Mesh.Box(new Vector3(0.34f, 0.22f, 0.3f)), Steel);
        // The brake's front face is at 0.1 + 0.3 / 2 = 0.25, which leaves the muzzle 0.05 clear of
        // it.
        var muzzle = Node(root, "Muzzle", new Vector3(0f, 0f, 0.3f));
        Launcher(root, CombatTemplates.Missile, 1.5f, 0f, "shot_rocket", GunTable.LargeFlash, [muzzle.Transform], null);
    }

    private static void Launcher(GameObject root, string projectile, float fireRate, float spread, string sound, string? flash, Transform[] muzzles, Action<WeaponLauncher>? extra)
    {
        var world = root.World;
        root.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 4f;
            s.MaxDistance = 150f;
        });
        var clip = SoundLibrary.Get(sound);
        // A missing clip only costs the sound: the launcher is still built, with an empty clip
        // array.
        if (clip is null) world.Log.Error("The sound library has no clip '{0}' for the vehicle guns.", sound);
        root.AddComponent<WeaponLauncher>(l =>
        {
            l.gunName = root.Name;
            l.OnActive = false;
            l.OnScreenAiming = false;
            l.ShowCrosshair = false;
            l.ShowHUD = false;
            l.Seeker = false;
            l.InfinityAmmo = true;
            l.MissileOuter = muzzles;
            // Looked up while the gun is being built, as the flash is below, so both templates
            // have to be registered by then.
            l.Missile = world.Templates.Get(projectile);
            l.FireRate = fireRate;
            l.Spread = spread;
            l.NumBullet = 1;
            l.AmmoMax = l.Ammo = 1;
            l.MaxAimRange = 10000;
            l.range = 1000f;
            l.TargetTag = new[] { Tags.Enemy };
            l.IgnoreTag = new[] { Tags.Player };
            l.Muzzle = flash is null ? null : world.Templates.Get(flash);
            l.MuzzleLifeTime = 0.1f;
            l.SoundGun = clip is null ? Array.Empty<AudioClip>() : new[] { clip };
            // Runs after the shared settings, so a gun's own values win over them.
            extra?.Invoke(l);
        });
        // Comes after the build method has hung its parts and muzzles under the root; a part added
        // after Launcher would not be there yet when the layer is set.
        OnLayer(root.Transform, App.Layers.Impact);
    }

    /// <summary>
    /// Bakes the quarter turn into the mesh, because Part sets a position but no rotation.
    /// </summary>
    private static Mesh Tube(float radius, float length) =>
        Animation.MeshCombine.Combine("RocketTube", (Mesh.Cylinder(radius, length, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f)));

    private static GameObject Node(GameObject parent, string name, Vector3 position)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        return go;
    }

    private static void Part(GameObject parent, string name, Vector3 position, Mesh mesh, Material material)
    {
        var go = Node(parent, name, position);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            // Shorter than the helicopter hull's 400, so the guns stop being drawn before the hull
            // that carries them.
            r.DrawDistance = 120f;
        });
    }
}
