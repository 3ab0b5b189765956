using System.Numerics;
using System.Reflection;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// The contact and trigger reporting of one <see cref="PhysicsWorld"/>: the records of the arbiters Jitter2
/// reports and of the trigger pairs the layer finds, the (receiving object, other collider) receivers built
/// from them, and the callbacks delivered after each step.
/// <para>The ordering rules, all of them here:</para>
/// <list type="bullet">
/// <item>The world delivers trigger callbacks before collision callbacks, once per fixed step, after the step
/// and after the bodies' poses are written back (<see cref="ISimulation"/>).</item>
/// <item>A pair is heard by each collider's object and, for a non-trigger collider on a body, also by the
/// body's object. Several pairs between one receiving object and one other collider make one receiver, and
/// so one callback of each kind.</item>
/// <item>In each phase the exits come first (receivers that ended since the last phase and had entered), then
/// the enters of the receivers not yet entered, then the stays of every entered receiver, an enter being
/// followed by its first stay in the same phase. Within each list the order is by receiving object id, then
/// by the other collider's id, never by hashing.</item>
/// <item>A receiver that begins and ends between two phases reports nothing; one whose other collider left
/// the simulation or is being destroyed during a phase gets no further enter or stay.</item>
/// <item>The contacts of a collision record go by the receiver's own collider id, then by arbiter key; a
/// collider's contacts end oldest key first.</item>
/// <item>Handlers may add, remove or disable anything during a phase: each list is a snapshot, and ended
/// receivers are recycled only at the start of the next phase.</item>
/// </list>
/// </summary>
internal sealed class ContactReports(PhysicsWorld sim)
{
    private readonly Dictionary<ArbiterKey, ArbiterRecord> arbiterMap = new();
    private readonly Stack<ArbiterRecord> arbiterPool = new();
    private readonly Stack<TriggerPair> pairPool = new();
    private readonly List<ArbiterRecord> allArbiters = new();
    private readonly ReceiverTable collisionReceivers = new();
    private readonly ReceiverTable triggerReceivers = new();
    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    private readonly List<TriggerPair> triggerPairList = new();
    private readonly List<Receiver> phaseBuffer = new();
    private readonly List<Receiver> exitBuffer = new();
    private readonly ReusedCollision record = new();
    private readonly Dictionary<Type, HandlerMask> handlerMasks = new();
    private int componentEpoch;

    /// <summary>Whether the arbiter of <paramref name="key"/> is already recorded.</summary>
    public bool Knows(ArbiterKey key) => arbiterMap.ContainsKey(key);

    /// <summary>Records a new arbiter between <paramref name="a"/> (Jitter2's first body) and <paramref name="b"/>; it reports once it holds a contact.</summary>
    public void Begin(Arbiter arbiter, ArbiterKey key, ColliderState a, ColliderState b)
    {
        var r = arbiterPool.Count > 0 ? arbiterPool.Pop() : new ArbiterRecord();
        r.Reset(arbiter, key, a, b);
        arbiterMap[key] = r;
        allArbiters.Add(r);
        a.Arbiters.Add(r);
        b.Arbiters.Add(r);
    }

    /// <summary>Jitter2 dropped an arbiter.</summary>
    public void End(Arbiter arbiter)
    {
        if (arbiterMap.TryGetValue(arbiter.Handle.Data.Key, out var r) && ReferenceEquals(r.Arbiter, arbiter)) EndArbiter(r, removeFromJitter: false);
    }

    /// <summary>The trigger pair of a key, if the colliders overlap.</summary>
    public TriggerPair? PairFor(long key) => triggerPairs.TryGetValue(key, out var pair) ? pair : null;

    /// <summary>Behaviours were added or removed: which handlers the receivers' objects override is looked up again.</summary>
    public void ComponentsChanged() => componentEpoch++;

    /// <summary>Ends the contacts and trigger pairs that a layer, matrix, ignore or joint change now forbids.</summary>
    public void EndForbidden()
    {
        for (int i = allArbiters.Count - 1; i >= 0; i--)
        {
            if (i >= allArbiters.Count) continue;
            var r = allArbiters[i];
            if (!r.Dead && !sim.ContactAllowed(r.A, r.B)) EndArbiter(r, removeFromJitter: true);
        }
        for (int i = triggerPairList.Count - 1; i >= 0; i--)
        {
            if (i >= triggerPairList.Count) continue;
            var p = triggerPairList[i];
            if (!sim.TriggerPairAllowed(p.A, p.B)) RemoveTriggerPair(p);
        }
    }


    /// <summary>
    /// An arbiter counts as touching while it holds a valid contact; Jitter2 keeps arbiters a little
    /// past separation, so the receivers follow the contacts, checked after every step.
    /// </summary>
    public void UpdateTouching()
    {
        for (int i = 0; i < allArbiters.Count; i++)
        {
            var r = allArbiters[i];
            bool touching = ActiveContacts(ref r.Arbiter.Handle.Data) != 0;
            if (touching == r.Touching) continue;
            if (touching) Touch(r);
            else Untouch(r);
        }
    }

    private void Touch(ArbiterRecord r)
    {
        r.Touching = true;
        ReceiversOf(r.A, out var a1, out var a2);
        ReceiversOf(r.B, out var b1, out var b2);
        r.AboutB1 = collisionReceivers.Add(a1, r.B, r);
        if (a2 is not null) r.AboutB2 = collisionReceivers.Add(a2, r.B, r);
        r.AboutA1 = collisionReceivers.Add(b1, r.A, r);
        if (b2 is not null) r.AboutA2 = collisionReceivers.Add(b2, r.A, r);
    }

    private void Untouch(ArbiterRecord r)
    {
        r.Touching = false;
        collisionReceivers.Remove(r.AboutB1, r);
        collisionReceivers.Remove(r.AboutB2, r);
        collisionReceivers.Remove(r.AboutA1, r);
        collisionReceivers.Remove(r.AboutA2, r);
        r.AboutB1 = r.AboutB2 = r.AboutA1 = r.AboutA2 = null;
    }

    public void EndArbiter(ArbiterRecord r, bool removeFromJitter)
    {
        if (r.Dead) return;
        r.Dead = true;
        arbiterMap.Remove(r.Key);
        int i = allArbiters.IndexOf(r);
        if (i >= 0)
        {
            allArbiters[i] = allArbiters[^1];
            allArbiters.RemoveAt(allArbiters.Count - 1);
        }
        r.A.Arbiters.Remove(r);
        r.B.Arbiters.Remove(r);
        if (r.Touching) Untouch(r);
        if (removeFromJitter && !r.Arbiter.Handle.IsZero) sim.J.Remove(r.Arbiter);
        r.Arbiter = null!;
        arbiterPool.Push(r);
    }

    /// <summary>Ends every contact of a collider, oldest key first so that the removal order never depends on hashing.</summary>
    public void EndArbiters(ColliderState s, bool removeFromJitter)
    {
        var list = s.Arbiters;
        if (list.Count == 0) return;
        if (list.Count > 1) list.Sort(static (x, y) => x.Key.Key1 != y.Key.Key1 ? x.Key.Key1.CompareTo(y.Key.Key1) : x.Key.Key2.CompareTo(y.Key.Key2));
        while (list.Count > 0) EndArbiter(list[0], removeFromJitter);
    }

    /// <summary>Ends the contacts between two bodies (a joint was made between them).</summary>
    public void EndArbitersBetween(BodyState a, BodyState b)
    {
        foreach (var s in a.Colliders)
        {
            for (int i = s.Arbiters.Count - 1; i >= 0; i--)
            {
                if (i >= s.Arbiters.Count) continue;
                var r = s.Arbiters[i];
                var other = ReferenceEquals(r.A, s) ? r.B : r.A;
                if (ReferenceEquals(other.Body, b)) EndArbiter(r, removeFromJitter: true);
            }
        }
    }

    /// <summary>
    /// The objects that hear about a collider's pairs: its own object, and for a non-trigger collider
    /// on a body, also the body's object.
    /// </summary>
    private static void ReceiversOf(ColliderState s, out GameObject first, out GameObject? second)
    {
        first = s.GameObject;
        second = null;
        if (!s.IsTrigger && s.Body is { } b && !ReferenceEquals(b.Rb.GameObject, first)) second = b.Rb.GameObject;
    }

    public TriggerPair AddTriggerPair(long key, ColliderState x, ColliderState y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        var pair = pairPool.Count > 0 ? pairPool.Pop() : new TriggerPair();
        pair.Reset(key, a, b);
        triggerPairs[key] = pair;
        triggerPairList.Add(pair);
        a.TriggerPairs.Add(pair);
        b.TriggerPairs.Add(pair);
        ReceiversOf(a, out var a1, out var a2);
        ReceiversOf(b, out var b1, out var b2);
        pair.AboutB1 = triggerReceivers.Add(a1, b, null);
        if (a2 is not null) pair.AboutB2 = triggerReceivers.Add(a2, b, null);
        pair.AboutA1 = triggerReceivers.Add(b1, a, null);
        if (b2 is not null) pair.AboutA2 = triggerReceivers.Add(b2, a, null);
        return pair;
    }

    public void RemoveTriggerPair(TriggerPair pair)
    {
        if (!triggerPairs.Remove(pair.Key)) return;
        int i = triggerPairList.IndexOf(pair);
        if (i >= 0)
        {
            triggerPairList[i] = triggerPairList[^1];
            triggerPairList.RemoveAt(triggerPairList.Count - 1);
        }
        pair.A.TriggerPairs.Remove(pair);
        pair.B.TriggerPairs.Remove(pair);
        triggerReceivers.Remove(pair.AboutB1, null);
        triggerReceivers.Remove(pair.AboutB2, null);
        triggerReceivers.Remove(pair.AboutA1, null);
        triggerReceivers.Remove(pair.AboutA2, null);
        pairPool.Push(pair);
    }

    public void EndTriggerPairs(ColliderState s)
    {
        var pairs = s.TriggerPairs;
        while (pairs.Count > 0) RemoveTriggerPair(pairs[^1]);
    }

    // ---- the callback phases ------------------------------------------------------------------

    /// <summary>Whether a collider may still be talked about in this phase.</summary>
    private static bool Live(ColliderState s) => s.InSim && !s.Collider.IsDestroying;

    public void DeliverTriggerEvents()
    {
        triggerReceivers.Recycle();
        triggerReceivers.TakeExits(exitBuffer);
        foreach (var rec in exitBuffer) sim.World.DispatchTrigger(rec.Target, ContactPhase.Exit, rec.Other.Collider);
        exitBuffer.Clear();
        triggerReceivers.Snapshot(phaseBuffer);
        foreach (var rec in phaseBuffer)
        {
            if (rec.Removed || rec.Entered || !Live(rec.Other)) continue;
            rec.Entered = true;
            if (Has(rec, HandlerMask.TriggerEnter)) sim.World.DispatchTrigger(rec.Target, ContactPhase.Enter, rec.Other.Collider);
        }
        foreach (var rec in phaseBuffer)
        {
            if (rec.Removed || !rec.Entered || !Live(rec.Other)) continue;
            if (Has(rec, HandlerMask.TriggerStay)) sim.World.DispatchTrigger(rec.Target, ContactPhase.Stay, rec.Other.Collider);
        }
        phaseBuffer.Clear();
    }

    public void DeliverCollisionEvents()
    {
        collisionReceivers.Recycle();
        collisionReceivers.TakeExits(exitBuffer);
        foreach (var rec in exitBuffer)
        {
            if (!Has(rec, HandlerMask.CollisionExit)) continue;
            record.Clear(rec.Other.Collider);
            sim.World.DispatchCollision(rec.Target, ContactPhase.Exit, record);
        }
        exitBuffer.Clear();
        collisionReceivers.Snapshot(phaseBuffer);
        foreach (var rec in phaseBuffer)
        {
            if (rec.Removed || rec.Entered || !Live(rec.Other)) continue;
            rec.Entered = true;
            if (!Has(rec, HandlerMask.CollisionEnter)) continue;
            Fill(rec);
            sim.World.DispatchCollision(rec.Target, ContactPhase.Enter, record);
        }
        foreach (var rec in phaseBuffer)
        {
            if (rec.Removed || !rec.Entered || !Live(rec.Other)) continue;
            if (!Has(rec, HandlerMask.CollisionStay)) continue;
            Fill(rec);
            sim.World.DispatchCollision(rec.Target, ContactPhase.Stay, record);
        }
        phaseBuffer.Clear();
    }

    /// <summary>Fills the shared record with the contacts of all the receiver's colliders against the other collider.</summary>
    private void Fill(Receiver rec)
    {
        var other = rec.Other;
        record.Clear(other.Collider);
        var impulse = Vector3.Zero;
        var relative = Vector3.Zero;
        bool first = true;
        var list = rec.Arbiters!;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Dead) continue;
            bool thisIsA = ReferenceEquals(r.B, other);
            var mine = thisIsA ? r.A : r.B;
            ref var data = ref r.Arbiter.Handle.Data;
            var centerA = CenterBeforeStep(r.A);
            var centerB = CenterBeforeStep(r.B);
            bool resting = !(r.A.Body?.IsAwake ?? false) && !(r.B.Body?.IsAwake ?? false);
            uint mask = ActiveContacts(ref data);
            for (int k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                ref var c = ref ContactAt(ref data, k);
                var n = c.Normal.ToNumerics();
                var p1 = centerA + c.RelativePosition1.ToNumerics();
                var p2 = centerB + c.RelativePosition2.ToNumerics();
                // The point lies on the other collider's surface, where the receiver is touched.
                var point = thisIsA ? p2 : p1;
                float separation = Vector3.Dot(p2 - p1, n);
                // A positive impulse pushes the second body along the normal and the first against it.
                var onSecond = n * c.Impulse + c.Tangent1.ToNumerics() * c.TangentImpulse1 + c.Tangent2.ToNumerics() * c.TangentImpulse2;
                if (!resting) impulse += thisIsA ? -onSecond : onSecond;
                var normal = thisIsA ? -n : n;
                record.Points.Add(new ContactPoint(point, normal, separation, mine.Collider, other.Collider));
                if (first)
                {
                    first = false;
                    relative = VelocityBeforeStep(other, point) - VelocityBeforeStep(mine, point);
                }
            }
        }
        record.Set(other.Collider, impulse, relative);
    }

    // A contact touches while it is valid, or when the solver used it and it pushed: continuous detection stops a
    // fast body with a predicted contact that never becomes valid, yet the body was stopped by it.
    private static uint ActiveContacts(ref ContactData data)
    {
        uint mask = data.UsageMask;
        uint active = mask & ContactData.MaskContactAll;
        for (int k = 0; k < 4; k++)
        {
            if ((active & (1u << k)) != 0 || (mask & (1u << (k + 4))) == 0) continue;
            if (ContactAt(ref data, k).Impulse > 0f) active |= 1u << k;
        }
        return active;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int k)
    {
        switch (k)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private static Vector3 CenterBeforeStep(ColliderState s) =>
        s.Body is { J: not null } b ? b.PreCenter : s.JBody?.Position.ToNumerics() ?? Vector3.Zero;

    private static Vector3 VelocityBeforeStep(ColliderState s, Vector3 point) =>
        s.Body is { J: not null } b ? b.PreVelocity + Vector3.Cross(b.PreAngularVelocity, point - b.PreCenter) : Vector3.Zero;

    // ---- which objects listen -----------------------------------------------------------------

    [Flags]
    private enum HandlerMask
    {
        None = 0,
        TriggerEnter = 1,
        TriggerStay = 2,
        TriggerExit = 4,
        CollisionEnter = 8,
        CollisionStay = 16,
        CollisionExit = 32,
    }

    /// <summary>Whether some behaviour on the receiver's object overrides the handler (the world checks enabled and reachable).</summary>
    private bool Has(Receiver rec, HandlerMask handler)
    {
        if (rec.HandlerEpoch != componentEpoch)
        {
            rec.HandlerMask = (int)MaskOf(rec.Target);
            rec.HandlerEpoch = componentEpoch;
        }
        return (rec.HandlerMask & (int)handler) != 0;
    }

    private HandlerMask MaskOf(GameObject target)
    {
        var result = HandlerMask.None;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            var type = b.GetType();
            if (!handlerMasks.TryGetValue(type, out var mask)) handlerMasks[type] = mask = MaskOf(type);
            result |= mask;
        }
        return result;
    }

    private static HandlerMask MaskOf(Type type)
    {
        var mask = HandlerMask.None;
        (string, HandlerMask)[] names =
        {
            ("OnTriggerEnter", HandlerMask.TriggerEnter), ("OnTriggerStay", HandlerMask.TriggerStay), ("OnTriggerExit", HandlerMask.TriggerExit),
            ("OnCollisionEnter", HandlerMask.CollisionEnter), ("OnCollisionStay", HandlerMask.CollisionStay), ("OnCollisionExit", HandlerMask.CollisionExit),
        };
        foreach (var (name, bit) in names)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) mask |= bit;
        }
        return mask;
    }

    /// <summary>The one collision record, refilled for each callback; handlers copy what they keep.</summary>
    private sealed class ReusedCollision : Collision
    {
        public readonly List<ContactPoint> Points = new();

        public ReusedCollision() : base(Placeholder.Instance, Vector3.Zero, Vector3.Zero, Array.Empty<ContactPoint>()) => Contacts = Points;

        public void Clear(Collider other)
        {
            Points.Clear();
            Collider = other;
            Impulse = Vector3.Zero;
            RelativeVelocity = Vector3.Zero;
        }

        public void Set(Collider other, Vector3 impulse, Vector3 relativeVelocity)
        {
            Collider = other;
            Impulse = impulse;
            RelativeVelocity = relativeVelocity;
        }
    }

    /// <summary>Stands in for the collider of the record before its first use.</summary>
    private sealed class Placeholder : Collider
    {
        public static readonly Placeholder Instance = new();

        public override Bounds Bounds => default;
    }
}

/// <summary>
/// The (receiving object, other collider) records of one kind of event, kept sorted by that key so
/// that callbacks go in id order without iterating a hash set.
/// </summary>
internal sealed class ReceiverTable
{
    private readonly Dictionary<long, Receiver> map = new();
    private readonly List<Receiver> sorted = new();
    private readonly List<Receiver> pendingExits = new();
    private readonly List<Receiver> released = new();
    private readonly Stack<Receiver> pool = new();

    private static readonly Comparison<Receiver> ByKey = static (a, b) => a.Key.CompareTo(b.Key);
    private static readonly IComparer<Receiver> KeyComparer = Comparer<Receiver>.Create(ByKey);

    public Receiver Add(GameObject target, ColliderState other, ArbiterRecord? arbiter)
    {
        long key = ((long)target.InstanceId << 32) | (uint)other.Id;
        if (!map.TryGetValue(key, out var rec))
        {
            rec = pool.Count > 0 ? pool.Pop() : new Receiver();
            rec.Reset(key, target, other);
            map[key] = rec;
            int i = sorted.BinarySearch(rec, KeyComparer);
            sorted.Insert(i < 0 ? ~i : i, rec);
        }
        rec.Count++;
        if (arbiter is not null)
        {
            var list = rec.Arbiters ??= new List<ArbiterRecord>();
            int k = list.Count;
            while (k > 0 && Later(list[k - 1], arbiter, other)) k--;
            list.Insert(k, arbiter);
        }
        return rec;
    }

    /// <summary>Contact order in a record: by the receiver's own collider, then by the arbiter key.</summary>
    private static bool Later(ArbiterRecord x, ArbiterRecord y, ColliderState other)
    {
        int ix = ReferenceEquals(x.B, other) ? x.A.Id : x.B.Id;
        int iy = ReferenceEquals(y.B, other) ? y.A.Id : y.B.Id;
        if (ix != iy) return ix > iy;
        if (x.Key.Key1 != y.Key.Key1) return x.Key.Key1 > y.Key.Key1;
        return x.Key.Key2 > y.Key.Key2;
    }

    public void Remove(Receiver? rec, ArbiterRecord? arbiter)
    {
        if (rec is null || rec.Removed) return;
        if (arbiter is not null) rec.Arbiters?.Remove(arbiter);
        if (--rec.Count > 0) return;
        rec.Removed = true;
        map.Remove(rec.Key);
        int i = sorted.BinarySearch(rec, KeyComparer);
        if (i >= 0) sorted.RemoveAt(i);
        if (rec.Entered) pendingExits.Add(rec);
        else released.Add(rec);
    }

    /// <summary>Moves the queued exits, in key order, into <paramref name="into"/>; they are recycled at the next phase.</summary>
    public void TakeExits(List<Receiver> into)
    {
        into.Clear();
        if (pendingExits.Count == 0) return;
        into.AddRange(pendingExits);
        released.AddRange(pendingExits);
        pendingExits.Clear();
        into.Sort(ByKey);
    }

    public void Snapshot(List<Receiver> into)
    {
        into.Clear();
        into.AddRange(sorted);
    }

    /// <summary>
    /// Returns ended receivers to the pool. Called when no phase is under way, so that no snapshot
    /// still holds one.
    /// </summary>
    public void Recycle()
    {
        foreach (var rec in released) pool.Push(rec);
        released.Clear();
    }
}
