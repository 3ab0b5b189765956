using System.Numerics;
using App.Player;
using Engine;

namespace App.AI.Scanner;

/// <summary>
/// A person's senses: whether it has a track on the hero (sees him, hears his shots, or saw him a moment ago)
/// and, when its owner asks, whether the hero stands in the line of fire. It checks every <see cref="interval"/>
/// seconds while enabled; while disabled its answers keep their last values.
/// </summary>
public class AIScanner : AbstractAIScript
{
    /// <summary>How long a heard shot counts, and how long it keeps the hero tracked.</summary>
    public const float HearWindow = 2f;
    public const float HearTrackDuration = 4f;

    public Vector3 RaycastOffset = new(0f, 1.6f, 0f);
    public float interval = 0.8f;
    public float maxAngle = 30f;
    public float hearDistance = 25f;
    public AIScannerZonesAsset? zones;
    public Transform? raycastOrigin;
    public PlayerModel? player;
    public readonly DurationTimer checkTimer = new();
    public float trackedUntil = -1f;

    private bool firstCheckDone;

    /// <summary>The game time of the hero's last shot in the active scene.</summary>
    public static float LastNoiseTime
    {
        get => Noise()?.time ?? float.NegativeInfinity;
        set
        {
            var noise = Noise();
            if (noise is not null) noise.time = value;
        }
    }

    public bool HasTrackToPlayer { get; set; }

    public bool TrackShootable { get; set; }

    public bool Shootable { get; set; }

    private static NoiseTime? Noise()
    {
        var world = World.Current;
        return world?.Scenes.ActiveScene.Services.GetOrAdd(() => new NoiseTime());
    }

    protected override void Awake() => player = ServiceLocator.GetPlayerModel();

    protected override void Update()
    {
        if (!firstCheckDone)
        {
            // The first check of a person comes at once; later enables wait for the running interval.
            checkTimer.FakeDone(interval);
            firstCheckDone = true;
        }
        if (checkTimer.Done()) Check();
    }

    private void Check()
    {
        checkTimer.Run(interval);
        if (player?.Transform is not { } hero || !hero.IsAlive) return;
        float now = Time.Time;
        float d = Vector3.Distance(ComponentsRoot.Position, hero.Position);

        bool? sight = null;
        if (TrackShootable)
        {
            bool hit = Hit(d, out bool vehicleHit);
            Shootable = hit && !vehicleHit;
            sight = hit;
        }

        if (d < hearDistance && LastNoiseTime >= now - HearWindow)
        {
            trackedUntil = now + HearTrackDuration;
            HasTrackToPlayer = true;
            return;
        }

        HasTrackToPlayer = trackedUntil >= now;
        var zone = zones?.GetZone(d);
        if (zone is null) return;
        if (HasTrackToPlayer)
        {
            if (!zone.useRaycastTracked || (sight ??= Hit(d, out _))) Refresh(zone, now);
            return;
        }
        if (!zone.trackNew) return;
        if (!zone.use360Angle && !CheckAngle()) return;
        if (!zone.useRaycast || (sight ??= Hit(d, out _))) Refresh(zone, now);
    }

    private void Refresh(AIScannerZone zone, float now)
    {
        trackedUntil = now + zone.keepTrackDuration;
        HasTrackToPlayer = true;
    }

    /// <summary>Takes the other scanner's track when it lasts longer; never shortens this one's.</summary>
    public void UpdateByOtherScanner(AIScanner otherScanner)
    {
        ArgumentNullException.ThrowIfNull(otherScanner);
        if (otherScanner.trackedUntil <= trackedUntil) return;
        HasTrackToPlayer = true;
        trackedUntil = otherScanner.trackedUntil;
    }

    /// <summary>Holds the track at least until <paramref name="until"/> (game time); never shortens it.</summary>
    public void TrackUntil(float until)
    {
        if (until <= trackedUntil) return;
        trackedUntil = until;
        HasTrackToPlayer = until >= Time.Time;
    }

    /// <summary>Asks for line-of-fire checks, or ends them (which also clears <see cref="Shootable"/>).</summary>
    public void SetTrackShootable(bool trackShootable)
    {
        TrackShootable = trackShootable;
        if (!trackShootable) Shootable = false;
    }

    /// <summary>
    /// Whether the first thing on the line from the eyes to the hero is the hero or a vehicle;
    /// <paramref name="vehicleHit"/> tells whether it was the hero's own vehicle. The distance is not used.
    /// </summary>
    public bool Hit(float distance, out bool vehicleHit)
    {
        _ = distance;
        vehicleHit = false;
        if (player?.Transform is not { } hero || !hero.IsAlive) return false;
        var vehicle = player.PlayerMonitor?.GetVehicle();
        var root = ComponentsRoot.Position;
        var dir = hero.Position - root;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.Zero;
        var start = raycastOrigin.Alive()
            ? raycastOrigin!.Position
            : root + (vehicle is null ? RaycastOffset : new Vector3(0f, 2f, 0f)) + (dir * 0.5f);
        var end = hero.Position + (vehicle is null ? RaycastOffset : Vector3.UnitY);
        if (!World.Physics().Linecast(start, end, out var hit, AIUtils.mask, QueryTriggers.Ignore) || hit.Collider is null) return false;
        var result = WhoIs.Resolve(hit.Collider, WhoIs.Masks.AIScanner, null);
        if (result.IsEmpty) return false;
        if (result.Compare(WhoIs.Masks.AllVehicles) && vehicle is not null && ReferenceEquals(vehicle.Transform, result.transform)) vehicleHit = true;
        return true;
    }

    /// <summary>Whether the hero is within <see cref="maxAngle"/> of the root's facing.</summary>
    public bool CheckAngle()
    {
        if (player?.Transform is not { } hero) return false;
        var root = ComponentsRoot;
        var to = hero.Position - root.Position;
        if (to.LengthSquared() < 1e-10f) return true;
        float cos = Vector3.Dot(Vector3.Normalize(root.Forward), Vector3.Normalize(to));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI <= maxAngle;
    }

    /// <summary>The scene's holder of the last noise time.</summary>
    private sealed class NoiseTime
    {
        public float time = float.NegativeInfinity;
    }
}
