using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Pushing the scene's pending changes into Jitter2: bodies and colliders entering and leaving,
// attachment, moved transforms and filter changes (shapes and mass are in PhysicsWorld.Shapes.cs).
public sealed partial class PhysicsWorld
{
    private readonly List<ColliderState> dirtyColliders = new();
    private readonly List<BodyState> dirtyBodies = new();
    private readonly List<JointState> dirtyJoints = new();
    private readonly List<BodyState> massDirty = new();
    private readonly List<ColliderState> colliderBatch = new();
    private readonly List<BodyState> bodyBatch = new();
    private readonly List<Transform> movedTransforms = new();
    private readonly List<BodyState> movedBodies = new();
    private readonly List<ColliderState> movedColliders = new();
    private readonly List<ColliderState> meshColliders = new();
    private long seenPoseChanges = -1;
    private bool filtersChanged;
    private bool syncing;

    private void MarkDirty(ColliderState s)
    {
        if (s.Dirty) return;
        s.Dirty = true;
        dirtyColliders.Add(s);
    }

    private void MarkAttach(ColliderState s)
    {
        s.AttachDirty = true;
        s.ShapeDirty = true;
        MarkDirty(s);
    }

    private void MarkDirty(BodyState b)
    {
        if (b.Dirty) return;
        b.Dirty = true;
        dirtyBodies.Add(b);
    }

    private void MarkDirty(JointState j)
    {
        if (j.Dirty) return;
        j.Dirty = true;
        dirtyJoints.Add(j);
    }

    private void MarkMass(BodyState b)
    {
        if (b.MassDirty && massDirty.Contains(b)) return;
        b.MassDirty = true;
        massDirty.Add(b);
    }

    private bool NothingPending =>
        dirtyColliders.Count == 0 && dirtyBodies.Count == 0 && dirtyJoints.Count == 0 && massDirty.Count == 0 &&
        !filtersChanged && world.PoseChangeCount == seenPoseChanges;

    /// <summary>Pushes every pending change into Jitter2, so that queries and the step see the scene as it is now.</summary>
    internal void Sync()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (syncing || NothingPending) return;
        syncing = true;
        // A query syncs what moved since the step: the profile charges that to physics, under whoever asked.
        var profile = world.Profile;
        if (profile.IsRecording) profile.Begin(profile.Define(FrameProfile.PhysicsSyncName, profile.Current));
        try
        {
            ProcessDirty();
            ScanTransforms();
            // A scanned change can make a collider waiting for a valid size enter.
            ProcessDirty();
            for (int i = 0; i < massDirty.Count; i++)
            {
                var b = massDirty[i];
                if (b.MassDirty && !b.Removed) RecomputeMass(b);
            }
            massDirty.Clear();
            if (filtersChanged) ApplyFilterChanges();
            if (dirtyJoints.Count > 0) SyncJoints();
            SyncWheelAttachment();
            if (removedColliders > 64 && removedColliders > colliders.Count / 4)
            {
                colliders.RemoveAll(static s => s.Removed);
                removedColliders = 0;
            }
        }
        finally
        {
            syncing = false;
            if (profile.IsRecording) profile.End();
        }
    }

    private void ProcessDirty()
    {
        {
            while (dirtyBodies.Count > 0 || dirtyColliders.Count > 0)
            {
                bodyBatch.Clear();
                bodyBatch.AddRange(dirtyBodies);
                dirtyBodies.Clear();
                foreach (var b in bodyBatch)
                {
                    b.Dirty = false;
                    if (!b.Removed) SyncBody(b);
                }
                colliderBatch.Clear();
                colliderBatch.AddRange(dirtyColliders);
                dirtyColliders.Clear();
                foreach (var s in colliderBatch)
                {
                    s.Dirty = false;
                    if (!s.Removed) SyncCollider(s);
                }
            }
        }
    }

    // ---- bodies -------------------------------------------------------------------------------

    private static bool ShouldSimulate(Rigidbody rb)
    {
        if (!rb.IsAlive || rb.IsDestroying) return false;
        var go = rb.GameObject;
        return go.ActiveInHierarchy && !go.IsDestroying;
    }

    private void SyncBody(BodyState b)
    {
        bool should = ShouldSimulate(b.Rb);
        if (should && !b.Simulated) EnterBody(b);
        else if (!should && b.Simulated) LeaveBody(b);
        if (b.Simulated && b.SettingsDirty) ApplySettings(b);
    }

    private void EnterBody(BodyState b)
    {
        var rb = b.Rb;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!pos.IsFinite() || !rot.IsFinite())
        {
            Report.Warn(rb, $"the transform's pose {PhysicsText.V(pos)} is not finite; the body waits for a valid pose.");
            return;
        }
        // A body that left before (a pooled object) takes back the Jitter2 body it parked, and starts
        // from the centre of mass it had, so that its kept shapes fit without being built again.
        bool returning = b.Parked is not null;
        var j = b.Parked ?? J.CreateRigidBody();
        b.Parked = null;
        j.Tag = b;
        b.J = j;
        b.Kinematic = rb.IsKinematic;
        b.CenterOfMass = rb.CenterOfMassSetting ?? (returning ? b.CenterOfMass : Vector3.Zero);
        j.MotionType = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.Position = (pos + Vector3.Transform(b.CenterOfMass, rot)).ToJitter();
        j.Orientation = rot.ToJitter();
        j.DeactivationThreshold = (SleepThreshold, SleepThreshold);
        j.BeginCollide += onBeginCollide;
        j.EndCollide += onEndCollide;
        b.ObjectPosition = pos;
        b.ObjectRotation = rot;
        b.Version = t.WorldPoseVersion;
        b.LastGoodPosition = j.Position;
        b.LastGoodOrientation = j.Orientation;
        b.Tested = false;
        b.AppliedSubstep = -1f;
        b.SettingsDirty = true;
        ClearForces(b);
        b.HasMovePosition = b.HasMoveRotation = b.TransformMoved = b.WriteMovedPose = false;
        if (!b.Kinematic)
        {
            // A body's first entry takes the velocities set before it; later entries (a pooled object
            // switched on again) start at rest.
            var v = rb.PendingVelocity;
            var w = rb.PendingAngularVelocity;
            if (v != Vector3.Zero) j.Velocity = v.ToJitter();
            if (w != Vector3.Zero) j.AngularVelocity = rb.ClampAngular(w).ToJitter();
        }
        rb.PendingVelocity = Vector3.Zero;
        rb.PendingAngularVelocity = Vector3.Zero;
        ApplySettings(b);
        foreach (var s in b.Colliders) MarkDirty(s);
        foreach (var js in joints)
            if (!js.Removed && !js.Built && (ReferenceEquals(js.Joint.GameObject, rb.GameObject) || ReferenceEquals(js.Joint.ConnectedBody, rb))) MarkDirty(js);
        // The write order holds every body, in the simulation or not, so entering leaves it as it is.
        MarkMass(b);
    }

    private void LeaveBody(BodyState b)
    {
        if (b.J is not { } j) return;
        foreach (var s in b.Colliders)
        {
            Leave(s, bodyLeaving: true);
            // Attachment is checked again when the collider returns; its kept shapes stay valid unless the body changes.
            s.AttachDirty = true;
            MarkDirty(s);
        }
        foreach (var js in b.Joints.ToArray())
        {
            FreeJoint(js);
            MarkDirty(js);
        }
        j.BeginCollide -= onBeginCollide;
        j.EndCollide -= onEndCollide;
        // The body keeps its Jitter2 body for its return: emptied of shapes, at rest and static, it takes
        // part in nothing, and switching the object on again allocates no new one.
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.MotionType = MotionType.Static;
        b.Parked = j;
        b.J = null;
        ClearForces(b);
        b.SleepRequested = false;
        b.Rb.PendingVelocity = Vector3.Zero;
        b.Rb.PendingAngularVelocity = Vector3.Zero;
    }

    private void ApplySettings(BodyState b)
    {
        var j = b.J!;
        var rb = b.Rb;
        b.SettingsDirty = false;
        // Jitter2 picks up a changed gravity flag a step late; the layer applies gravity itself in the pre-step.
        if (j.AffectedByGravity) j.AffectedByGravity = false;
        bool ccd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        if (j.EnableCcd != ccd) j.EnableCcd = ccd;
        // Assigning the allowed motion wakes the body and drops its solver impulses: only on a change.
        var motion = b.Kinematic ? MotionAxes.All : AllowedMotion(rb.Constraints);
        if (j.AllowedMotion != motion) j.AllowedMotion = motion;
        b.AppliedSubstep = -1f;
    }

    private static MotionAxes AllowedMotion(BodyFreeze f)
    {
        var m = MotionAxes.All;
        if ((f & BodyFreeze.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((f & BodyFreeze.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((f & BodyFreeze.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((f & BodyFreeze.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((f & BodyFreeze.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((f & BodyFreeze.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal void BodySettingsChanged(Rigidbody rb)
    {
        if (rb.State is not { } b) return;
        b.SettingsDirty = true;
        b.AppliedSubstep = -1f;
        MarkDirty(b);
    }

    internal void BodyMassChanged(Rigidbody rb)
    {
        if (rb.State is { } b) MarkMass(b);
    }

    internal void BodyKinematicChanged(Rigidbody rb)
    {
        if (rb.State is not { } b) return;
        if (b.J is not { } j)
        {
            b.Kinematic = rb.IsKinematic;
            return;
        }
        // Contacts made under the old motion type end here (Jitter2 drops some silently); the
        // pairs that still touch begin again in the next step.
        foreach (var s in b.Colliders) reports.EndArbiters(s, removeFromJitter: true);
        // A kinematic body reaches a transform write only during the next step; one that turns dynamic
        // before that step (a ragdoll part whose bone was posed after the last step) starts from the
        // written pose, or the write-back would put the bone back where the previous step left it.
        bool posePending = b.TransformMoved && !rb.IsKinematic;
        b.Kinematic = rb.IsKinematic;
        j.MotionType = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        ClearForces(b);
        b.TransformMoved = false;
        if (posePending) TeleportDynamic(b, rb.Transform.Position, rb.Transform.Rotation, keepVelocity: false);
        b.SettingsDirty = true;
        MarkDirty(b);
        MarkMass(b);
        if (!b.Kinematic) Wake(b);
    }

    // ---- colliders ----------------------------------------------------------------------------

    private static bool ShouldSimulate(ColliderState s)
    {
        var c = s.Collider;
        if (s.Removed || !c.IsAlive || c.IsDestroying || !c.Enabled) return false;
        var go = c.GameObject;
        return go.ActiveInHierarchy && !go.IsDestroying;
    }

    private void SyncCollider(ColliderState s)
    {
        if (s.AttachDirty) ReAttach(s);
        bool should = ShouldSimulate(s);
        if (!should)
        {
            if (s.InSim) Leave(s, bodyLeaving: false);
            s.WaitingForSize = false;
            return;
        }
        if (s.Body is { Simulated: false }) return; // it enters with its body
        if (!s.InSim) Enter(s);
        else if (s.ShapeDirty) Reshape(s);
    }

    private BodyState? NearestBody(ColliderState s) => PhysicsCollider.FindBody(s.Collider)?.State is { Removed: false } b ? b : null;

    private void ReAttach(ColliderState s)
    {
        s.AttachDirty = false;
        var body = NearestBody(s);
        if (ReferenceEquals(body, s.Body)) return;
        // Moving to another body (or becoming static) ends the collider's pairs: its receivers change.
        Leave(s, bodyLeaving: false);
        DropParkedBody(s);
        if (s.Body is { } old)
        {
            old.Colliders.Remove(s);
            MarkMass(old);
        }
        s.Body = body;
        if (body is not null)
        {
            InsertById(body.Colliders, s);
            MarkMass(body);
        }
        s.ShapeDirty = true;
    }

    private static void InsertById(List<ColliderState> list, ColliderState s)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > s.Id) i--;
        list.Insert(i, s);
    }

    /// <summary>Builds the collider's shapes and adds them to the simulation.</summary>
    private void Enter(ColliderState s)
    {
        if (s.Inert) return;
        var c = s.Collider;
        var t = c.Transform;
        if (!ComputePlacement(s, out bool valid)) return;
        if (!valid)
        {
            s.WaitingForSize = true;
            s.Version = t.WorldPoseVersion;
            return;
        }
        s.WaitingForSize = false;
        s.IsTrigger = c.IsTrigger;
        s.Layer = c.GameObject.Layer;
        if (s.Body is not null) DropParkedBody(s);
        if (!ReuseKeptShapes(s) && !BuildShapes(s)) return;

        if (s.Body is { J: { } jb } body)
        {
            foreach (var shape in s.Shapes) jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            MarkMass(body);
        }
        else
        {
            var sb = s.StaticBody ?? J.CreateRigidBody();
            sb.Tag = s;
            sb.MotionType = MotionType.Static;
            sb.Position = t.Position.ToJitter();
            sb.Orientation = t.Rotation.ToJitter();
            foreach (var shape in s.Shapes) sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            s.StaticBody = sb;
            s.LastPosition = t.Position;
            s.LastRotation = t.Rotation;
        }
        foreach (var shape in s.Shapes) shapesById[shape.ShapeId] = (IOwnedShape)shape;
        s.InSim = true;
        s.ShapeDirty = false;
        s.Version = t.WorldPoseVersion;
        if (c is MeshCollider mc) s.MeshVersion = mc.MeshVersion;
        if (s.IsTrigger) AddTriggerProxy(s);
        MarkForTriggerTest(s);
    }

    /// <summary>
    /// Takes the collider out of the simulation at once; its pairs end and their exits are queued.
    /// A primitive keeps its shapes detached (and a static one its empty Jitter2 body), so that a
    /// pooled object switched on again builds nothing; a mesh or hull lets them go.
    /// </summary>
    private void Leave(ColliderState s, bool bodyLeaving)
    {
        if (!s.InSim) return;
        reports.EndTriggerPairs(s);
        reports.EndArbiters(s, removeFromJitter: false);
        if (s.Proxy is not null) RemoveTriggerProxy(s);
        foreach (var shape in s.Shapes) shapesById.Remove(shape.ShapeId);
        bool keep = IsPrimitive(s.Inner);
        if (s.StaticBody is { } sb)
        {
            if (keep)
            {
                foreach (var shape in s.Shapes) sb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                J.Remove(sb);
                s.StaticBody = null;
            }
        }
        else if (s.Body is { J: { } jb } body)
        {
            // Detached even from a body that is leaving: that body is parked, not removed, and a kept shape joins it again.
            foreach (var shape in s.Shapes) jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (!bodyLeaving) MarkMass(body);
        }
        if (!keep)
        {
            s.Shapes.Clear();
            s.Inner = null;
        }
        s.InSim = false;
        s.TriggerDirty = false;
    }

    private static bool IsPrimitive(RigidBodyShape? inner) => inner is OwnedBox or OwnedSphere or OwnedCapsule or OwnedCylinder;

    /// <summary>Puts the shapes kept by <see cref="Leave"/> back in place for the collider's current settings; false when they must be built.</summary>
    private bool ReuseKeptShapes(ColliderState s)
    {
        if (s.Shapes.Count == 0 || s.ShapeDirty) return false;
        bool sameKind = (s.Description.Kind, s.Inner) switch
        {
            (ShapeKind.Box, OwnedBox) or (ShapeKind.Sphere, OwnedSphere) or (ShapeKind.Capsule, OwnedCapsule) or (ShapeKind.Cylinder, OwnedCylinder) => true,
            _ => false,
        };
        if (!sameKind) return false;
        ResizeInner(s);
        ComputeMassContribution(s);
        return PlaceOuter(s);
    }

    /// <summary>Frees the empty Jitter2 body that a static collider keeps while switched off.</summary>
    private void DropParkedBody(ColliderState s)
    {
        if (s.InSim || s.StaticBody is not { } sb) return;
        J.Remove(sb);
        s.StaticBody = null;
    }

    // ---- transforms ---------------------------------------------------------------------------

    /// <summary>
    /// Looks for transform writes since the last look, unless no transform changed anywhere. Only the
    /// transforms that moved are visited (the world reports the watched ones), in the order a full poll
    /// would take: bodies, then colliders, each in the order they were added. Mesh colliders are few and
    /// are still polled for a changed mesh.
    /// </summary>
    private void ScanTransforms()
    {
        if (world.PoseChangeCount == seenPoseChanges) return;
        movedTransforms.Clear();
        world.TakeMovedTransforms(movedTransforms);
        foreach (var t in movedTransforms)
        {
            // Reading the pose arms the transform for its next move, whether anything here uses it or not.
            _ = t.WorldPoseVersion;
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Rigidbody { State: { J: not null } b }:
                        movedBodies.Add(b);
                        break;
                    case PhysicsCollider { State: { } s } when !s.Removed && (s.InSim || s.WaitingForSize):
                        movedColliders.Add(s);
                        break;
                }
            }
        }
        movedTransforms.Clear();
        if (movedBodies.Count > 1) movedBodies.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        foreach (var b in movedBodies)
        {
            var t = b.Rb.Transform;
            if (b.J is not null && t.WorldPoseVersion != b.Version) BodyTransformWritten(b, t);
        }
        movedBodies.Clear();
        for (int i = 0; i < meshColliders.Count; i++)
        {
            var s = meshColliders[i];
            if (s.Removed || !s.InSim) continue;
            if (s.Collider is MeshCollider mc && mc.MeshVersion != s.MeshVersion && s.Collider.Transform.WorldPoseVersion == s.Version)
            {
                s.ShapeDirty = true;
                Reshape(s);
            }
        }
        if (movedColliders.Count > 1) movedColliders.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        foreach (var s in movedColliders)
        {
            if (s.Removed || !(s.InSim || s.WaitingForSize)) continue;
            var t = s.Collider.Transform;
            if (t.WorldPoseVersion != s.Version) ColliderTransformWritten(s, t);
        }
        movedColliders.Clear();
        seenPoseChanges = world.PoseChangeCount;
    }

    private void BodyTransformWritten(BodyState b, Transform t)
    {
        var pos = t.Position;
        var rot = t.Rotation;
        if (!pos.IsFinite() || !rot.IsFinite())
        {
            Report.Warn(b.Rb, $"the transform's pose {PhysicsText.V(pos)} is not finite; the body keeps its last valid pose.");
            t.SetPositionAndRotation(b.ObjectPosition, b.ObjectRotation);
            b.Version = t.WorldPoseVersion;
            return;
        }
        b.Version = t.WorldPoseVersion;
        if (b.Kinematic)
        {
            b.TransformMoved = true;
            return;
        }
        TeleportDynamic(b, pos, rot, keepVelocity: true);
    }

    private void TeleportDynamic(BodyState b, Vector3 pos, Quaternion rot, bool keepVelocity)
    {
        var j = b.J!;
        bool jump = Vector3.Distance(pos, b.ObjectPosition) > TeleportDistance || AngleDegrees(rot, b.ObjectRotation) > TeleportAngleDegrees;
        j.Position = (pos + Vector3.Transform(b.CenterOfMass, rot)).ToJitter();
        j.Orientation = rot.ToJitter();
        if (jump || !keepVelocity)
        {
            // The velocity a body had before a jump means nothing at the new place; one written after
            // the jump (a respawned car sent on its way) is what the caller wants.
            long version = b.Rb.Transform.WorldPoseVersion;
            if (!keepVelocity || b.LinearWrittenAt != version) j.Velocity = JVector.Zero;
            if (!keepVelocity || b.AngularWrittenAt != version) j.AngularVelocity = JVector.Zero;
        }
        b.ObjectPosition = pos;
        b.ObjectRotation = rot;
        b.LastGoodPosition = j.Position;
        b.LastGoodOrientation = j.Orientation;
        Wake(b);
        foreach (var s in b.Colliders) MarkForTriggerTest(s);
    }

    private void ColliderTransformWritten(ColliderState s, Transform t)
    {
        s.Version = t.WorldPoseVersion;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        if (!pos.IsFinite() || !rot.IsFinite() || !scale.IsFinite())
        {
            if (s.Body is null && s.InSim)
            {
                Report.Warn(s.Collider, $"the transform's pose {PhysicsText.V(pos)} is not finite; the collider keeps its last valid pose.");
                t.SetPositionAndRotation(s.LastPosition, s.LastRotation);
                s.Version = t.WorldPoseVersion;
            }
            return;
        }
        if (s.WaitingForSize)
        {
            MarkDirty(s);
            s.ShapeDirty = true;
            return;
        }
        if (s.Body is null)
        {
            if (scale != s.Scale)
            {
                Reshape(s);
                if (!s.InSim) return;
            }
            if (pos != s.LastPosition || rot != s.LastRotation)
            {
                var sb = s.StaticBody!;
                sb.Position = pos.ToJitter();
                sb.Orientation = rot.ToJitter();
                s.LastPosition = pos;
                s.LastRotation = rot;
                MarkForTriggerTest(s);
            }
            return;
        }
        // A collider on a body: only its place in the body's frame or its scale matter.
        ChainPose(t, s.Body.Rb.Transform, out var chainPos, out var chainRot);
        if (chainPos != s.ChainPosition || chainRot != s.ChainRotation || scale != s.Scale) Reshape(s);
    }

    internal static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(Math.Clamp(dot, -1f, 1f)) * Mathx.Rad2Deg;
    }

    // ---- filters ------------------------------------------------------------------------------

    private void MarkLayersForTest(int layer1, int layer2)
    {
        foreach (var s in colliders)
            if (!s.Removed && s.InSim && (s.Layer == layer1 || s.Layer == layer2)) MarkForTriggerTest(s);
    }

    /// <summary>Ends the contacts and trigger pairs that a layer, matrix, ignore or joint change now forbids.</summary>
    private void ApplyFilterChanges()
    {
        filtersChanged = false;
        reports.EndForbidden();
    }

    // ---- wheels -------------------------------------------------------------------------------

    private void SyncWheelAttachment()
    {
        foreach (var w in wheels)
        {
            if (!w.AttachDirty) continue;
            w.AttachDirty = false;
            var body = PhysicsCollider.FindBody(w.Wheel)?.State;
            if (ReferenceEquals(body, w.Body)) continue;
            w.Body?.Wheels.Remove(w);
            w.Body = body;
            if (body is not null)
            {
                int i = body.Wheels.Count;
                while (i > 0 && body.Wheels[i - 1].Wheel.InstanceId > w.Wheel.InstanceId) i--;
                body.Wheels.Insert(i, w);
            }
            w.Grounded = false;
            w.WasGrounded = false;
        }
    }
}
