/*
 * Configures particle systems for named effects, reached through the All table or by calling a
 * preset directly. A preset hands a configuration lambda to Add, which finds or creates the system
 * on the object, runs the lambda at once and returns the system. Small helpers each set one
 * aspect: emission shape, colour over life, size over life, looping or renderer. Impact serves the
 * three bullet-hit presets, and Explosion reuses Smoke and Sparks on child objects. Names in All
 * compare ordinally, so their case matters. Within a preset, later writes win, so order counts
 * wherever one adjusts another's result.
 */
using System.Numerics;
using Engine;

namespace Content.Effects;

/// <summary>
/// Builders of the particle presets that effect templates combine. Each adds and configures a particle system on
/// the given object (a few add child systems) and answers the main one. Looping presets play on activation; the
/// one-shot ones (explosion, muzzle flash, impacts) play each time a pooled effect is taken.
/// </summary>
public static class EffectPresets
{
    /// <summary>Every preset by name.</summary>
    public static IReadOnlyDictionary<string, Func<GameObject, ParticleSystem>> All { get; } = new Dictionary<string, Func<GameObject, ParticleSystem>>(StringComparer.Ordinal)
    {
        ["Fire"] = Fire,
        ["Smoke"] = Smoke,
        ["Sparks"] = Sparks,
        ["Explosion"] = Explosion,
        ["MuzzleFlash"] = MuzzleFlash,
        ["ImpactConcrete"] = ImpactConcrete,
        ["ImpactMetal"] = ImpactMetal,
        ["ImpactBlood"] = ImpactBlood,
        ["WaterSpray"] = WaterSpray,
        ["AcidSpray"] = AcidSpray,
        ["ElectricArcs"] = ElectricArcs,
        ["TyreSmoke"] = TyreSmoke,
        ["SpeedLines"] = SpeedLines,
        ["JetExhaust"] = JetExhaust,
        ["ObjectiveMarkerGlow"] = ObjectiveMarkerGlow,
        ["Dust"] = Dust,
        ["WaterCannon"] = WaterCannon,
    };

    /// <summary>Flames licking upwards: additive, short-lived, shrinking, yellow to deep red.</summary>
    public static ParticleSystem Fire(GameObject go) => Add(go, p =>
    {
        // At 40 particles a second living 0.5 to 0.9 s, about 20 to 36 flames are alive at once;
        // raising the rate or the lifetime raises that count in proportion.
        p.StartLifetime = new MinMaxValue(0.5f, 0.9f);
        p.StartSpeed = new MinMaxValue(1f, 2f);
        p.StartSize = new MinMaxValue(0.4f, 0.8f);
        p.StartRotation = new MinMaxValue(0f, 360f);
        p.StartColor = new Color(1f, 0.75f, 0.3f, 1f);
        // A negative modifier turns gravity upwards, so the flames speed up as they rise.
        p.GravityModifier = -0.15f;
        // World space leaves flames already emitted where they are when the object moves, so a
        // moving fire trails behind itself.
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.RateOverTime = 40f;
        Cone(p, 10f, 0.3f);
        Fade(p, new Color(1f, 0.9f, 0.5f), new Color(0.9f, 0.2f, 0.05f));
        // Size runs from full to 30 percent, so a 0.8 flame ends at 0.24.
        Shrink(p, 1f, 0.3f);
        Look(p, EffectTextures.SoftRound, EffectBlend.Additive);
    });

    /// <summary>Slow grey puffs that rise, grow and fade.</summary>
    public static ParticleSystem Smoke(GameObject go) => Add(go, p =>
    {
        p.StartLifetime = new MinMaxValue(2.5f, 4f);
        p.StartSpeed = new MinMaxValue(0.5f, 1.2f);
        p.StartSize = new MinMaxValue(0.8f, 1.4f);
        p.StartRotation = new MinMaxValue(0f, 360f);
        p.StartColor = new Color(0.35f, 0.35f, 0.37f, 0.6f);
        p.GravityModifier = -0.05f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.RateOverTime = 8f;
        Cone(p, 15f, 0.4f);
        Fade(p, new Color(0.5f, 0.5f, 0.5f), new Color(0.3f, 0.3f, 0.3f));
        // Despite the helper's name this grows the puff, from 0.6 to 2.2 times its start size: one
        // that starts at 1.0 is drawn at 0.6 and ends at 2.2.
        Shrink(p, 0.6f, 2.2f);
        Look(p, EffectTextures.SmokePuff, EffectBlend.Alpha);
    });

    /// <summary>Bright streaks thrown out and falling.</summary>
    public static ParticleSystem Sparks(GameObject go) => Add(go, p =>
    {
        p.StartLifetime = new MinMaxValue(0.3f, 0.7f);
        p.StartSpeed = new MinMaxValue(4f, 9f);
        p.StartSize = new MinMaxValue(0.03f, 0.07f);
        p.StartColor = new Color(1f, 0.8f, 0.4f, 1f);
        p.GravityModifier = 1f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.RateOverTime = 30f;
        Cone(p, 35f, 0.05f);
        Fade(p, Color.White, new Color(1f, 0.4f, 0.1f));
        // Stretched billboards draw each spark along its velocity, and the speed scale makes
        // faster sparks longer.
        Look(p, EffectTextures.SparkStreak, EffectBlend.Additive, ParticleRenderMode.StretchedBillboard, 0.08f);
    });

    /// <summary>A one-shot fireball with smoke and sparks (children).</summary>
    public static ParticleSystem Explosion(GameObject go)
    {
        // Only this fireball is returned. The smoke and sparks below are separate systems on
        // children, so a caller that changes the looping or duration of the returned system leaves
        // those two as they are.
        var ball = Add(go, p =>
        {
            OneShot(p, 1.2f);
            p.StartLifetime = new MinMaxValue(0.4f, 0.8f);
            p.StartSpeed = new MinMaxValue(3f, 7f);
            p.StartSize = new MinMaxValue(1.5f, 3f);
            p.StartRotation = new MinMaxValue(0f, 360f);
            p.StartColor = new Color(1f, 0.7f, 0.3f, 1f);
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Emission.SetBursts(new ParticleBurst(0f, 30));
            Sphere(p, 0.5f);
            Fade(p, new Color(1f, 0.95f, 0.7f), new Color(0.6f, 0.1f, 0f));
            Shrink(p, 0.6f, 1.4f);
            Look(p, EffectTextures.SoftRound, EffectBlend.Additive);
        });
        var smoke = Smoke(Child(go, "Smoke"));
        // Has to follow the Smoke call, which sets a continuous 8 puffs a second; the 4 s duration
        // equals the longest puff lifetime.
        OneShot(smoke, 4f);
        smoke.Emission.RateOverTime = 0f;
        // The puffs come 0.05 s after the start, just behind the fireball's own burst at 0.
        smoke.Emission.SetBursts(new ParticleBurst(0.05f, 14));
        // Replaces the cone that Smoke set, so the puffs leave in all directions instead of only
        // upwards.
        Sphere(smoke, 1f);
        var sparks = Sparks(Child(go, "Sparks"));
        OneShot(sparks, 1.5f);
        sparks.Emission.RateOverTime = 0f;
        sparks.Emission.SetBursts(new ParticleBurst(0f, 40));
        Sphere(sparks, 0.3f);
        // Overrides the 4 to 9 set by Sparks, so it must stay after that call.
        sparks.StartSpeed = new MinMaxValue(8f, 16f);
        return ball;
    }

    /// <summary>A short forward flash at a gun's muzzle.</summary>
    public static ParticleSystem MuzzleFlash(GameObject go) => Add(go, p =>
    {
        // OneShot also zeroes the emission rate, so the burst of four below is the whole flash;
        // the particles live 0.06 s and are gone before the 0.1 s are up.
        OneShot(p, 0.1f);
        p.StartLifetime = 0.06f;
        p.StartSpeed = new MinMaxValue(0.5f, 2f);
        p.StartSize = new MinMaxValue(0.25f, 0.45f);
        p.StartRotation = new MinMaxValue(0f, 360f);
        p.StartColor = new Color(1f, 0.85f, 0.5f, 1f);
        // Local space keeps the flash on the muzzle while the gun moves.
        p.SimulationSpace = ParticleSimulationSpace.Local;
        p.Emission.SetBursts(new ParticleBurst(0f, 4));
        Cone(p, 12f, 0.02f);
        // There is no Fade here: its gradient starts at alpha 0 and would dim the first tenth of a
        // flash this short.
        Look(p, EffectTextures.SoftRound, EffectBlend.Additive);
    });

    /// <summary>Dust and chips from a bullet on stone.</summary>
    public static ParticleSystem ImpactConcrete(GameObject go) => Impact(go, new Color(0.6f, 0.58f, 0.55f, 0.9f), EffectTextures.SmokePuff, EffectBlend.Alpha, 12, 0.25f);

    /// <summary>Sparks from a bullet on metal.</summary>
    public static ParticleSystem ImpactMetal(GameObject go) => Impact(go, new Color(1f, 0.8f, 0.4f, 1f), EffectTextures.SparkStreak, EffectBlend.Additive, 16, 0.05f, ParticleRenderMode.StretchedBillboard);

    /// <summary>A red spray from a hit on a person.</summary>
    public static ParticleSystem ImpactBlood(GameObject go) => Impact(go, new Color(0.55f, 0.02f, 0.02f, 0.95f), EffectTextures.SoftRound, EffectBlend.Alpha, 14, 0.12f);

    /// <summary>A fountain of water droplets (a hydrant).</summary>
    public static ParticleSystem WaterSpray(GameObject go) => Add(go, p =>
    {
        p.StartLifetime = new MinMaxValue(1f, 1.6f);
        p.StartSpeed = new MinMaxValue(6f, 9f);
        p.StartSize = new MinMaxValue(0.08f, 0.2f);
        p.StartColor = new Color(0.75f, 0.85f, 1f, 0.7f);
        p.GravityModifier = 1f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        // With lifetimes of 1 to 1.6 s this keeps about 120 to 192 droplets alive, a higher peak
        // than the other looping presets reach.
        p.Emission.RateOverTime = 120f;
        Cone(p, 8f, 0.1f);
        Shrink(p, 1f, 1.8f);
        Look(p, EffectTextures.SoftRound, EffectBlend.Alpha);
    });

    /// <summary>The fire truck's jet: the spray's droplets thrown fast and narrow, falling only a little over its 12 m.</summary>
    public static ParticleSystem WaterCannon(GameObject go) => Add(go, p =>
    {
        p.StartLifetime = new MinMaxValue(0.8f, 1f);
        // Speed times lifetime gives the reach: 11 × 0.8 = 8.8 for the shortest throw and 13 × 1 =
        // 13 for the longest, before gravity bends the path. Tune the two ranges together.
        p.StartSpeed = new MinMaxValue(11f, 13f);
        p.StartSize = new MinMaxValue(0.15f, 0.35f);
        p.StartColor = new Color(0.75f, 0.85f, 1f, 0.7f);
        p.GravityModifier = 0.4f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.RateOverTime = 160f;
        // Passing false for up keeps the object's own rotation, so the jet leaves along its
        // forward axis even when that rotation is identity.
        Cone(p, 4f, 0.05f, up: false);
        Shrink(p, 1f, 1.8f);
        Look(p, EffectTextures.SoftRound, EffectBlend.Alpha);
    });

    /// <summary>A sickly green spray that drips.</summary>
    public static ParticleSystem AcidSpray(GameObject go) => Add(go, p =>
    {
        p.StartLifetime = new MinMaxValue(0.6f, 1f);
        p.StartSpeed = new MinMaxValue(3f, 6f);
        p.StartSize = new MinMaxValue(0.1f, 0.25f);
        p.StartColor = new MinMaxColor(new Color(0.4f, 1f, 0.1f, 0.9f), new Color(0.7f, 1f, 0.2f, 0.9f));
        p.GravityModifier = 0.6f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.RateOverTime = 60f;
        Cone(p, 12f, 0.05f);
        Fade(p, Color.White, new Color(0.2f, 0.5f, 0f));
        Look(p, EffectTextures.SoftRound, EffectBlend.Additive);
    });

    /// <summary>Flickering blue-white arcs.</summary>
    public static ParticleSystem ElectricArcs(GameObject go) => Add(go, p =>
    {
        // The flicker comes from these very short lives: at 80 a second only about 4 to 12 arcs
        // exist at any moment, each soon replaced by another elsewhere in the sphere.
        p.StartLifetime = new MinMaxValue(0.05f, 0.15f);
        p.StartSpeed = new MinMaxValue(2f, 5f);
        p.StartSize = new MinMaxValue(0.05f, 0.12f);
        p.StartColor = new MinMaxColor(new Color(0.5f, 0.7f, 1f, 1f), new Color(0.9f, 0.95f, 1f, 1f));
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.RateOverTime = 80f;
        Sphere(p, 0.3f);
        Look(p, EffectTextures.SparkStreak, EffectBlend.Additive, ParticleRenderMode.StretchedBillboard, 0.05f);
    });

    /// <summary>Thick pale smoke from spinning tyres; it plays when moved into place.</summary>
    public static ParticleSystem TyreSmoke(GameObject go) => Add(go, p =>
    {
        // No other preset here turns this off; activating the object does not start the smoke, so
        // its user has to play it.
        p.PlayOnAwake = false;
        p.StartLifetime = new MinMaxValue(1.5f, 2.5f);
        p.StartSpeed = new MinMaxValue(0.3f, 1f);
        p.StartSize = new MinMaxValue(0.6f, 1f);
        p.StartRotation = new MinMaxValue(0f, 360f);
        p.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.5f);
        p.GravityModifier = -0.02f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.RateOverTime = 25f;
        Sphere(p, 0.3f);
        Fade(p, Color.White, new Color(0.8f, 0.8f, 0.8f));
        // The factor goes from 0.5 to 2.5, so a puff becomes five times as wide over its life.
        Shrink(p, 0.5f, 2.5f);
        Look(p, EffectTextures.SmokePuff, EffectBlend.Alpha);
    });

    /// <summary>White streaks rushing past the camera at speed.</summary>
    public static ParticleSystem SpeedLines(GameObject go) => Add(go, p =>
    {
        p.StartLifetime = 0.4f;
        // The negative sign runs the streaks against the shape's emission direction; at 30 a
        // second for 0.4 s each covers 12 units.
        p.StartSpeed = -30f;
        p.StartSize = 0.04f;
        p.StartColor = new Color(1f, 1f, 1f, 0.5f);
        p.SimulationSpace = ParticleSimulationSpace.Local;
        p.Emission.RateOverTime = 40f;
        p.Shape.Type = ParticleShapeType.Circle;
        p.Shape.Radius = 3f;
        // Emitting only from the rim, 3 units out, keeps the spawn points out of the middle of the
        // view.
        p.Shape.EmitFromShell = true;
        Look(p, EffectTextures.SparkStreak, EffectBlend.Additive, ParticleRenderMode.StretchedBillboard, 0.03f);
    });

    /// <summary>A jet's blue-orange exhaust cone (its start values are changed with the throttle).</summary>
    public static ParticleSystem JetExhaust(GameObject go) => Add(go, p =>
    {
        p.StartLifetime = 0.25f;
        // Speed times lifetime sets the plume's length, 12 × 0.25 = 3 units, so changing either
        // one stretches or shortens the exhaust.
        p.StartSpeed = 12f;
        p.StartSize = 0.5f;
        p.StartColor = new MinMaxColor(new Color(0.4f, 0.6f, 1f, 1f), new Color(1f, 0.6f, 0.2f, 1f));
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.RateOverTime = 90f;
        Cone(p, 5f, 0.15f);
        Shrink(p, 1f, 0.2f);
        Fade(p, Color.White, new Color(1f, 0.3f, 0.1f));
        Look(p, EffectTextures.SoftRound, EffectBlend.Additive);
    });

    /// <summary>A soft pulsing glow rising over an objective.</summary>
    public static ParticleSystem ObjectiveMarkerGlow(GameObject go) => Add(go, p =>
    {
        p.StartLifetime = 1.5f;
        p.StartSpeed = 1f;
        p.StartSize = new MinMaxValue(0.5f, 0.9f);
        p.StartColor = new Color(1f, 0.85f, 0.2f, 0.8f);
        p.SimulationSpace = ParticleSimulationSpace.Local;
        p.Emission.RateOverTime = 6f;
        p.Shape.Type = ParticleShapeType.Circle;
        p.Shape.Radius = 0.8f;
        // Sets the world rotation outright, where Cone yields to a rotation already given. A
        // caller that wants another direction has to turn the object after this preset has run.
        p.Transform.Rotation = Mathx.Euler(-90f, 0f, 0f);
        // White at both ends adds no colour change; the call is here for the alpha curve that
        // fades each particle in and out.
        Fade(p, Color.White, Color.White);
        Look(p, EffectTextures.SoftRound, EffectBlend.Additive);
    });

    /// <summary>Low brown dust kicked up along the ground.</summary>
    public static ParticleSystem Dust(GameObject go) => Add(go, p =>
    {
        p.StartLifetime = new MinMaxValue(1f, 2f);
        p.StartSpeed = new MinMaxValue(0.3f, 1f);
        p.StartSize = new MinMaxValue(0.5f, 1f);
        p.StartColor = new Color(0.6f, 0.5f, 0.38f, 0.5f);
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.RateOverTime = 12f;
        p.Shape.Type = ParticleShapeType.Hemisphere;
        p.Shape.Radius = 0.6f;
        Fade(p, Color.White, Color.White);
        Shrink(p, 0.6f, 1.6f);
        Look(p, EffectTextures.SmokePuff, EffectBlend.Alpha);
    });

    /// <summary>
    /// Shared body of the bullet-hit presets, which differ only in colour, texture, blend, count,
    /// size and render mode. The burst fires at time 0, and the last particle is gone within about
    /// 0.5 s.
    /// </summary>
    private static ParticleSystem Impact(GameObject go, Color color, Texture2D texture, EffectBlend blend, int count, float size, ParticleRenderMode mode = ParticleRenderMode.Billboard) => Add(go, p =>
    {
        OneShot(p, 0.5f);
        p.StartLifetime = new MinMaxValue(0.2f, 0.5f);
        p.StartSpeed = new MinMaxValue(2f, 5f);
        // Spreads the size 40 percent either way: 0.25 for concrete gives 0.15 to 0.35, and 0.05
        // for metal gives 0.03 to 0.07.
        p.StartSize = new MinMaxValue(size * 0.6f, size * 1.4f);
        p.StartColor = color;
        p.GravityModifier = 0.8f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.Emission.SetBursts(new ParticleBurst(0f, count));
        Cone(p, 30f, 0.02f);
        Fade(p, Color.White, Color.White);
        Look(p, texture, blend, mode, 0.04f);
    });

    /// <summary>
    /// Common entry of the presets: rejects a null object, then runs the configuration before
    /// returning, so the caller gets a finished system and may override its values.
    /// </summary>
    private static ParticleSystem Add(GameObject go, Action<ParticleSystem> configure)
    {
        ArgumentNullException.ThrowIfNull(go);
        // An existing system is reused, not doubled. Applying a second preset to the same object
        // therefore overwrites the first, but whatever the second does not set, such as gravity or
        // a size curve, carries over.
        var p = go.GetComponent<ParticleSystem>() ?? go.AddComponent<ParticleSystem>();
        configure(p);
        return p;
    }

    /// <summary>
    /// Makes a new child on each call without looking for one of that name, so running Explosion
    /// twice on one object adds a second pair. It goes through the parent's world, so it also works
    /// outside scene building.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var child = parent.World.CreateObject(name, parent.Transform);
        return child;
    }

    /// <summary>
    /// Ends looping and stops continuous emission, so nothing appears unless the caller also sets a
    /// burst. Call it after any preset that sets a rate.
    /// </summary>
    private static void OneShot(ParticleSystem p, float duration)
    {
        p.Looping = false;
        p.Duration = duration;
        p.Emission.RateOverTime = 0f;
    }

    /// <summary>
    /// Sets a cone and, if up is true, turns an unrotated object by -90 degrees about X so that its
    /// forward axis points up. A local rotation other than identity is taken as deliberate and
    /// kept, so a template can aim the cone by turning the object first.
    /// </summary>
    private static void Cone(ParticleSystem p, float angle, float radius, bool up = true)
    {
        p.Shape.Type = ParticleShapeType.Cone;
        p.Shape.Angle = angle;
        p.Shape.Radius = radius;
        // Cones point up unless the template turns the object; a jet throws along its object's forward.
        if (up && p.Transform.LocalRotation == Quaternion.Identity) p.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
    }

    /// <summary>
    /// Unlike Cone this leaves the rotation alone, since a sphere emits alike whichever way it is
    /// turned.
    /// </summary>
    private static void Sphere(ParticleSystem p, float radius)
    {
        p.Shape.Type = ParticleShapeType.Sphere;
        p.Shape.Radius = radius;
    }

    /// <summary>
    /// Blends the colour from start to end over the life, with a fixed alpha curve: 0 at birth,
    /// full at 10 percent, 0.8 at 60 percent and 0 at death. For a particle living 2 s, full alpha
    /// comes at 0.2 s, so nothing pops in or out.
    /// </summary>
    private static void Fade(ParticleSystem p, Color start, Color end)
    {
        p.ColorOverLifetime.Enabled = true;
        p.ColorOverLifetime.Gradient = new Gradient(
            [new GradientColorKey(start, 0f), new GradientColorKey(end, 1f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.1f), new GradientAlphaKey(0.8f, 0.6f), new GradientAlphaKey(0f, 1f)]);
    }

    /// <summary>
    /// Start and end are factors on the start size, not sizes; an end above the start makes the
    /// particle grow, as the smoke presets do.
    /// </summary>
    private static void Shrink(ParticleSystem p, float start, float end)
    {
        p.SizeOverLifetime.Enabled = true;
        p.SizeOverLifetime.Start = start;
        p.SizeOverLifetime.End = end;
    }

    /// <summary>
    /// Writes all five settings on each call, defaults included, so a system reused by another
    /// preset does not keep its earlier mode or stretch.
    /// </summary>
    private static void Look(ParticleSystem p, Texture2D texture, EffectBlend blend, ParticleRenderMode mode = ParticleRenderMode.Billboard, float speedScale = 0f)
    {
        var r = p.Renderer;
        r.Texture = texture;
        r.Blend = blend;
        r.Mode = mode;
        r.LengthScale = 1f;
        r.SpeedScale = speedScale;
    }
}
