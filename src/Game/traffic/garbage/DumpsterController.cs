/*
 * Keeps either the fresh dumpster or its wreck active and restores the fresh one at the pose
 * recorded in Awake. ContainerParameters calls OnDestroyDumpster when the truck holding it
 * explodes. Update handles three cases, a wreck, a dumpster thrown under physics and one set down
 * out of place, and acts on at most one per frame, only while the hero is beyond ClearDistance.
 */
using System.Numerics;
using App.Util;
using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// Swaps a dumpster between its fresh object and its wreck, and puts it back in its place, upright and whole,
/// once the hero is far enough away not to see it happen.
/// </summary>
public sealed class DumpsterController : Behaviour
{
    public GameObject? FreshDumpster;
    public GameObject? Wreck;
    public Vector3 defaultPosition;
    public Quaternion defaultRotation = Quaternion.Identity;
    public Rigidbody? rigidbody;
    /// <summary>
    /// The least time a wreck stays; after it the hero must also be far enough away.
    /// </summary>
    public readonly DurationTimer TrackDestroyTimer = new();
    public ContainerParameters? containerParameters;

    /// <summary>
    /// These two flags limit each warning to one per dumpster, since the conditions can recur every
    /// frame or call.
    /// </summary>
    private bool lostReported;
    private bool noWreckReported;

    /// <summary>The hero's health, taken from the scene's hero at each use.</summary>
    public Health? playerHealth => ServiceLocator.GetPlayerModel()?.Health;

    protected override void Awake()
    {
        if (FreshDumpster.Alive())
        {
            defaultPosition = FreshDumpster!.Transform.Position;
            defaultRotation = FreshDumpster.Transform.Rotation;
            containerParameters ??= FreshDumpster.GetComponent<ContainerParameters>();
        }
        if (Wreck.Alive()) rigidbody ??= Wreck!.GetComponent<Rigidbody>();
        if (containerParameters is null) Log.Error(this, "Dumpster '{0}' has no ContainerParameters on its dumpster; no truck can empty it.", GameObject.GetFullPath());
        // Has to follow the recording of the pose above, because it writes that pose back to the
        // dumpster.
        OnReviveDumpster(true);
    }

    public void OnReviveDumpster(bool useDefaultPosition)
    {
        if (!FreshDumpster.Alive()) return;
        FreshDumpster!.SetActive(true);
        if (Wreck.Alive()) Wreck!.SetActive(false);
        // With false the dumpster reappears wherever it was last left.
        if (useDefaultPosition) FreshDumpster.Transform.SetPositionAndRotation(defaultPosition, defaultRotation);
    }

    public void OnDestroyDumpster()
    {
        if (!Wreck.Alive() || !FreshDumpster.Alive())
        {
            if (!noWreckReported) Log.Warning(this, "Dumpster '{0}' has no wreck; it stays as it is.", GameObject.GetFullPath());
            noWreckReported = true;
            return;
        }
        // The wreck takes the dumpster's current pose, which may be far from its default place
        // after a lift.
        Wreck!.Transform.SetPositionAndRotation(FreshDumpster!.Transform.Position, FreshDumpster.Transform.Rotation);
        FreshDumpster.SetActive(false);
        Wreck.SetActive(true);
        rigidbody?.AddExplosionForce(GarbageSettings.ExplosionForce, Transform.Position, GarbageSettings.ExplosionRadius);
        TrackDestroyTimer.Run(GarbageSettings.TimeToDestroyWrack);
    }

    protected override void Update()
    {
        if (!FreshDumpster.Alive())
        {
            if (!lostReported) Log.Warning(this, "Dumpster '{0}' has lost its dumpster object; it stays empty.", GameObject.GetFullPath());
            lostReported = true;
            return;
        }
        var hero = ServiceLocator.GetPlayerModel()?.Transform;
        // Without a living hero there is no distance to judge, so nothing is restored.
        if (!hero.Alive()) return;
        bool away = Vector3.Distance(hero!.Position, Transform.Position) > GarbageSettings.ClearDistance;
        if (!away) return;
        if (Wreck.Alive() && Wreck!.ActiveSelf)
        {
            if (TrackDestroyTimer.InProgress()) return;
            TrackDestroyTimer.Stop();
            OnReviveDumpster(true);
            return;
        }
        if (containerParameters is null) return;
        // Tested before the displacement check: a thrown dumpster is usually out of place too, but
        // it also needs its body removed and its colliders switched on.
        if (containerParameters.PhysicActivated)
        {
            OnReviveDumpster(true);
            containerParameters.DeactivatePhysic();
            return;
        }
        // Set down elsewhere by a truck that drove off with it: its approach points would move with it.
        if (!containerParameters.inLift && FreshDumpster!.ActiveSelf && FreshDumpster.Transform.Parent == Transform &&
            Vector3.Distance(FreshDumpster.Transform.Position, defaultPosition) > GarbageSettings.DisplacedDistance)
            OnReviveDumpster(true);
    }
}
