/*
 * Turns a given root object into each of the powers' weapons, throwables and pickups. All pairs a
 * template name with its builder, and a builder does its work only when the caller invokes it.
 * Builders take shapes from PowersWeaponModels, icons from PowersIcons and clips from
 * SoundLibrary, then attach the components and wire them to the child objects just made. Thrown
 * gives the grenade and the molotov their tag, layer and body. LayerTwo closes the builders of the
 * throwables and the marker, because it reaches only children that already exist.
 */
using System.Numerics;
using App;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using App.Weapons;
using Content.Combat;
using Content.Effects;
using Content.Sounds;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Powers;

/// <summary>
/// The powers' weapons and throwables: the flamethrower and the beam weapon, the hand grenade, the molotov with its
/// burning patch and scorch mark, the sticky rocket and its marker, and the pickups of the four kinds.
/// </summary>
public static class PowersWeaponTemplates
{
    /// <summary>
    /// Shared by the grenade and the molotov through Thrown.
    /// </summary>
    public const float ThrownMass = 0.12f;
    public const float MolotovRadius = 4f;
    /// <summary>
    /// For a body of ThrownMass this impulse equals a speed change of 0.5 / 0.12, about 4.2 m/s, so
    /// a new mass also changes how hard a hit the number stands for.
    /// </summary>
    public const float MolotovImpulse = 0.5f;
    public const float MolotovPoolTime = 14f;
    /// <summary>
    /// Feeds both the particles' start speed and FlameReach, which divides the flame's length by it
    /// to get the lifetime: 7 m / 14 = 0.5 s. If the two differed, the fire would end short of the
    /// volume or fly past it.
    /// </summary>
    public const float FlameSpeed = 14f;
    public const float FlameCone = 8f;

    /// <summary>The layers that stop the flame: people do not shorten it.</summary>
    public const int FlameMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Climbable) | (1 << Layers.Ground);

    /// <summary>
    /// An iterator that hands out names and delegates only. Template and sound lookups happen
    /// inside the builders, at the moment each one is invoked.
    /// </summary>
    public static IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        yield return (PowersWeaponNames.Flamethrower, BuildFlamethrower);
        yield return (PowersWeaponNames.Beam, BuildBeam);
        foreach (var pickup in PowersWeaponNames.Pickups)
        {
            // The lambda captures this copy, which belongs to one pass of the loop, so each
            // builder keeps its own type and load even when it runs after the loop has moved on.
            var p = pickup;
            yield return (p.Name, root => BuildPickup(root, p.Type, p.Ammo, p.Reserve));
        }
        yield return (PowersWeaponNames.HandGrenade, BuildHandGrenade);
        yield return (PowersWeaponNames.Molotov, BuildMolotov);
        yield return (PowersWeaponNames.BurnMark, BuildBurnMark);
        yield return (PowersWeaponNames.StickyRocket, BuildStickyRocket);
        yield return (PowersWeaponNames.StickyRocketPreview, BuildStickyRocketPreview);
    }

    // ---- the flamethrower and the beam ------------------------------------------------------------

    public static void BuildFlamethrower(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        root.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 2f;
        });
        var nozzleTip = PowersWeaponModels.Flamethrower(root, out var grip);

        // The pivot for the flame's length: the volume hangs under it, so a scale on z stretches
        // the volume forward from the nozzle.
        var outer = world.CreateObject("FlameOuter", root.Transform);
        outer.Transform.LocalPosition = nozzleTip;
        var volume = world.CreateObject("FlameVolume", outer.Transform);
        // Its own kinematic body: the volume moves with the nozzle and joins no body of the hand that holds it.
        volume.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        volume.AddComponent<BoxCollider>(c =>
        {
            // One metre long and centred at 0.5, so the box spans z = 0 to 1 from the pivot. A z
            // scale of 7 on the pivot then gives a 7 m volume that still starts at the nozzle.
            c.Size = new Vector3(0.9f, 0.9f, 1f);
            c.Center = new Vector3(0f, 0f, 0.5f);
            c.IsTrigger = true;
        });
        var sensor = volume.AddComponent<TriggerStaySensor>();
        // Off in the template, so the trigger can touch nothing until the volume is switched on.
        volume.SetActive(false);

        // Beside the nozzle, not under it: the flame length's scale must not stretch the particles.
        var particles = world.CreateObject("FlameParticles", root.Transform);
        particles.Transform.LocalPosition = nozzleTip;
        var fire = EffectPresets.Fire(particles);
        // The fire and the smoke below must not start by themselves, or a weapon just taken in
        // hand would already be burning.
        fire.PlayOnAwake = false;
        fire.StartSpeed = FlameSpeed;
        fire.StartSize = new MinMaxValue(0.2f, 0.45f);
        fire.GravityModifier = -0.05f;
        fire.Emission.RateOverTime = 260f;
        fire.Shape.Angle = FlameCone;
        fire.Shape.Radius = 0.05f;
        // A jet widens as it goes: small at the nozzle, a broad tongue of fire at its end.
        fire.SizeOverLifetime.Enabled = true;
        fire.SizeOverLifetime.Start = 0.6f;
        fire.SizeOverLifetime.End = 4f;
        var smokeHolder = world.CreateObject("Smoke", particles.Transform);
        var smoke = EffectPresets.Smoke(smokeHolder);
        smoke.PlayOnAwake = false;
        smoke.StartSpeed = new MinMaxValue(3f, 6f);
        var group = particles.AddComponent<ParticlesGroup>();

        // The weapon holds the pivot, the sensor and the particle group; the returned component is
        // kept because FlameReach reads the flame's length and aim from it.
        var weapon = root.AddComponent<FlamethrowerWeapon>(f =>
        {
            f.flameOuter = outer.Transform;
            f.flameCollider = sensor;
            f.flameParticles = group;
            f.layerMask = FlameMask;
            f.maxDistance = 15f;
            f.leftHandPosition = grip;
            // The fire and reload clips are handed to the weapon; the audio source above gets only
            // its spatial settings.
            f.fireClip = SoundLibrary.Get("flamethrower_loop");
            f.reloadClip = SoundLibrary.Get("reload_start");
        });
        // Sits on the particles' own object, because it turns the transform it is attached to.
        particles.AddComponent<FlameReach>(r =>
        {
            r.weapon = weapon;
            r.fire = fire;
            r.speed = FlameSpeed;
        });
    }

    public static void BuildBeam(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        root.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get("beam_loop");
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 2f;
        });
        PowersWeaponModels.BeamEmitter(root);
        var beam = world.CreateObject("Beam", root.Transform);
        beam.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        beam.AddComponent<BoxCollider>(c =>
        {
            // The length of 40 appears four times: here, as half in the centre, in the Ray call
            // and in the weapon's range. Change them together, or the visible beam and the trigger
            // part ways. The width of 0.3 likewise matches the glow, whose radius is 3 × 0.05 =
            // 0.15.
            c.Size = new Vector3(0.3f, 0.3f, 40f);
            c.Center = new Vector3(0f, 0f, 20f);
            c.IsTrigger = true;
        });
        beam.AddComponent<laser>();
        PowersWeaponModels.Ray(beam, 0.05f, 40f, new Color(0.4f, 1f, 1f, 1f), new Color(0.3f, 0.9f, 1f, 0.3f));
        // Switched off only after its parts are in place; the weapon gets the object itself
        // through its beam field.
        beam.SetActive(false);
        root.AddComponent<BeamWeapon>(w =>
        {
            w.gunName = "Beam";
            w.range = 40f;
            w.commonAmmoReserves = 10;
            w.ActivatedSound = SoundLibrary.Get("beam_activate");
            w.DeactivatedSound = SoundLibrary.Get("beam_deactivate");
            w.beam = beam;
        });
    }

    // ---- pickups ----------------------------------------------------------------------------------

    public static void BuildPickup(GameObject root, GunType type, int ammo, int reserve)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The flamethrower needs a lambda because its model method has an out parameter and a
        // result, both dropped here. Any type not listed gets the rocket.
        Action<GameObject> model = type switch
        {
            GunType.Flamethrower => go => PowersWeaponModels.Flamethrower(go, out _),
            GunType.Grenade => PowersWeaponModels.HandGrenade,
            GunType.Molotov => PowersWeaponModels.Bottle,
            _ => PowersWeaponModels.Rocket,
        };
        CombatTemplates.BuildPickup(root, new GunLoad(type, ammo, reserve), model);
    }

    // ---- thrown and stuck -------------------------------------------------------------------------

    private static void Thrown(GameObject root)
    {
        // Tag and layer go on the root alone here; the children get the layer from LayerTwo at the
        // end of each builder.
        root.Tag = CombatTemplates.ProjectileTag;
        root.Layer = Layers.IgnoreRaycast;
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = ThrownMass;
            // A small body thrown fast can cross a thin wall between two physics steps; continuous
            // detection sweeps its path to catch that.
            r.CollisionDetection = CollisionDetectionMode.Continuous;
        });
    }

    public static void BuildHandGrenade(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Thrown(root);
        root.AddComponent<SphereCollider>(c => c.Radius = 0.05f);
        PowersWeaponModels.HandGrenade(root);
        root.AddComponent<Damage>(d =>
        {
            d.Explosive = true;
            d.ExplosionRadius = 6f;
            d.ExplosionForce = 1500f;
            d.Damage = 150;
            d.tagsForMultiplier = new List<string> { Tags.Vehicle };
            d.multiplier = 5f;
            d.HitedActive = false;
            d.TimeActive = 3f;
            // Looked up once, while this template is being built, and then kept in the component.
            d.Effect = root.World.Templates.Get(CombatTemplates.Explosion);
            d.IgnoreTag = new[] { Tags.Player };
        });
        root.AddComponent<WeaponInfo>(w =>
        {
            w.gunType = GunType.Grenade;
            w.icon = PowersIcons.Grenade;
        });
        // Comes after the model, so that the shell, ribs, fuse and lever get the layer too.
        LayerTwo(root);
    }

    public static void BuildMolotov(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        Thrown(root);
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.04f;
            c.Height = 0.26f;
            c.Direction = 2;
        });
        // Bottle and fire patch are siblings under the root, so one can be hidden while the other
        // shows; MolotovExplosion below receives both.
        var bottle = world.CreateObject("Bottle", root.Transform);
        PowersWeaponModels.Bottle(bottle);

        var patch = world.CreateObject("FirePatch", root.Transform);
        var patchSource = patch.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 3f;
        });
        patch.AddComponent<MolotovSoundBreak>(m =>
        {
            // OfType drops clips the library answers with null, so the array holds only real clips
            // and may be shorter than three, or empty.
            m.impactsGlass = new[] { "glass_break_1", "glass_break_2", "glass_break_3" }.Select(SoundLibrary.Get).OfType<AudioClip>().ToArray();
            m.Fire = SoundLibrary.Get("molotov_fire");
            m.audioSource = patchSource;
        });
        var flames = world.CreateObject("Flames", patch.Transform);
        var fire = EffectPresets.Fire(flames);
        // Taken from DecalInstanced, which also receives this particle system, so both work from
        // the same starting size.
        fire.StartSize = DecalInstanced.StartSize;
        fire.Shape.Radius = 1.2f;
        fire.Emission.RateOverTime = 60f;
        // An empty child that only supplies a transform to DecalInstanced.
        var turned = world.CreateObject("Exlosion", flames.Transform);
        var crackle = flames.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get("molotov_fire");
            s.Loop = true;
            // Plays as soon as its object wakes, which is why the patch above it is switched off
            // below: the crackle waits until the patch is turned on.
            s.PlayOnAwake = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 3f;
        });
        flames.AddComponent<DecalInstanced>(d =>
        {
            d.DecalTemplate = world.Templates.Get(PowersWeaponNames.BurnMark);
            d.Fire = fire;
            d.Exlosion = turned.Transform;
            d.Audio = crackle;
        });
        patch.SetActive(false);

        root.AddComponent<MolotovExplosion>(m =>
        {
            m.explosionRadius = MolotovRadius;
            m.minimalExplosionImpulse = MolotovImpulse;
            m.unbreakedObject = bottle;
            m.explosionObject = patch;
        });
        root.AddComponent<Resetor>();
        // The pool time counts for the whole molotov, burning patch included, so it also limits
        // how long the fire can stay.
        root.AddComponent<Poolable>(p => p.autoPushTime = MolotovPoolTime);
        root.AddComponent<WeaponInfo>(w =>
        {
            w.gunType = GunType.Molotov;
            w.icon = PowersIcons.Molotov;
        });
        LayerTwo(root);
    }

    public static void BuildBurnMark(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<Decal>(d =>
        {
            d.Size = new Vector2(1.6f, 1.6f);
            d.Texture = EffectTextures.BurnMark;
            d.Color = new Color(0.22f, 0.14f, 0.08f, 1f);
        });
    }

    public static void BuildStickyRocket(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        // Sets tag and layer itself and does not call Thrown, which would also add a Rigidbody.
        root.Tag = CombatTemplates.ProjectileTag;
        root.Layer = Layers.IgnoreRaycast;
        PowersWeaponModels.Rocket(root);
        root.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get("sticky_rocket");
            s.SpatialBlend = 1f;
            s.MinDistance = 2f;
        });
        var flame = world.CreateObject("Flame", root.Transform);
        // The body ends at z = -0.11 and the fins at -0.125, so the flame starts just behind the
        // tail. The half turn about y points its +z backwards, against the direction of flight.
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -0.16f);
        flame.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var fire = EffectPresets.Fire(flame);
        fire.PlayOnAwake = false;
        fire.StartSize = new MinMaxValue(0.12f, 0.25f);
        fire.StartSpeed = new MinMaxValue(2f, 4f);
        root.AddComponent<StickyRocket>(r =>
        {
            r.thrustForceOnHumans = 1000f;
            r.thrustForceOnCars = 3000f;
        });
        root.AddComponent<Damage>(d =>
        {
            d.Explosive = true;
            d.ExplosionRadius = 4f;
            d.Damage = 100;
            d.HitedActive = false;
            d.TimeActive = 2.5f;
            // The same explosion template as the grenade's, with a smaller radius of 4 against 6
            // and its own timing.
            d.Effect = world.Templates.Get(CombatTemplates.Explosion);
            d.IgnoreTag = new[] { Tags.Player };
        });
        LayerTwo(root);
    }

    public static void BuildStickyRocketPreview(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Only a look: one translucent colour replaces the rocket's red and white, and no
        // collider, body or script is added, so the marker cannot push or hurt anything.
        PowersWeaponModels.Rocket(root, new Color(0.3f, 0.95f, 1f, 0.45f));
        LayerTwo(root);
    }

    private static void LayerTwo(GameObject root)
    {
        // Inactive children must be included, or the molotov's switched-off fire patch and its
        // flames would keep their old layer. Objects added after this call are not covered.
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true)) t.GameObject.Layer = Layers.IgnoreRaycast;
    }
}
