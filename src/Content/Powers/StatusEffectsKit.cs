using App.Player.SkeletonEffect;
using App.Settings;
using App.Util;
using Content.Effects;
using Engine;

namespace Content.Powers;

/// <summary>
/// The status effects every human carries: a fire, an acid burn and an electric shock, each a particle effect
/// that fits itself to the human's body while the status runs, with the screams of a burning human. People and
/// sparring partners also turn into skeletons when the laser, fire, acid or electricity kills them.
/// </summary>
public static class StatusEffectsKit
{
    public const string FireName = "StatusFire";
    public const string AcidName = "StatusAcid";
    public const string ElectricName = "StatusElectric";
    public const string SoundsName = "StatusSounds";

    /// <summary>
    /// Adds the effects and the <see cref="HumanFireManager"/> to <paramref name="root"/>, fitted to <paramref name="meshHolder"/>
    /// (the object carrying the figure). Call it after the rig is built, so its children come after the bones.
    /// </summary>
    public static HumanFireManager AddTo(GameObject root, GameObject meshHolder, Transform? chest)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(meshHolder);
        var world = root.World;
        // The effects are made when first shown, inactive until then (see DeferredEffect).
        var fire = Child(root, FireName);
        fire.SetActive(false);
        DeferredEffect.On(fire, go =>
        {
            EffectPresets.Fire(go).PlayOnAwake = false;
            EffectPresets.Smoke(Child(go, "Smoke")).PlayOnAwake = false;
        });
        var fireEffect = fire.AddComponent<MeshEffect>();
        var fireGroup = fire.AddComponent<ParticlesGroup>();

        var acid = Child(root, AcidName);
        acid.SetActive(false);
        DeferredEffect.On(acid, go =>
        {
            AcidFlames(go);
            EffectPresets.AcidSpray(Child(go, "Drips")).PlayOnAwake = true;
        });
        var acidEffect = acid.AddComponent<MeshEffect>();
        var acidGroup = acid.AddComponent<ParticlesGroup>();

        var electric = Child(root, ElectricName);
        electric.SetActive(false);
        DeferredEffect.On(electric, go => EffectPresets.ElectricArcs(go).PlayOnAwake = false);
        var electricEffect = electric.AddComponent<MeshEffect>();
        var electricGroup = electric.AddComponent<ParticlesGroup>();

        var sounds = Child(root, SoundsName).AddComponent<AudioSource>(s => s.SpatialBlend = 1f);
        var manager = root.AddComponent<HumanFireManager>(m =>
        {
            m.rendererUpdater = fireEffect;
            m.particlesGroup = fireGroup;
            m.acidRendererUpdater = acidEffect;
            m.acidParticlesGroup = acidGroup;
            m.electricRendererUpdater = electricEffect;
            m.electricParticlesGroup = electricGroup;
            m.mesh = meshHolder;
            m.audioSource = sounds;
            m.yellClips = PowersAssets.LoadBurnYells(world);
        });
        return manager;
    }

    /// <summary>A person's or partner's kit: the status effects and the swap to a skeleton.</summary>
    public static void AddToPerson(GameObject root, GameObject meshHolder, Transform? chest)
    {
        AddTo(root, meshHolder, chest);
        AddSkeletonEmitter(root, chest);
    }

    /// <summary>Adds the swap to a skeleton on death, its burn effect hanging at <paramref name="chest"/>.</summary>
    public static SkeletonEmitter AddSkeletonEmitter(GameObject root, Transform? chest)
    {
        ArgumentNullException.ThrowIfNull(root);
        var mapping = PowersAssets.LoadSkeletonMapping(root.World);
        return root.AddComponent<SkeletonEmitter>(e =>
        {
            e.mapping = mapping;
            e.fireParent = chest;
        });
    }

    /// <summary>Green flames over an acid burn, born on the body and rising.</summary>
    public static ParticleSystem AcidFlames(GameObject go)
    {
        var p = EffectPresets.Fire(go);
        p.StartColor = new MinMaxColor(new Color(0.45f, 1f, 0.2f, 1f), new Color(0.2f, 0.8f, 0.1f, 1f));
        p.ColorOverLifetime.Enabled = false;
        p.PlayOnAwake = true;
        return p;
    }

    // Every object of the kit takes its human's layer (Enemy on people, Player on the hero).
    private static GameObject Child(GameObject parent, string name)
    {
        var child = parent.World.CreateObject(name, parent.Transform);
        child.Layer = parent.Layer;
        return child;
    }
}
