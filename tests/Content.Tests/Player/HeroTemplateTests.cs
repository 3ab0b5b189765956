/*
 * Checks the hero, camera and pickup templates as they are right after being built, without the
 * city around them. Runner registers the content in a new headless world and starts it with an
 * empty scene; Hero then builds the hero there by template name, while the camera test builds its
 * camera and rig through MainCameraTemplate. The tests share no world and none steps the runner
 * afterwards, so the values seen are those that the templates and the components' own set-up leave
 * behind.
 */
using System.Numerics;
using App;
using App.AI;
using App.Camera;
using App.Player;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Player.GrenadeThrow;
using App.Util;
using Content.Animation;
using Content.Player;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Player;

/// <summary>The hero, camera and pickup templates on their own, in a world with the game's tags and layers.</summary>
public class HeroTemplateTests
{
    /// <summary>
    /// Registration comes before anything is instantiated, because templates are asked for by name.
    /// The caller owns the runner and has to dispose it.
    /// </summary>
    private static HeadlessRunner Runner()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(b => { });
        return runner;
    }

    private static GameObject Hero(HeadlessRunner runner) => runner.World.Instantiate(HeroTemplate.Name)!;

    /// <summary>The armour vest, found where it must hang: under the chest bone.</summary>
    private static Transform Vest(GameObject hero) =>
        hero.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Chest)!.Find(HeroLook.ArmorMeshName) ?? throw new InvalidOperationException("No vest under the chest.");

    /// <summary>The root's components a player's hero needs, one each; the modules of later work included.</summary>
    public static TheoryData<Type> RootComponents() => new()
    {
        typeof(Rigidbody), typeof(Animator), typeof(AudioSource), typeof(PlayerAnimatorHandler), typeof(CharacterControl),
        typeof(CharacterRotator), typeof(PlayerController), typeof(CharacterModesHandler), typeof(Health), typeof(Armor),
        typeof(EnergyScript), typeof(RagdollHelper), typeof(RagdollInteractor), typeof(RigidbodyHelper), typeof(PlayerNavigator),
        typeof(NavAgent), typeof(NavObstacle), typeof(VehicleHandleSensor), typeof(ItemsCollector), typeof(PlayerMonitor),
        typeof(HitHandler), typeof(AdvancedFightController), typeof(ShotController), typeof(WeaponInventory),
        typeof(GrenadeThrowController), typeof(GlideController), typeof(BikeDriver), typeof(CarDriver), typeof(BicycleDriver),
        typeof(GyroboardDriver), typeof(SkateboardDriver), typeof(HelicopterDriver), typeof(TankDriver), typeof(MechDriver),
        typeof(AirplaneDriver), typeof(App.Util.SpeedParticlesManager),
    };

    /// <summary>
    /// Each listed type is its own test case with its own world, so a failure names the component
    /// concerned. The comparison is on the exact type: a derived class does not stand in for its
    /// base, and a component added twice fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(RootComponents))]
    public void The_hero_root_carries_each_component_once(Type type)
    {
        using var runner = Runner();
        var hero = Hero(runner);
        Assert.Single(hero.Components, c => c.GetType() == type);
    }

    [Fact]
    public void The_hero_is_a_tagged_upright_body_with_a_zero_friction_capsule_and_a_wider_trigger()
    {
        using var runner = Runner();
        var hero = Hero(runner);
        Assert.Equal((HeroTemplate.Name, Tags.Player, Layers.Player), (hero.Name, hero.Tag, hero.Layer));
        var body = hero.GetComponent<Rigidbody>()!;
        Assert.Equal((70f, false, BodyFreeze.FreezeRotation), (body.Mass, body.IsKinematic, body.Constraints));
        var capsules = hero.GetComponents<CapsuleCollider>();
        Assert.Equal(2, capsules.Length);
        var solid = Assert.Single(capsules, c => !c.IsTrigger);
        var trigger = Assert.Single(capsules, c => c.IsTrigger);
        // Both capsules are 1.8 m high around a centre at 0.9 m, so they run from 0 to 1.8 m and
        // the hero's origin lies at his feet. The trigger reaches 0.2 m further out than the solid
        // one.
        Assert.Equal((0.3f, 1.8f, new Vector3(0f, 0.9f, 0f), 0f), (solid.Radius, solid.Height, solid.Center, solid.Friction));
        Assert.Equal((0.5f, 1.8f, new Vector3(0f, 0.9f, 0f)), (trigger.Radius, trigger.Height, trigger.Center));
    }

    [Fact]
    public void The_hero_components_carry_the_values_the_player_relies_on()
    {
        using var runner = Runner();
        var hero = Hero(runner);
        var control = hero.GetComponent<CharacterControl>()!;
        Assert.False(control.optimizedForAI);
        // The mask adds up to 1 + 1024 + 8192 + 1048576 = 1057793. It is spelled with layer
        // numbers, so renumbering a layer constant does not quietly change the expected value as
        // well.
        Assert.Equal((1 << 0) | (1 << 10) | (1 << 13) | (1 << 20), control.groundRaycastMask);
        Assert.Equal((0.3f, true), (control.m_StepInterval, control.footsSoundActive));
        Assert.Equal(4, control.m_FootstepSounds.Length);
        Assert.All(control.m_FootstepSounds, Assert.NotNull);
        // Four slots holding the same clip would pass the length check; the distinct count rules
        // that out, as it does for the death sounds below.
        Assert.Equal(4, control.m_FootstepSounds.Distinct().Count());
        Assert.Equal(500f, hero.GetComponent<Health>()!.maxHealth);
        var armor = hero.GetComponent<Armor>()!;
        Assert.Equal(200f, armor.damageCapacity);
        // Identity matters: the armour has to refer to the very vest that hangs on the chest, not
        // to another object with the same mesh.
        Assert.Same(Vest(hero).GameObject, armor.armorMesh);
        Assert.Equal(HipsForwardDirection.Forward, hero.GetComponent<RagdollHelper>()!.hipsForwardDirection);
        var deaths = hero.GetComponent<RagdollInteractor>()!.deathSoundClips;
        Assert.Equal(2, deaths.Length);
        Assert.Equal(2, deaths.Distinct().Count());
        Assert.True(hero.GetComponent<AdvancedFightController>()!.isPlayer);
        Assert.All(hero.GetComponents<AbstractVehicleDriver>(), d => Assert.True(d.isPlayer, d.GetType().Name));
        // Assert.All passes on an empty list, so this count gives the line above its force. Nine
        // is the number of driver types listed in RootComponents.
        Assert.Equal(9, hero.GetComponents<AbstractVehicleDriver>().Length);

        Assert.False(hero.GetComponent<PlayerNavigator>()!.Enabled);
        var agent = hero.GetComponent<NavAgent>()!;
        Assert.Equal((false, NavAgentType.HumanName, 0.2f, 0.35f), (agent.Enabled, agent.AgentType, agent.StoppingDistance, agent.Radius));
        Assert.True(hero.GetComponent<NavObstacle>()!.Enabled);

        var collector = hero.GetComponent<ItemsCollector>()!;
        // The order, money then heal then armour, has to match PickupSoundObjects and the clip
        // list below, since both are compared by position.
        var sources = new[] { collector.moneyAudioSource, collector.healAudioSource, collector.collectArmorAudioSource };
        Assert.Equal(HeroTemplate.PickupSoundObjects, sources.Select(s => s!.GameObject.Name));
        Assert.All(sources, s => Assert.Same(hero.Transform, s!.Transform.Parent));
        Assert.Equal(new[] { HeroTemplate.MoneyClip, HeroTemplate.HealClip, HeroTemplate.ArmorClip }, sources.Select(s => s!.Clip!.Name));
    }

    [Fact]
    public void The_car_sensor_and_the_walker_sit_on_their_own_children()
    {
        using var runner = Runner();
        var hero = Hero(runner);
        var sensor = hero.Transform.Find("CarSensor")!.GameObject;
        // Being kinematic, the sensor's body is not pulled away from the hero by gravity or
        // forces.
        Assert.True(sensor.GetComponent<Rigidbody>()!.IsKinematic);
        var sphere = sensor.GetComponent<SphereCollider>()!;
        Assert.Equal((true, 4f), (sphere.IsTrigger, sphere.Radius));
        Assert.NotNull(sensor.GetComponent<VehicleSensor>());
        var walker = hero.Transform.Find("AI")!.GameObject.GetComponent<NavmeshWalker>()!;
        Assert.False(walker.Enabled);
    }

    [Fact]
    public void The_skeleton_is_the_human_rig_with_its_figure_and_eleven_ragdoll_parts_of_seventy_kilograms()
    {
        using var runner = Runner();
        var hero = Hero(runner);
        var animator = hero.GetComponent<Animator>()!;
        Assert.Same(HumanAnimatorController.Shared, animator.Controller);
        Assert.Equal(1.8f, animator.Rig!.Height);
        // The cast needs HumanBone's values to run from 0 to Count - 1 without gaps. The bone
        // objects bear the enum's names, which the ragdoll check further down uses to match parts
        // to their descriptions.
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = animator.GetBoneTransform((HumanBone)i);
            Assert.NotNull(bone);
            Assert.Equal(((HumanBone)i).ToString(), bone!.GameObject.Name);
        }
        var figureHolder = hero.Transform.Find(HeroBody.BodyName)!.GameObject;
        Assert.Empty(hero.GetComponents<FigureRenderer>());
        Assert.Equal(2, figureHolder.GetComponents<FigureRenderer>().Length);
        // The figure is split over two renderers, so their parts are summed; a part left out of
        // both makes the total fall short.
        Assert.Equal(HumanFigure.PartCount, figureHolder.GetComponents<FigureRenderer>().Sum(r => r.Parts.Count));
        // The search returns the root's own body too, so it is excluded, and the tag drops bodies
        // that are not limbs.
        var parts = hero.GetComponentsInChildren<Rigidbody>().Where(r => r.GameObject != hero && r.GameObject.Tag == Tags.RagdollPart).ToList();
        Assert.Equal(11, parts.Count);
        var bones = parts.Select(p => p.GameObject.Name).ToHashSet();
        Assert.All(RagdollDescription.Parts, d => Assert.Contains(d.Bone.ToString(), bones));
        // The sum equals the mass of 70 that the root body must have; rounding to three decimals
        // absorbs the float error of the addition.
        Assert.Equal(70f, RagdollDescription.Parts.Sum(d => d.Mass), 3);
        // Animated, the parts follow the bones: kinematic, and only the hips box left on, as a trigger.
        Assert.All(parts, p => Assert.True(p.IsKinematic, p.GameObject.Name));
        // Comparing the whole list of names makes an extra enabled limb collider fail just as a
        // disabled hips collider does.
        Assert.Equal(new[] { "Hips" }, parts.Where(p => p.GameObject.GetComponent<Collider>()!.Enabled).Select(p => p.GameObject.Name));
    }

    [Fact]
    public void Every_collider_of_the_hero_ragdoll_limbs_included_is_on_the_player_layer_which_the_orbit_camera_ignores()
    {
        using var runner = Runner();
        var hero = Hero(runner);
        var colliders = hero.GetComponentsInChildren<Collider>();
        // Guards the check below, which would pass on an empty list. The eleven ragdoll parts
        // bring a collider each and the root's capsules come on top.
        Assert.True(colliders.Length > 11, $"{colliders.Length} colliders");
        Assert.All(colliders, c => Assert.True(c.GameObject.Layer == Layers.Player, $"'{c.GameObject.GetFullPath()}' is on layer {c.GameObject.Layer}"));
    }

    [Fact]
    public void The_look_dresses_jacket_trousers_and_shoes_and_the_vest_hangs_under_the_chest()
    {
        using var runner = Runner();
        var hero = Hero(runner);
        // The clothes are read from the first of the two renderers, so the order in which the
        // template adds them matters.
        var body = hero.Transform.Find(HeroBody.BodyName)!.GameObject.GetComponents<FigureRenderer>()[0];
        var animator = hero.GetComponent<Animator>()!;
        // Finds the first part fixed to the bone and reads the material at the same index, so
        // parts and materials must run in step. For a bone without a part in this renderer
        // FindIndex gives -1, and that index is passed on.
        Color ColourOn(HumanBone bone)
        {
            int index = body.Parts.ToList().FindIndex(p => p.Bone == animator.GetBoneTransform(bone));
            return body.GetPartMaterial(index).Color;
        }
        Assert.Equal(HeroLook.Jacket, ColourOn(HumanBone.Chest));
        Assert.Equal(HeroLook.Jacket, ColourOn(HumanBone.LeftUpperArm));
        Assert.Equal(HeroLook.Trousers, ColourOn(HumanBone.LeftUpperLeg));
        Assert.Equal(HeroLook.Trousers, ColourOn(HumanBone.RightLowerLeg));
        Assert.Equal(HeroLook.Shoes, ColourOn(HumanBone.LeftFoot));
        var vest = Vest(hero);
        Assert.Equal(HeroLook.Vest, vest.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void The_camera_template_puts_the_camera_under_a_rig_with_the_six_motors_and_the_camera_components()
    {
        using var runner = Runner();
        var feet = new Vector3(10f, 0f, 5f);
        // A position off the origin and a quarter turn bring mix-ups of axis or sign to light: 90
        // degrees about Y takes +Z to +X.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The camera is created first because Apply takes it, hangs it under a rig object and
        // returns that object.
        var camera = MainCameraTemplate.CreateCamera(runner.World);
        var rigObject = MainCameraTemplate.Apply(camera, feet, facing);

        Assert.Equal(MainCameraTemplate.RigObjectName, rigObject.Name);
        Assert.Same(rigObject.Transform, camera.Transform.Parent);
        // With no offset of its own the camera sits exactly where the rig is, which lets the eye
        // position be checked on the rig further down.
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
        Assert.Equal(Tags.MainCamera, camera.Tag);
        var rig = rigObject.GetComponent<CameraRig>()!;
        Assert.Same(camera.GetComponent<Camera>(), rig.Camera);
        Assert.Equal(MainCameraTemplate.MotorNames, rig.Motors.Select(m => m.Name));
        Assert.Equal(RigCamera.MainMotorName, rig.ActiveMotor!.Name);
        Assert.Equal((0.1f, 0.2f), (rig.MinCollisionDistance, rig.CollisionRadius));
        Assert.Equal(0.3f, Assert.IsType<PhysicsCameraObstacleProbe>(rig.ObstacleProbe).PassThroughWidth);
        Assert.Equal((1 << 0) | (1 << 10) | (1 << 13) | (1 << 20), rig.CollisionMask);
        // The result is zero only if neither layer's bit is in the mask. As the hero's colliders
        // are all on the player layer, his own body cannot block his camera.
        Assert.Equal(0, rig.CollisionMask & ((1 << Layers.Player) | (1 << Layers.Enemy)));
        var main = rig.GetMotor<OrbitMotor>(RigCamera.MainMotorName)!;
        Assert.Equal((4f, 6f, -40f, 70f, new Vector3(0f, 0.5f, 0f), false), (main.Distance, main.MaxDistance, main.MinPitch, main.MaxPitch, main.PivotOffset, main.FollowAnchorYaw));
        Assert.Equal(new Vector3(0.55f, 0.35f, 0f), main.ShoulderOffset);
        // The follow motor shares the main motor's distances but turns with the anchor's yaw and
        // has no shoulder offset.
        var follow = rig.GetMotor<OrbitMotor>(RigCamera.FollowMotorName)!;
        Assert.Equal((4f, 6f, true), (follow.Distance, follow.MaxDistance, follow.FollowAnchorYaw));
        Assert.Equal(Vector3.Zero, follow.ShoulderOffset);
        Assert.Equal(Vector3.Zero, rig.GetMotor<FirstPersonMotor>(RigCamera.AimingMotorName)!.ShoulderOffset);
        Assert.IsType<FirstPersonMotor>(rig.GetMotor(RigCamera.AimingMotorName));
        Assert.IsType<KinematicMotor>(rig.GetMotor(RigCamera.KinematicMotorName));
        var targetOut = rig.GetMotor<TransitionMotor>(RigCamera.TargetOutMotorName)!;
        var targetIn = rig.GetMotor<TransitionMotor>(RigCamera.TargetInMotorName)!;
        // The two transitions form a round trip: one ends at the kinematic motor, the other back
        // at the main motor, with the same duration.
        Assert.Equal((RigCamera.KinematicMotorName, 0.35f), (targetOut.To, targetOut.Duration));
        Assert.Equal((RigCamera.MainMotorName, 0.35f), (targetIn.To, targetIn.Duration));

        Assert.Same(camera.GetComponent<RigInputSource>(), rig.InputSource);
        Assert.Same(rig, camera.GetComponent<RigCamera>()!.cameraController);
        Assert.True(camera.GetComponent<RigCamera>()!.Enabled);
        Assert.NotNull(camera.GetComponent<CameraManager>());
        // These five are present but disabled while RigCamera is enabled, so they do not compete
        // with it at the start. A missing one is null here and fails when Enabled is read.
        Behaviour[] special = { camera.GetComponent<GunShopCamera>()!, camera.GetComponent<ClothesShopCamera>()!, camera.GetComponent<HelicopterCamera>()!, camera.GetComponent<SkateboardCamera>()!, camera.GetComponent<AirplaneCamera>()! };
        Assert.All(special, c => Assert.False(c.Enabled, c.GetType().Name));
        Assert.NotNull(camera.GetComponent<CameraSounds>());
        Assert.Single(camera.GetComponents<App.Util.takeScreenShot>());
        Assert.NotNull(camera.Transform.Find("Sounds")!.GameObject.GetComponent<AudioSource>());

        // 4 m behind the hero's heading (+X here) and 1.5 m above his feet, looking at the point 1 m above them.
        var eye = rigObject.Transform.Position;
        // Worked through: the feet are at X 10 and the heading is +X, so 4 m behind them is 10 - 4
        // = 6, while Z stays 5. Rounding to three decimals absorbs the float error of the
        // rotation.
        Assert.Equal(new Vector3(6f, 1.5f, 5f).X, eye.X, 3);
        Assert.Equal(1.5f, eye.Y, 3);
        Assert.Equal(5f, eye.Z, 3);
        // From (6, 1.5, 5) to (10, 1, 5) the direction is (4, -0.5, 0) before normalising, about 7
        // degrees downwards. The limit leaves less than one degree of error.
        var towardAnchor = Vector3.Normalize(feet + new Vector3(0f, 1f, 0f) - eye);
        Assert.True(Vector3.Dot(towardAnchor, rigObject.Transform.Forward) > 0.9999f);
    }

    /// <summary>
    /// Three templates are added by name beside those in PickupTemplates.All. The theory applies
    /// its checks of destroy time and box size to the names in All and skips them for the rest.
    /// </summary>
    public static TheoryData<string, string> Pickups()
    {
        var data = new TheoryData<string, string>();
        foreach (var (template, tag) in PickupTemplates.All) data.Add(template, tag);
        data.Add("MoneyPickup", Tags.Money);
        data.Add("HealBoxPickup", Tags.HealBox);
        data.Add("ArmorPickup", Tags.Armor);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Every_pickup_template_carries_its_tag_a_trigger_and_the_component_the_collector_takes(string template, string tag)
    {
        using var runner = Runner();
        var root = runner.World.Instantiate(template)!;
        // The coin is the exception: its tag, trigger, sound and renderer belong to a child, so
        // the lookup steps down from the root, and the early return below skips the item checks
        // for it.
        var pickup = tag == Tags.Coin ? root.Transform.Find(PickupTemplates.CoinObjectName)!.GameObject : root;
        Assert.Equal(tag, pickup.Tag);
        Assert.True(pickup.GetComponent<Collider>()!.IsTrigger);
        if (tag == Tags.Coin)
        {
            // The collector plays the coin's own source and hides its renderer; the parent goes a second later.
            Assert.NotNull(pickup.GetComponent<AudioSource>()!.Clip);
            Assert.NotNull(pickup.GetComponent<MeshRenderer>());
            Assert.NotSame(root, pickup);
            return;
        }
        var item = pickup.GetComponent<CollectableItem>();
        Assert.NotNull(item);
        // Works in both directions: a money tag without CollectableMoney fails, and so does
        // CollectableMoney under another tag.
        Assert.Equal(tag == Tags.Money, item is CollectableMoney);
        if (item is CollectableMoney money) Assert.True(money.value >= 0);
        if (PickupTemplates.All.Any(p => p.Template == template))
        {
            Assert.Equal(0f, item!.autoDestroyTime);
            var box = Assert.IsType<BoxCollider>(pickup.GetComponent<Collider>());
            Assert.Equal(new Vector3(0.8f), box.Size);
        }
    }
}
