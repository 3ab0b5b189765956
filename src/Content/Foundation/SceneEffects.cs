using System.Numerics;
using App.Util;
using Content.Effects;
using Engine;

namespace Content.Foundation;

/// <summary>
/// The particle looks of the scene triggers and the speed lines: the fountain's spray and mist (city and trigger
/// yard) and the hero's lines. Each system is made with the world's generator put back after it, because a new
/// system draws its seed from it and would shift every later draw of the people and the traffic.
/// </summary>
public static class SceneEffects
{
    /// <summary>Adds the speed lines under a pivot at the chest and the manager that shows them, on the hero's root.</summary>
    public static SpeedParticlesManager AddSpeedLines(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        var pivot = world.CreateObject("SpeedLinesPivot", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var lines = world.CreateObject("SpeedLines", pivot.Transform);
        lines.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        KeepingRandom(world, () => lines.AddComponent<ParticleSystem>(p =>
        {
            p.Shape.Type = ParticleShapeType.Box;
            p.Shape.BoxSize = new Vector3(3f, 3f, 0.1f);
            p.SimulationSpace = ParticleSimulationSpace.World;
            // Against the box's forward: from ahead of the hero toward his back.
            p.StartSpeed = new MinMaxValue(-30f, -25f);
            p.StartLifetime = 0.35f;
            p.StartSize = new MinMaxValue(0.03f, 0.05f);
            p.StartColor = new Color(1f, 1f, 1f, 0.6f);
            p.Emission.RateOverTime = 60f;
            var r = p.Renderer;
            r.Texture = EffectTextures.SparkStreak;
            r.Blend = EffectBlend.Alpha;
            r.Mode = ParticleRenderMode.StretchedBillboard;
            r.LengthScale = 6f;
        }));
        lines.SetActive(false);
        return root.AddComponent<SpeedParticlesManager>(m => m.partiklyAir = lines);
    }

    /// <summary>The fountain's jet at the column's top: an upward cone that falls back into the basin.</summary>
    public static ParticleSystem FountainSpray(GameObject go) => KeepingRandom(go.World, () => go.AddComponent<ParticleSystem>(p =>
    {
        p.PlayOnAwake = false;
        p.Shape.Type = ParticleShapeType.Cone;
        p.Shape.Angle = 10f;
        p.Shape.Radius = 0.1f;
        p.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
        p.StartSpeed = new MinMaxValue(6f, 7f);
        p.GravityModifier = 1f;
        p.StartLifetime = 1.2f;
        p.Emission.RateOverTime = 120f;
        p.StartSize = new MinMaxValue(0.15f, 0.3f);
        p.StartColor = new Color(0.8f, 0.9f, 1f, 0.8f);
        p.SimulationSpace = ParticleSimulationSpace.World;
        var r = p.Renderer;
        r.Texture = EffectTextures.SoftRound;
        r.Blend = EffectBlend.Alpha;
    }));

    /// <summary>The mist round the basin's rim, <paramref name="radius"/> from the centre.</summary>
    public static ParticleSystem FountainMist(GameObject go, float radius) => KeepingRandom(go.World, () => go.AddComponent<ParticleSystem>(p =>
    {
        p.PlayOnAwake = false;
        p.Shape.Type = ParticleShapeType.Circle;
        p.Shape.Radius = radius;
        p.Shape.EmitFromShell = true;
        p.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
        p.StartSpeed = new MinMaxValue(0.2f, 0.5f);
        p.StartLifetime = 1.5f;
        p.Emission.RateOverTime = 40f;
        p.StartSize = 0.6f;
        p.StartColor = new Color(1f, 1f, 1f, 0.3f);
        p.GravityModifier = -0.02f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        var r = p.Renderer;
        r.Texture = EffectTextures.SoftRound;
        r.Blend = EffectBlend.Alpha;
    }));

    /// <summary>A fountain zone: a sphere trigger with <see cref="particleTriggerOn"/>, the spray at the column's top and the mist at the rim.</summary>
    public static GameObject FountainZone(SceneBuilder b, Transform? parent, Vector3 columnBase, float columnTop, float basinRadius, float zoneRadius)
    {
        var zone = b.CreateObject("FountainZone", parent);
        zone.Layer = 2;
        zone.IsStatic = true;
        zone.Transform.Position = columnBase;
        zone.AddComponent<SphereCollider>(s =>
        {
            s.Radius = zoneRadius;
            s.IsTrigger = true;
        });
        var spray = b.CreateObject("FountainSpray", zone.Transform);
        spray.Layer = 2;
        spray.Transform.LocalPosition = new Vector3(0f, columnTop, 0f);
        FountainSpray(spray);
        var mist = b.CreateObject("FountainMist", zone.Transform);
        mist.Layer = 2;
        mist.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        FountainMist(mist, basinRadius);
        zone.AddComponent<particleTriggerOn>();
        return zone;
    }

    private static T KeepingRandom<T>(World world, Func<T> make)
    {
        var state = world.Random.State;
        try
        {
            return make();
        }
        finally
        {
            world.Random.State = state;
        }
    }
}
