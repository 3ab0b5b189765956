using System.Numerics;
using App;
using App.Player;
using App.Weapons;
using Content.Sounds;
using Engine;
using Engine.Animation;

namespace Content.Combat;

/// <summary>
/// The hero's guns: the gun module's values, the eight guns under the right hand, the pickup sound, the scope
/// and the loader; and the first-person gun models of the scope view on the main camera.
/// </summary>
public static partial class CombatKit
{
    public const string RightHandIkTargetName = "RightHandIkTarget";
    public const string PickupSoundName = "GunPickupSound";
    public const string PickupClip = "gun_pickup";
    public const string FpsWeaponsName = "FpsWeapons";

    /// <summary>Where the first-person models sit in front of the camera.</summary>
    public static readonly Vector3 FpsWeaponPosition = new(0.18f, -0.16f, 0.4f);

    /// <summary>Adds the gun parts to the hero built on <paramref name="root"/>, keeping one component of each kind.</summary>
    public static void AddToHero(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;

        var ikTarget = world.CreateObject(RightHandIkTargetName, root.Transform);
        var shot = Ensure<ShotController>(root);
        shot.defaultFightType = FightType.Unarmed;
        shot.targetTags = new[] { App.Tags.Enemy };
        shot.layerBlendDuration = 0.25f;
        shot.aimOnVirtualTarget = true;
        shot.ikMappings = CombatAssets.LoadGunIKMappings(world);
        shot.rightHandIkTarget = ikTarget.Transform;

        foreach (var gun in GunTable.All) MountGun(root, gun.Template, gun.Type);

        var inventory = Ensure<WeaponInventory>(root);
        var sound = world.CreateObject(PickupSoundName, root.Transform);
        inventory.audioSource = sound.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 0f;
            s.Clip = SoundLibrary.Get(PickupClip);
        });
        Ensure<AimingController>(root);
        Ensure<PlayerLoader>(root);
        AddFightParts(root);
    }

    /// <summary>
    /// Puts the weapon template under the hero's right hand, turned back from the hand's pose in the gun's hold so
    /// the muzzle points ahead; a launcher's own rockets spare him. Null when the template is not registered.
    /// </summary>
    public static GameObject? MountGun(GameObject root, string templateName, GunType type)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        var template = world.Templates.Get(templateName);
        if (template is null) return null;
        var hand = root.GetComponent<Animator>()?.GetBoneTransform(HumanBone.RightHand) ?? root.Transform;
        var go = world.Instantiate(template, hand);
        if (go is null) return null;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Inverse(HandInHold(type));
        var launcher = go.GetComponent<WeaponLauncher>();
        if (launcher is not null) launcher.IgnoreTag = new[] { App.Tags.Player };
        return go;
    }

    /// <summary>The scope view's first-person gun models under the main camera, one per gun with a scope field of view.</summary>
    public static void AddFpsWeapons(GameObject camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var holder = camera.World.CreateObject(FpsWeaponsName, camera.Transform);
        foreach (var gun in GunTable.All)
        {
            if (gun.FirstPersonFieldOfView is not { } fov) continue;
            var model = camera.World.CreateObject(gun.Template + ".FirstPerson", holder.Transform);
            model.Transform.LocalPosition = FpsWeaponPosition;
            GunModels.Build(model, gun.Shape, gun.TwoHanded);
            model.AddComponent<FpsWeapon>(f =>
            {
                f.type = gun.Type;
                f.fieldOfView = fov;
            });
        }
        holder.AddComponent<FpsWeaponManager>();
    }

    // The right hand's rotation relative to the hero in each landed hold pose, measured on the hero template.
    private static readonly Dictionary<string, Quaternion> HandInHolds = new(StringComparer.Ordinal)
    {
        ["GunHoldOneHand"] = new(0.056022625f, -0.70441604f, -0.06676517f, 0.70441604f),
        ["GunHoldRifle"] = new(-0.11950934f, -0.8567868f, -0.44601494f, 0.22957534f),
        ["GunHoldShoulder"] = new(-0.071393795f, -0.99240386f, -0.049990475f, 0.08682409f),
        ["GunHoldHip"] = new(-0.30438069f, -0.65041995f, -0.46531513f, 0.51748264f),
    };

    private static Quaternion HandInHold(GunType type) =>
        HandInHolds.TryGetValue(Animation.HumanClips.GunHolds[(int)type], out var q) ? Quaternion.Normalize(q) : Quaternion.Identity;

    private static T Ensure<T>(GameObject root) where T : Component, new() => root.GetComponent<T>() ?? root.AddComponent<T>();
}
