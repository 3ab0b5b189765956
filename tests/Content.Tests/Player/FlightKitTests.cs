/*
 * Checks that the hero template wires flight and wings together: forces, sounds, animators and the
 * place of the wings on the skeleton. The first two tests instantiate the hero in an empty started
 * scene and follow references from component to component, comparing identity where two parts must
 * share one object. The last needs no runner and reads the shared wings controller and clip
 * library directly, since handler, controller and clips are tied together only by names.
 */
using App.Player;
using App.Player.Definition;
using Content.Animation;
using Content.Player;
using Content.Sounds;
using Engine;
using Engine.Animation;
using Layers = App.Layers;

namespace Content.Tests.Player;

/// <summary>The hero's flight kit as the template builds it: the winged flight, its sounds and the wings on his back.</summary>
public class FlightKitTests
{
    /// <summary>
    /// Hands back a runner that has already started an empty scene, so a test can instantiate at
    /// once. Content is registered before the start, and the test disposes the runner.
    /// </summary>
    private static HeadlessRunner Runner()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(b => { });
        return runner;
    }

    [Fact]
    public void The_hero_flies_with_wings_at_the_forces_of_his_weight_and_a_looping_fly_sound()
    {
        using var runner = Runner();
        var hero = runner.World.Instantiate(HeroTemplate.Name)!;
        var fly = Assert.Single(hero.Components.OfType<FlyController>());
        Assert.Equal(FlyStyle.Wings, fly.flyStyle);
        Assert.Equal(1f, fly.flyType);
        // The four values are compared as one tuple, so a failure shows them all together.
        Assert.Equal((700f, 1400f, 2800f, 1f), (fly.upForce, fly.downForce, fly.horizontalForce, fly.drag));
        Assert.Empty(fly.particleSystems);
        var sound = fly.flyAudioSource!;
        Assert.Equal(TraversalKit.FlySoundName, sound.GameObject.Name);
        Assert.Same(hero.Transform, sound.Transform.Parent);
        Assert.True(sound.Loop);
        Assert.Same(SoundLibrary.Get(TraversalKit.FlyLoopClip), sound.Clip);
        // The identity check above would also pass if both sides were null, so this proves that
        // the clip really exists.
        Assert.NotNull(sound.Clip);

        var wings = Assert.Single(hero.Components.OfType<WingsController>());
        var settings = new[] { wings.upWingsAnimationSettings, wings.idleWingsAnimationSettings, wings.leftWingsAnimationSettings,
            wings.rightWingsAnimationSettings, wings.frontWingsAnimationSettings, wings.backWingsAnimationSettings };
        // One settings object used for two directions would lower this count, and tuning one
        // direction would then change the other.
        Assert.Equal(6, settings.Distinct().Count());
        // The order follows the array above: up, idle, left, right, front, back. Idle is the
        // weakest at 600 and up the strongest at 1400.
        Assert.Equal(new[] { 1400f, 600f, 1000f, 1000f, 1000f, 1000f }, settings.Select(s => s.moveForce));
        Assert.All(settings, s => Assert.Equal((1f, 0.5f, 1f, 5f, 8f, 1f, 3f),
            (s.animationDuration, s.animationStartForce, s.animationEndForce, s.startGlideTimeMin, s.startGlideTimeMax, s.glideDelayMin, s.glideDelayMax)));
    }

    [Fact]
    public void The_wings_hang_on_the_back_from_the_chest_with_their_own_animator_a_flap_sound_and_no_collider()
    {
        using var runner = Runner();
        var hero = runner.World.Instantiate(HeroTemplate.Name)!;
        // Looking the wings up under the chest bone is itself the check of their parent: hung
        // anywhere else, they would not be found and the next lines would fail.
        var chest = hero.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Chest)!;
        var wings = chest.Find(TraversalKit.WingsName)!;
        Assert.Equal(TraversalKit.WingsPosition, wings.LocalPosition);
        var animator = wings.GameObject.GetComponent<Animator>()!;
        Assert.Same(WingsAnimatorController.Shared, animator.Controller);
        // The handler must drive the very animator that sits on the wings, not the hero's own,
        // which was used above to find the bone.
        Assert.Same(animator, hero.GetComponent<WingsAnimationHandler>()!.wingsAnimator);
        Assert.Same(hero.GetComponent<WingsAnimationHandler>(), hero.GetComponent<PlayerAnimatorHandler>()!.WingsAnimatorHandler);
        var audio = wings.GameObject.GetComponent<WingsAudio>()!;
        Assert.Same(SoundLibrary.Get(TraversalKit.WingsFlapClip), audio.audioSource!.Clip);
        Assert.NotNull(audio.audioSource.Clip);
        Assert.Empty(wings.GameObject.GetComponentsInChildren<Collider>(true));
        // The wings' root and its children are all checked, because one part left on another layer
        // would escape masks that leave out the player.
        foreach (var t in wings.GameObject.GetComponentsInChildren<Transform>(true)) Assert.Equal(Layers.Player, t.GameObject.Layer);
    }

    [Fact]
    public void The_wings_controller_holds_every_parameter_the_handler_drives_and_each_flap_sounds_at_mid_beat()
    {
        // Only missing names fail here; the controller may hold further parameters. The names are
        // plain strings, so a rename has to be made here as well.
        var names = WingsAnimatorController.Shared.Parameters.Select(p => p.Name).ToHashSet();
        foreach (var p in new[] { "FlyX", "FlyZ", "FlyY", "FlyUpDown", "UseCar", "Glide", "GlideY", "Fly", "OnGround", "RandomState", "FwdGlide" })
            Assert.Contains(p, names);
        foreach (var clip in new[] { "WingsFlap", "WingsFlapForward", "WingsFlapBack", "WingsFlapLeft", "WingsFlapRight" })
            Assert.Contains(ClipLibrary.Shared[clip].Events, e => e.MethodName == "OnSound" && e.Time == 0.5f);
    }
}
