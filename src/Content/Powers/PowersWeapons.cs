/*
 * Puts the powers' weapons into the game in two stages: their templates are registered, then a
 * hero's root object is fitted with the parts that use them. Registration takes the same list from
 * PowersWeaponTemplates.All() by two routes, into a content catalog or straight into a world. The
 * fitting looks templates up by the shared name constants in the root's own world. Registration
 * therefore has to come first: a name missing at that moment leaves out the gun or sets a null
 * rocket template.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.GrenadeThrow;
using App.Weapons;
using Content.Combat;
using Engine;
using Engine.Animation;

namespace Content.Powers;

/// <summary>The names of the powers' weapons, throwables, pickups and marks.</summary>
public static class PowersWeaponNames
{
    public const string Flamethrower = "Gun.Flamethrower";
    public const string Beam = "Gun.Beam";
    public const string FlamethrowerLoad = "GunLoad.Flamethrower";
    public const string GrenadeLoad = "GunLoad.Grenade";
    public const string MolotovLoad = "GunLoad.Molotov";
    public const string StickyRocketLoad = "GunLoad.StickyRocket";
    public const string HandGrenade = "Grenade.Hand";
    public const string Molotov = "Grenade.Molotov";
    public const string BurnMark = "BurnMark";
    public const string StickyRocket = "StickyRocket";
    public const string StickyRocketPreview = "StickyRocketPreview";

    /// <summary>The thrown kinds' templates, in the save's grenade order.</summary>
    public static readonly string[] Thrown = { HandGrenade, Molotov };

    /// <summary>The four pickups of the city's row, with the load each carries.</summary>
    public static readonly (string Name, GunType Type, int Ammo, int Reserve)[] Pickups =
    {
        (FlamethrowerLoad, GunType.Flamethrower, FlamethrowerWeapon.AmmoMax, 2),
        (GrenadeLoad, GunType.Grenade, 3, 0),
        (MolotovLoad, GunType.Molotov, 3, 0),
        (StickyRocketLoad, GunType.StickyRocket, 4, 0),
    };
}

public sealed partial class PowersContent
{
    partial void RegisterWeapons(ContentCatalog catalog)
    {
        foreach (var (name, build) in PowersWeaponTemplates.All()) catalog.AddTemplate(name, build);
        catalog.City.Add(new PowersPickups());
    }
}

public static partial class PowersTemplates
{
    static partial void RegisterWeapons(World world)
    {
        // Names the world already holds are skipped, so the earlier registration stays and a
        // repeated call adds only what is missing.
        foreach (var (name, build) in PowersWeaponTemplates.All())
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
    }
}

public static partial class PowersKit
{
    public const string HandGrenadeName = "HandGrenade";
    public const string HandMolotovName = "HandMolotov";
    public const float ThrowForce = 100f;

    static partial void AddWeapons(GameObject root)
    {
        var world = root.World;
        // A world without the powers' templates (a fixture of another subsystem) gives a hero without these weapons.
        if (world.Templates.Contains(PowersWeaponNames.Flamethrower)) CombatKit.MountGun(root, PowersWeaponNames.Flamethrower, GunType.Flamethrower);

        // Without an Animator, or when it yields no right hand bone, the models hang from the root
        // itself.
        var hand = root.GetComponent<Animator>()?.GetBoneTransform(HumanBone.RightHand) ?? root.Transform;
        HandModel(hand, HandGrenadeName, GunType.Grenade, PowersWeaponModels.HandGrenade);
        HandModel(hand, HandMolotovName, GunType.Molotov, PowersWeaponModels.Bottle);
        // A thrower already on the root is reused rather than doubled, and its force is
        // overwritten either way.
        var thrower = root.GetComponent<GrenadeThrowController>() ?? root.AddComponent<GrenadeThrowController>();
        thrower.throwForce = ThrowForce;

        root.AddComponent<StickyRocketController>(c =>
        {
            // Either template may be null here, since the controller is added even in a world that
            // lacks them.
            c.stickyRocketTemplate = IfRegistered(world, PowersWeaponNames.StickyRocket);
            c.previewTemplate = IfRegistered(world, PowersWeaponNames.StickyRocketPreview);
        });
    }

    private static Template? IfRegistered(World world, string name) => world.Templates.Contains(name) ? world.Templates.Get(name) : null;

    private static void HandModel(Transform hand, string name, GunType type, Action<GameObject> build)
    {
        // Both hand models hang at the same offset from the hand, so each is switched off once
        // built; the type on its GrenadeMesh tells them apart.
        var go = hand.World.CreateObject(name, hand);
        go.Transform.LocalPosition = new Vector3(0f, -0.02f, 0.06f);
        build(go);
        go.AddComponent<GrenadeMesh>(m => m.grenadeType = type);
        go.SetActive(false);
    }
}
