/*
 * Decides which collider pairs may touch, passes the solver's begin and end of contact to reports,
 * and finds trigger overlaps on its own. Triggers make no solver contacts; each has a proxy in
 * triggerTree instead. TriggerPass runs on the poses after a step: it gathers colliders whose body
 * moved into triggerTests, refreshes the moved trigger boxes, tests every gathered collider, then
 * drops the pairs that were not stamped with the current pass number. The test list, the candidate
 * list and the pass counter are shared state, so the order of those stages matters.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Contacts and triggers: which pairs may touch, the arbiters Jitter2 reports (handed to the
// reports), and the layer's own trigger overlaps. What is reported, and in which order, is
// ContactReports's.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Lets a collider that is not a trigger look for triggers alone instead of searching the whole
    /// world.
    /// </summary>
    private readonly DynamicTree triggerTree;
    /// <summary>
    /// Colliders waiting for the next TriggerPass; TriggerDirty mirrors membership, so none is
    /// queued twice.
    /// </summary>
    private readonly List<ColliderState> triggerTests = new();
    /// <summary>
    /// Scratch list shared by TestTriggers and the overlap queries; each clears it before and after
    /// use, so the two must not nest.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new();
    /// <summary>
    /// Must match the number of proxies in triggerTree, because TriggerPass skips its tests when it
    /// is zero.
    /// </summary>
    private int triggersInSim;
    /// <summary>
    /// A pair whose SeenStamp equals this number was found overlapping in the current pass.
    /// </summary>
    private int pass;
    // ---- which pairs may touch ------------------------------------------------------------------

    private sealed class ContactFilter(PhysicsWorld sim) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return false;
            var ca = a.Owner;
            var cb = b.Owner;
            // Trigger overlaps come from TriggerPass, so the solver never gets a pair with a
            // trigger in it.
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return sim.ContactAllowed(ca, cb);
        }
    }

    /// <summary>Whether two non-trigger colliders may make contacts.</summary>
    internal bool ContactAllowed(ColliderState a, ColliderState b)
    {
        if (ReferenceEquals(a, b)) return false;
        var ba = a.Body;
        var bb = b.Body;
        if (ba is not null && ReferenceEquals(ba, bb)) return false;
        bool dynamicA = ba is { Kinematic: false };
        bool dynamicB = bb is { Kinematic: false };
        // A null body means a static collider. Static and kinematic sides cannot be pushed, so at
        // least one dynamic body is needed.
        if (!dynamicA && !dynamicB) return false;
        // Only a's row is read, so the answer is independent of argument order only while the
        // table is symmetric. For b on layer 3 the tested bit is 8.
        if ((layerCollides[a.Layer] & (1u << b.Layer)) == 0) return false;
        if (a.Ignored is not null && a.IsIgnoredWith(b)) return false;
        // One side is enough to look at, because TryBuildJoint enters the two bodies in each
        // other's set.
        if (ba is not null && bb is not null && ba.NoCollide.Count > 0 && ba.NoCollide.Contains(bb)) return false;
        return true;
    }

    /// <summary>Whether two colliders, at least one a trigger, may report trigger events.</summary>
    internal bool TriggerPairAllowed(ColliderState a, ColliderState b)
    {
        if (ReferenceEquals(a, b) || !a.InSim || !b.InSim) return false;
        if (!a.IsTrigger && !b.IsTrigger) return false;
        if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) return false;
        // Without bodies the test above cannot match, so static colliders on one object are
        // recognised by their object.
        if (a.Body is null && b.Body is null && ReferenceEquals(a.GameObject, b.GameObject)) return false;
        if ((layerCollides[a.Layer] & (1u << b.Layer)) == 0) return false;
        if (a.Ignored is not null && a.IsIgnoredWith(b)) return false;
        return true;
    }

    // ---- arbiters -----------------------------------------------------------------------------

    // Runs inside World.Step: it only records.
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (reports.Knows(key)) return;
        if (!shapesById.TryGetValue(key.Key1, out var first) || !shapesById.TryGetValue(key.Key2, out var second)) return;
        var a = first.Owner;
        var b = second.Owner;
        // The key's order need not follow the arbiter's body order; after the swap a belongs to
        // Body1.
        if (!ReferenceEquals(a.JBody, arbiter.Body1)) (a, b) = (b, a);
        // The slipperier side decides friction, while bounciness is averaged: 0.2 and 0.8 give
        // 0.5.
        data.Friction = MathF.Min(a.Collider.Friction, b.Collider.Friction);
        data.Restitution = 0.5f * (a.Collider.Bounciness + b.Collider.Bounciness);
        reports.Begin(arbiter, key, a, b);
    }

    private void OnEndCollide(Arbiter arbiter) => reports.End(arbiter);

    // ---- the trigger pass -----------------------------------------------------------------------

    private void MarkForTriggerTest(ColliderState s)
    {
        if (s.TriggerDirty || !s.InSim) return;
        s.TriggerDirty = true;
        triggerTests.Add(s);
    }

    private void AddTriggerProxy(ColliderState s)
    {
        // BoundsOf reads the body's pose, so the collider must already have its JBody here.
        var proxy = new TriggerProxy(s) { WorldBoundingBox = BoundsOf(s) };
        s.Proxy = proxy;
        triggerTree.AddProxy(proxy);
        triggersInSim++;
    }

    private void RemoveTriggerProxy(ColliderState s)
    {
        triggerTree.RemoveProxy(s.Proxy!);
        s.Proxy = null;
        triggersInSim--;
    }

    /// <summary>The world box of a collider's shapes at its body's current pose.</summary>
    private static JBoundingBox BoundsOf(ColliderState s)
    {
        var j = s.JBody!;
        var q = j.Orientation;
        var p = j.Position;
        var box = JBoundingBox.SmallBox;
        bool first = true;
        foreach (var shape in s.Shapes)
        {
            JBoundingBox b;
            // A triangle supplies the world box it already holds; other shapes compute theirs from
            // the pose read above.
            if (shape is TriangleShape) b = shape.WorldBoundingBox;
            else shape.CalculateBoundingBox(in q, in p, out b);
            // The first box replaces the start value instead of merging with it; a collider
            // without shapes returns SmallBox.
            if (first)
            {
                box = b;
                first = false;
            }
            else
            {
                JBoundingBox.CreateMerged(in box, in b, out box);
            }
        }
        return box;
    }

    /// <summary>
    /// Tests again, at the poses after the step, every pair of which one side moved, changed or
    /// entered; the other pairs keep their state (a ball asleep in a zone keeps its pair).
    /// </summary>
    private void TriggerPass()
    {
        if (triggersInSim == 0)
        {
            // The flags must be cleared together with the list, or MarkForTriggerTest would refuse
            // these colliders from then on.
            foreach (var s in triggerTests) s.TriggerDirty = false;
            triggerTests.Clear();
            return;
        }
        foreach (var b in bodies)
        {
            // A body that slept through the step is skipped once it has been tested; a new one is
            // tested even when asleep.
            if (b.J is not { } j || (!b.StepAwake && b.Tested)) continue;
            var p = j.Position;
            var q = j.Orientation;
            // The comparison is exact, so an awake body that did not move at all costs no overlap
            // tests.
            if (b.Tested && p == b.TestedPosition && q == b.TestedOrientation) continue;
            b.Tested = true;
            b.TestedPosition = p;
            b.TestedOrientation = q;
            foreach (var s in b.Colliders) MarkForTriggerTest(s);
        }
        if (triggerTests.Count == 0) return;
        pass++;
        // Triggers that moved update their boxes first, so that every test sees them where they are.
        for (int i = 0; i < triggerTests.Count; i++)
        {
            var s = triggerTests[i];
            if (!s.InSim || s.Proxy is null) continue;
            s.Proxy.WorldBoundingBox = BoundsOf(s);
            triggerTree.Update(s.Proxy);
        }
        // Stamps are complete only when every test has run, so removal waits for a loop of its
        // own.
        for (int i = 0; i < triggerTests.Count; i++) TestTriggers(triggerTests[i]);
        for (int i = 0; i < triggerTests.Count; i++)
        {
            var s = triggerTests[i];
            s.TriggerDirty = false;
            var pairs = s.TriggerPairs;
            for (int k = pairs.Count - 1; k >= 0; k--)
            {
                // Removing a pair may shorten this list by more than one entry, so the index is
                // checked again.
                if (k >= pairs.Count) continue;
                if (pairs[k].SeenStamp != pass) reports.RemoveTriggerPair(pairs[k]);
            }
        }
        triggerTests.Clear();
    }

    private void TestTriggers(ColliderState s)
    {
        if (!s.InSim || s.Shapes.Count == 0) return;
        var box = BoundsOf(s);
        candidates.Clear();
        if (s.IsTrigger)
        {
            J.DynamicTree.Query(candidates, in box);
        }
        else
        {
            triggerTree.Query(candidates, in box);
        }
        foreach (var proxy in candidates)
        {
            ColliderState other;
            RigidBodyShape? shape = null;
            if (proxy is TriggerProxy tp) other = tp.Owner;
            else if (proxy is IOwnedShape os)
            {
                other = os.Owner;
                shape = (RigidBodyShape)proxy;
            }
            else continue;
            if (ReferenceEquals(other, s) || !TriggerPairAllowed(s, other)) continue;
            long key = PairKey(s, other);
            var pair = reports.PairFor(key);
            // The pair was already confirmed in this pass, from the other side or through another
            // shape.
            if (pair is not null && pair.SeenStamp == pass) continue;
            // A trigger proxy stands for the whole collider, so disjoint boxes spare testing shape
            // against shape.
            if (shape is null)
            {
                var otherBox = other.Proxy!.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in box, in otherBox)) continue;
            }
            if (!Overlaps(s, other, shape)) continue;
            pair ??= reports.AddTriggerPair(key, s, other);
            pair.SeenStamp = pass;
        }
        candidates.Clear();
    }

    private static long PairKey(ColliderState a, ColliderState b)
    {
        // Ordering the ids gives both argument orders the same key: 7 and 3 become 3 in the high
        // half and 7 in the low half, 12884901895. The uint cast keeps sign bits out of the high
        // half.
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Whether any shape of <paramref name="s"/> overlaps the given shape of <paramref name="other"/> (or any of its shapes).</summary>
    private static bool Overlaps(ColliderState s, ColliderState other, RigidBodyShape? only)
    {
        // Both colliders need a JBody; TestTriggers ensures they are in the simulation before it
        // calls.
        var ja = s.JBody!;
        var jb = other.JBody!;
        var qa = ja.Orientation;
        var pa = ja.Position;
        var qb = jb.Orientation;
        var pb = jb.Position;
        foreach (var sa in s.Shapes)
        {
            var a = sa;
            if (only is not null)
            {
                var b = only;
                if (NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb)) return true;
                continue;
            }
            foreach (var sb in other.Shapes)
            {
                var b = sb;
                if (NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb)) return true;
            }
        }
        return false;
    }
}
