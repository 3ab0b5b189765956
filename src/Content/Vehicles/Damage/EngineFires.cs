using System.Numerics;
using Content.Effects;
using Content.Sounds;
using Engine;

namespace Content.Vehicles.Damage;

/// <summary>The two inactive engine-fire stages every destroyable vehicle carries: light smoke with small flames, then a hard fire.</summary>
public static class EngineFires
{
    public const string FirstName = "EngineFire1";
    public const string SecondName = "EngineFire2";
    public const string FireClip = "molotov_fire";

    /// <summary>Adds both stages, switched off, at <paramref name="point"/> in <paramref name="parent"/>'s frame.</summary>
    public static (GameObject First, GameObject Second) AddTo(GameObject parent, Vector3 point, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.World;
        // Each stage is a holder that is switched; its effects sit on children.
        var first = world.CreateObject(FirstName, parent.Transform);
        first.Transform.LocalPosition = point;
        first.SetActive(false);
        var lightSmoke = world.CreateObject("Smoke", first.Transform);
        EffectPresets.Smoke(lightSmoke).StartSizeMultiplier = scale;
        var flames = world.CreateObject("Flames", first.Transform);
        EffectPresets.Fire(flames).StartSizeMultiplier = 0.5f * scale;

        var second = world.CreateObject(SecondName, parent.Transform);
        second.Transform.LocalPosition = point;
        second.SetActive(false);
        var fire = world.CreateObject("Flames", second.Transform);
        EffectPresets.Fire(fire).StartSizeMultiplier = 1.5f * scale;
        var smoke = world.CreateObject("Smoke", second.Transform);
        var dense = EffectPresets.Smoke(smoke);
        dense.StartSizeMultiplier = 1.3f * scale;
        dense.StartColor = new Color(0.12f, 0.12f, 0.13f, 0.75f);
        dense.Emission.RateOverTime = 16f;
        second.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get(FireClip);
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Volume = 0.6f;
            s.PlayOnAwake = true;
            s.MinDistance = 3f;
            s.MaxDistance = 40f;
        });
        // On the vehicle's own layer, as every part of it is.
        foreach (var go in new[] { first, lightSmoke, flames, second, fire, smoke }) go.Layer = parent.Layer;
        return (first, second);
    }
}
