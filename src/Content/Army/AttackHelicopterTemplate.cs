/*
 * Assembles a complete helicopter on the root it is given, as a tree of child objects with their
 * colliders, sounds and weapons. Build creates the gun, the rocket pods, the rotor fire and the
 * burned hulk before the AI, explosion and crash components, because those take references to
 * them. Pod and the chin gun both go through Rack, which applies the army's weapon rules last.
 * Materials and the cached meshes belong to the template object, so the helicopters built by one
 * instance share them.
 */
using System.Numerics;
using App;
using App.Enemies;
using App.Enemies.Vehicles;
using App.Enemies.Vehicles.Helicopter;
using App.Util;
using App.Vehicles;
using App.Vehicles.Helicopter;
using Content.Animation;
using Content.Combat;
using Content.Effects;
using Content.Sounds;
using Engine;
using Engine.Paths;
using static Content.TemplateParts;

namespace Content.Army;

/// <summary>
/// The army's attack helicopter, built from primitives: an olive fuselage with a dark cockpit, a chin gun on a
/// turret, two rocket pods under stub wings, a spinning rotor and tail rotor, and a charred hulk it leaves behind.
/// It follows its circuit's path kinematically until it is shot down.
/// </summary>
public sealed class AttackHelicopterTemplate
{
    public const string Name = "AttackHelicopter";
    /// <summary>
    /// Draw gives this distance to each renderer it adds, and the rotor sound's MaxDistance is set
    /// to the same 400 m.
    /// </summary>
    public const float DrawDistance = 400f;

    public static readonly Vector3 FuselageSize = new(2.4f, 2.2f, 6f);
    /// <summary>
    /// With the size above, the collider spans y 0.5 to 2.7 and z -3 to 3. The skids hang below it,
    /// since the root's origin is at ground level.
    /// </summary>
    public static readonly Vector3 FuselageCentre = new(0f, 1.6f, 0f);
    public static readonly Vector3 TurretPosition = new(0f, 0.3f, 2.4f);

    /// <summary>
    /// These materials are shared by every helicopter this object builds, so changing one at run
    /// time recolours them all.
    /// </summary>
    private readonly Material olive = new("AttackHelicopterOlive", ArmyTemplateBuilder.Olive);
    private readonly Material dark = new("AttackHelicopterCockpit", new Color(0.08f, 0.1f, 0.12f));
    private readonly Material steel = new("AttackHelicopterSteel", new Color(0.16f, 0.17f, 0.18f));
    private readonly Material disc = new("AttackHelicopterRotorDisc", new Color(0.1f, 0.1f, 0.1f, 0.25f));
    private readonly Material charred = new("AttackHelicopterCharred", new Color(0.05f, 0.05f, 0.05f));
    /// <summary>
    /// Filled by the first Build and reused by later ones. The meshes must not be edited per
    /// helicopter.
    /// </summary>
    private Mesh? hullMesh, cockpitMesh, bladesMesh, discMesh, tailRotorMesh, podMesh, gunMesh;

    public void Build(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        root.Tag = App.Tags.Vehicle;
        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 3000f;
            r.Constraints = BodyFreeze.FreezeRotation;
            r.UseGravity = true;
        });
        // While the body is kinematic, gravity and the mass set above do not move it, and the path
        // follower can. They begin to count once the flag is cleared.
        body.IsKinematic = true;
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = FuselageSize;
            c.Center = FuselageCentre;
        });
        root.AddComponent<Health>(h => h.maxHealth = 900f);
        root.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get("helicopter_rotor");
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 15f;
            s.MaxDistance = 400f;
            s.PlayOnAwake = true;
        });
        // Only the speed is set here; the template itself carries no path.
        root.AddComponent<SplineFollower>(f => f.Speed = 18f);
        root.AddComponent<HelicopterAIConfig>();

        // The fixed parts: one renderer per material.
        var hull = Child(root, "Body", Vector3.Zero);
        Draw(hull, hullMesh ??= HullMesh(), olive);
        Draw(Child(hull, "Cockpit", Vector3.Zero), cockpitMesh ??= CockpitMesh(), dark);
        var boom = Child(root, "TailBoom", Vector3.Zero);
        // The box spans z -8 to -3, so it begins where the fuselage collider ends. The tag goes on
        // this child, because the root carries the Vehicle tag.
        Child(boom, "TailBoomCollider", new Vector3(0f, 2.0f, -5.5f)).AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.6f, 5f)).GameObject.Tag = App.Tags.VehicleCollider;
        // The fin, the wings and the skids are empty objects here: their shapes are part of the
        // hull mesh drawn by "Body", so moving one of these objects moves nothing visible.
        Child(root, "TailFin", Vector3.Zero);
        Child(root, "StubWings", Vector3.Zero);
        Child(root, "Skids", Vector3.Zero);

        // The height of 2.95 is the top of the mast in the hull mesh, whose centre is at 2.75 and
        // whose height is 0.4.
        var rotor = Child(root, "Rotor", new Vector3(0f, 2.95f, 0.2f));
        Draw(rotor, bladesMesh ??= BladesMesh(), steel);
        rotor.AddComponent<RotateObject>(r =>
        {
            r.axis = Vector3.UnitY;
            r.rate = 1080f;
        });
        // The disc's radius of 5 m matches the 10 m blades. As a child of the rotor it turns with
        // them.
        Draw(Child(rotor, "RotorDisc", new Vector3(0f, 0.02f, 0f)), discMesh ??= Mesh.Cylinder(5f, 0.02f, 24), disc);
        // Set 0.4 m to the side, the blades clear the boom, which reaches 0.3 m from the middle.
        // They lie in the YZ plane, hence the X axis for the spin.
        var tail = Child(root, "TailRotor", new Vector3(0.4f, 2.3f, -8.1f));
        Draw(tail, tailRotorMesh ??= TailRotorMesh(), steel);
        tail.AddComponent<RotateObject>(r =>
        {
            r.axis = Vector3.UnitX;
            r.rate = 2160f;
        });
        var fire = Child(root, "RotorFire", new Vector3(0f, 2.8f, 0f));
        EffectPresets.Fire(fire);
        // The fire stays off in flight; the crash component below is given the object.
        fire.SetActive(false);

        var turret = Child(root, "Turret", TurretPosition);
        turret.AddComponent<HelicopterAim>();
        var gun = Child(turret, "Gun", new Vector3(0f, -0.1f, 0.4f));
        Draw(Child(gun, "Barrel", Vector3.Zero), gunMesh ??= GunMesh(), steel);
        // The muzzle is 0.05 m beyond the barrel's tip, which ends at z 1.25, so shots start
        // outside the mesh.
        var muzzle = Child(gun, "Muzzle", new Vector3(0f, 0f, 1.3f));
        muzzle.AddComponent<EnemyGunRaycast>();
        var middle = Rack(gun, world, GunType.Minigun, true, CombatTemplates.Bullet, 0.2f, 3f, "shot_minigun", GunTable.LargeFlash, [muzzle.Transform]);

        var left = Pod(root, world, "RocketPodLeft", -2.1f);
        var right = Pod(root, world, "RocketPodRight", 2.1f);

        root.AddComponent<HelicopterAI>(a =>
        {
            a.midlleWeaponController = middle;
            a.leftWeaponController = left;
            a.rightWeaponController = right;
        });
        var burned = Burned(root);
        root.AddComponent<EnemyExplosion>(e => e.burnedObject = burned);
        root.AddComponent<HelicopterCrashAnimation>(c =>
        {
            c.drag = 0.1f;
            c.angularDrag = 0.1f;
            c.explodeAfter = 5f;
            c.rotorFireGO = fire;
        });
        // Set at the end, when the whole tree exists; a child added below this line would not be
        // there when the layer is applied.
        OnLayer(root.Transform, App.Layers.Impact);
    }

    private WeaponController Pod(GameObject root, World world, string name, float x)
    {
        // The pod's top is at y 1.075, just under the stub wing's underside at 1.125, and 2.1 m to
        // the side keeps it near the tip of a wing that reaches 2.3 m.
        var pod = Child(root, name, new Vector3(x, 0.85f, 0.4f));
        Draw(Child(pod, "Pod", Vector3.Zero), podMesh ??= PodMesh(), olive);
        // Two muzzles side by side, 0.1 m ahead of the pod's front face at z 0.8.
        var muzzles = new[]
        {
            Child(pod, "Muzzle0", new Vector3(-0.1f, 0f, 0.9f)).Transform,
            Child(pod, "Muzzle1", new Vector3(0.1f, 0f, 0.9f)).Transform,
        };
        return Rack(pod, world, GunType.Rpg, false, CombatTemplates.Rocket, 0.5f, 2f, "shot_rocket", null, muzzles);
    }

    // The rack is the object itself: the helicopter turns the pod and the gun to aim.
    private static WeaponController Rack(GameObject holder, World world, GunType type, bool automat, string missile, float rate, float spread, string sound, string? flash,
        Transform[] muzzles)
    {
        holder.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 6f;
            s.MaxDistance = 250f;
        });
        var clip = SoundLibrary.Get(sound);
        holder.AddComponent<WeaponLauncher>(l =>
        {
            l.gunName = holder.Name;
            l.gunType = type;
            l.isAutomat = automat;
            l.OnScreenAiming = false;
            l.ShowCrosshair = false;
            l.MissileOuter = muzzles;
            // Looked up while the helicopter is being built, so the missile's template has to be
            // registered by then. ArmWeapon can still tell a rocket pod by its gun type if the
            // lookup gives null.
            l.Missile = world.Templates.Get(missile);
            l.Muzzle = flash is null ? null : world.Templates.Get(flash);
            l.MuzzleLifeTime = 0.1f;
            l.NumBullet = 1;
            l.AmmoMax = l.Ammo = 1;
            // A sound that is not found becomes an empty array, so the launcher gets no null clip.
            l.SoundGun = clip is null ? Array.Empty<AudioClip>() : new[] { clip };
            l.FireRate = rate;
            l.Spread = spread;
            // Must come after the settings above, because it reads the gun type, missile and
            // spread. For a helicopter it replaces the fire rate outright, with 0.5 for rockets
            // and 0.2 for the gun, so another rate passed to Rack has no effect. The spread is
            // only raised to a minimum, 2 for rockets and 3 for the gun. It also makes the single
            // round set above endless.
            ArmyTemplateBuilder.ArmWeapon(l, isHelicopter: true);
        });
        return holder.AddComponent<WeaponController>(w => w.TargetTag = new[] { App.Tags.Player });
    }

    /// <summary>
    /// Builds the wreck as a child of the flying helicopter, with its own body, collider, effect
    /// and sound, and leaves it inactive. EnemyExplosion receives the reference.
    /// </summary>
    private GameObject Burned(GameObject root)
    {
        var burned = Child(root, "Burned", Vector3.Zero);
        Draw(Child(burned, "Hulk", Vector3.Zero), BurnedMesh(), charred);
        burned.AddComponent<Rigidbody>(r => r.Mass = 2000f);
        burned.AddComponent<BoxCollider>(c =>
        {
            // The box matches the hulk's body, y 0.3 to 2.1, and leaves out its boom and wings.
            c.Size = new Vector3(2.4f, 1.8f, 6f);
            c.Center = new Vector3(0f, 1.2f, 0f);
        });
        burned.AddComponent<WreckDestroyer>(d => d.Enabled = false);
        EffectPresets.Explosion(Child(burned, "Explosion", new Vector3(0f, 1.5f, 0f)));
        burned.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get("explosion_2");
            s.SpatialBlend = 1f;
            s.MinDistance = 15f;
            s.MaxDistance = 400f;
            s.PlayOnAwake = true;
        });
        burned.SetActive(false);
        return burned;
    }

    /// <summary>
    /// One mesh and one material per object, so a part in another material needs a child of its
    /// own, as the cockpit does.
    /// </summary>
    private static void Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.DrawDistance = DrawDistance;
        });
    }

    /// <summary>
    /// Offsets are measured from the origin of the object that draws the mesh. In the hull a skid
    /// 0.12 high is centred at y 0.06, which puts its underside at 0, so a root at ground height
    /// stands on its skids.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    // The olive body: the fuselage, the tail boom and fin, the stub wings and the skids.
    private static Mesh HullMesh() => MeshCombine.Combine("AttackHelicopterHull",
        (Mesh.Box(new Vector3(2.3f, 2.0f, 4.4f)), At(0f, 1.6f, -0.6f)),
        (Mesh.Box(new Vector3(1.8f, 1.2f, 1.4f)), At(0f, 2.2f, 1.0f)),
        (Mesh.Box(new Vector3(0.6f, 0.6f, 5.2f)), At(0f, 2.0f, -5.6f)),
        (Mesh.Box(new Vector3(0.15f, 1.6f, 1.0f)), At(0f, 2.7f, -8.0f)),
        (Mesh.Box(new Vector3(4.6f, 0.15f, 1.0f)), At(0f, 1.2f, 0.4f)),
        (Mesh.Box(new Vector3(0.12f, 0.12f, 4.2f)), At(-1.0f, 0.06f, 0f)),
        (Mesh.Box(new Vector3(0.12f, 0.12f, 4.2f)), At(1.0f, 0.06f, 0f)),
        (Mesh.Box(new Vector3(0.1f, 0.5f, 0.1f)), At(-0.9f, 0.35f, 1.2f)),
        (Mesh.Box(new Vector3(0.1f, 0.5f, 0.1f)), At(0.9f, 0.35f, 1.2f)),
        (Mesh.Box(new Vector3(0.1f, 0.5f, 0.1f)), At(-0.9f, 0.35f, -1.2f)),
        (Mesh.Box(new Vector3(0.1f, 0.5f, 0.1f)), At(0.9f, 0.35f, -1.2f)),
        (Mesh.Cylinder(0.25f, 0.4f, 10), At(0f, 2.75f, 0.2f)));

    /// <summary>
    /// Spans z 1.4 to 3.0 and so overlaps the main hull box, which ends at 1.6, leaving no gap
    /// between the two.
    /// </summary>
    private static Mesh CockpitMesh() => MeshCombine.Combine("AttackHelicopterCockpit",
        (Mesh.Box(new Vector3(2.0f, 1.3f, 1.6f)), At(0f, 1.6f, 2.2f)));

    /// <summary>
    /// Both blades are centred on the origin, so the rotor object turns them about their crossing
    /// point.
    /// </summary>
    private static Mesh BladesMesh() => MeshCombine.Combine("AttackHelicopterBlades",
        (Mesh.Box(new Vector3(0.3f, 0.06f, 10f)), Matrix4x4.Identity),
        (Mesh.Box(new Vector3(10f, 0.06f, 0.3f)), Matrix4x4.Identity));

    private static Mesh TailRotorMesh() => MeshCombine.Combine("AttackHelicopterTailRotor",
        (Mesh.Box(new Vector3(0.05f, 1.6f, 0.15f)), Matrix4x4.Identity),
        (Mesh.Box(new Vector3(0.05f, 0.15f, 1.6f)), Matrix4x4.Identity));

    private static Mesh PodMesh() => MeshCombine.Combine("AttackHelicopterPod",
        (Mesh.Box(new Vector3(0.45f, 0.45f, 1.5f)), At(0f, 0f, 0.05f)));

    /// <summary>
    /// The rotation is applied before the translation: it lays the upright cylinder along z, and
    /// the shift then puts it at z 0.25 to 1.25, starting at the front of the housing.
    /// </summary>
    private static Mesh GunMesh() => MeshCombine.Combine("AttackHelicopterGun",
        (Mesh.Box(new Vector3(0.3f, 0.3f, 0.5f)), At(0f, 0f, 0f)),
        (Mesh.Cylinder(0.06f, 1.0f, 8), Matrix4x4.CreateRotationX(MathF.PI / 2f) * At(0f, 0f, 0.75f)));

    /// <summary>
    /// Lower and shorter than the intact hull, with no skids, mast or fin.
    /// </summary>
    private static Mesh BurnedMesh() => MeshCombine.Combine("AttackHelicopterBurned",
        (Mesh.Box(new Vector3(2.3f, 1.8f, 5.8f)), At(0f, 1.2f, 0f)),
        (Mesh.Box(new Vector3(0.6f, 0.6f, 4.6f)), At(0f, 1.4f, -5.2f)),
        (Mesh.Box(new Vector3(4.2f, 0.15f, 1.0f)), At(0f, 1.0f, 0.4f)));
}
