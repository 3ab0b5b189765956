/*
 * Runs a burning patch through two stages. Ignition resets flames and volume to their starting
 * values and casts short rays until one finds a surface, where CreateMark projects the decal and
 * turns Exlosion. Update then moves the values toward their end limits each frame, so calling
 * Ignition again restarts the fade on a reused object.
 */
using System.Numerics;
using App.Util;
using Engine;

namespace App.Weapons;

/// <summary>
/// The molotov's burning patch: on ignition it scorches the nearest surface within a metre, then its flames
/// shrink, stop rising and fall silent over ten seconds.
/// </summary>
public sealed class DecalInstanced : Behaviour
{
    public const float StartSize = 1.5f;
    public const float EndSize = 0.5f;
    public const float StartGravity = -0.1f;
    public const float EndGravity = -0.01f;
    public const float SurfaceReach = 1f;

    public static readonly int SurfaceMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Climbable) | (1 << Layers.Ground);

    /// <summary>
    /// Tried in this order along world axes: the ground below wins over a wall, and upward is not
    /// tried.
    /// </summary>
    private static readonly Vector3[] SurfaceDirections =
    {
        -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ,
    };

    public Template? DecalTemplate;
    public ParticleSystem? Fire;
    public Transform? Exlosion;
    public bool End;
    public AudioSource? Audio;

    protected override void Awake() => Audio ??= GetComponent<AudioSource>();

    public void Ignition()
    {
        if (Fire is not null)
        {
            Fire.GravityModifier = StartGravity;
            Fire.StartSize.Constant = StartSize;
        }
        End = false;
        // The fade leaves the crackle at 0; a molotov from the pool starts loud again.
        if (Audio.Alive()) Audio!.Volume = 1f;
        var origin = Transform.Position;
        var physics = this.Physics();
        foreach (var direction in SurfaceDirections)
        {
            if (!physics.Raycast(origin, direction, out var hit, SurfaceReach, SurfaceMask, QueryTriggers.Ignore)) continue;
            CreateMark(hit);
            // The first surface hit takes the only mark; with no hit within reach, none is made.
            return;
        }
    }

    public void CreateMark(RayHit hit)
    {
        if (DecalTemplate is not null) Decals.Project(DecalTemplate, hit.Point, hit.Normal);
        // Faces Exlosion away from the surface; a zero normal has no direction to look along.
        if (Exlosion.Alive() && hit.Normal.LengthSquared() > 1e-10f) Exlosion!.Rotation = Mathx.LookRotation(hit.Normal);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (Fire is not null)
        {
            var size = Fire.StartSize;
            if (size.Constant > EndSize) size.Constant = MathF.Max(EndSize, size.Constant - (0.1f * dt));
            // Rises from -0.1 to -0.01 at 0.02 a second, so this ends after 4.5 seconds, while the
            // volume takes ten.
            if (Fire.GravityModifier < EndGravity) Fire.GravityModifier = MathF.Min(EndGravity, Fire.GravityModifier + (0.02f * dt));
        }
        if (Audio.Alive() && Audio!.Volume > 0f) Audio.Volume = MathF.Max(0f, Audio.Volume - (0.1f * dt));
    }
}
