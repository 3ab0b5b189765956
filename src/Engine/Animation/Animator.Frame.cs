/*
 * Runs one frame of an animator: root motion, bone writes, inverse kinematics and event delivery.
 * Evaluate drives it in a fixed order: the runtime advances first, then the object moves, the
 * bones are written, the IK handlers run, and events go out last. The IK setters only store goals
 * in arrays while inIkPass is true; RunIk solves them once the handlers have returned, and
 * ClearGoals drops them at the end of the evaluation. Bone writes go through arrays that Bind
 * fills again whenever BindingDirty is set.
 */
using System.Numerics;

namespace Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// The four goal arrays are indexed by the IkGoal value, so the setters must refuse values
    /// outside 0 to 3.
    /// </summary>
    private readonly Vector3[] goalPositions = new Vector3[4];
    private readonly float[] goalPositionWeights = new float[4];
    private readonly Quaternion[] goalRotations = new Quaternion[4];
    private readonly float[] goalRotationWeights = new float[4];
    private Vector3 lookAtPoint;
    private float lookAtWeight;
    private bool inIkPass;
    /// <summary>
    /// These three arrays run parallel to the controller's channels: index i is the same bone here
    /// and in the runtime's pose. A null entry is a channel whose bone was not found.
    /// </summary>
    private Transform?[] bound = Array.Empty<Transform?>();
    private Vector3[] bindPositions = Array.Empty<Vector3>();
    private Quaternion[] bindRotations = Array.Empty<Quaternion>();

    /// <summary>
    /// Starts true, so an animator in CullUpdateTransforms mode is posed until something sets this
    /// to false.
    /// </summary>
    internal bool VisibleLastRender { get; set; } = true;

    // ---- inverse kinematics -------------------------------------------------------------------

    /// <summary>Sets a hand or foot position goal; valid only inside <see cref="Behaviour.OnAnimatorIK"/>.</summary>
    public void SetIkGoal(IkGoal goal, Vector3 position, float positionWeight)
    {
        // The cast to uint turns a negative goal into a huge number (-1 becomes 4294967295), so
        // one comparison refuses both ends of the range.
        if (!InIkPass(nameof(SetIkGoal)) || (uint)goal > 3u) return;
        // A non-finite input leaves the goal stored earlier in this pass untouched. The weight is
        // tested too because Math.Clamp lets NaN through.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(positionWeight)) return;
        goalPositions[(int)goal] = position;
        goalPositionWeights[(int)goal] = Math.Clamp(positionWeight, 0f, 1f);
    }

    /// <summary>Sets a hand or foot rotation goal; valid only inside <see cref="Behaviour.OnAnimatorIK"/>.</summary>
    public void SetIkGoalRotation(IkGoal goal, Quaternion rotation, float rotationWeight)
    {
        if (!InIkPass(nameof(SetIkGoalRotation)) || (uint)goal > 3u) return;
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || !float.IsFinite(rotationWeight)) return;
        goalRotations[(int)goal] = Quat.Normalize(rotation);
        goalRotationWeights[(int)goal] = Math.Clamp(rotationWeight, 0f, 1f);
    }

    /// <summary>Turns the head towards a point by <paramref name="weight"/>; valid only inside <see cref="Behaviour.OnAnimatorIK"/>.</summary>
    public void SetLookAt(Vector3 position, float weight)
    {
        if (!InIkPass(nameof(SetLookAt))) return;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !float.IsFinite(weight)) return;
        lookAtPoint = position;
        lookAtWeight = Math.Clamp(weight, 0f, 1f);
    }

    private bool InIkPass(string method)
    {
        if (inIkPass) return true;
        // Keyed by animator and method name, so each setter misused on an animator warns once, not
        // every frame.
        Warnings.Warn(InstanceId, WarningCode.IkOutsidePass, Engine.Hash.StringToHash(method), this,
            "Animator on '{0}': {1} works only inside OnAnimatorIK; the call is ignored.", GameObject.GetFullPath(), method);
        return false;
    }

    /// <summary>
    /// Only weights are zeroed; a position or rotation left from an earlier frame has no goal
    /// weight behind it. Handlers must therefore set their goals again in each evaluation.
    /// </summary>
    private void ClearGoals()
    {
        Array.Clear(goalPositionWeights);
        Array.Clear(goalRotationWeights);
        lookAtWeight = 0f;
    }

    // ---- one evaluation -----------------------------------------------------------------------

    internal void Evaluate(AnimatorSystem system)
    {
        var world = World;
        if (controller is null)
        {
            // Without a controller nothing moves or fires; the deltas are zeroed so that readers
            // don't see the last motion of a controller since removed.
            system.Warnings.Warn(InstanceId, WarningCode.NoController, 0, this, "Animator on '{0}' has no controller; it stays idle.", GameObject.GetFullPath());
            DeltaPosition = Vector3.Zero;
            DeltaRotation = Quaternion.Identity;
            Velocity = Vector3.Zero;
            return;
        }
        float frame = world.Time.DeltaTime;
        // The playback speed scales only the time given to the runtime; the unscaled frame time is
        // kept for the velocity.
        float dt = frame * speed;
        bool culled = CullingMode == AnimatorCullingMode.CullUpdateTransforms && !VisibleLastRender;
        WasCulled = culled;
        runtime.EvaluateCore(dt, computePose: !culled);

        // The root moves before the bones and IK, so IK handlers see the object at its new place.
        MoveRoot(world, frame);
        if (!culled)
        {
            WriteBones();
            RunIk(world);
        }
        ClearGoals();
        // Events follow the bone writes and IK, so on a frame that isn't culled their receivers
        // find the finished pose.
        DeliverEvents(system);
        runtime.DispatchBehaviours();
    }

    private void MoveRoot(World world, float frame)
    {
        var t = Transform;
        if (!ApplyRootMotion)
        {
            DeltaPosition = Vector3.Zero;
            DeltaRotation = Quaternion.Identity;
            Velocity = Vector3.Zero;
        }
        else
        {
            float scale = rig?.Scale ?? 1f;
            var rotation = t.Rotation;
            // Root motion comes in the character's frame, so it is scaled to the rig and turned by
            // the rotation held before this frame's yaw.
            DeltaPosition = Vector3.Transform(runtime.RootDisplacement * scale, rotation);
            var yaw = Mathx.AngleAxis(runtime.RootYaw, Vector3.UnitY);
            // Conjugating by the rotation expresses the yaw in world space. Multiplied onto the
            // old rotation it gives rotation * yaw, a turn about the character's own up axis even
            // when it is tilted.
            DeltaRotation = Quat.Normalize(rotation * yaw * Quaternion.Conjugate(rotation));
            // Divided by the unscaled frame, so playback speed shows in the result: 0.12 m in a
            // 0.02 s frame is 6 m/s. A paused frame of 0 gives zero instead of a division by zero.
            Velocity = frame > 0f ? DeltaPosition / frame : Vector3.Zero;
        }

        bool handled = false;
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Info.Has(Handlers.OnAnimatorMove) || !Lifecycle.Reachable(b)) continue;
            // Set before the call, so a handler that throws still counts as having taken over the
            // movement.
            handled = true;
            try
            {
                b.Run(Handlers.OnAnimatorMove);
            }
            catch (Exception e)
            {
                world.Lifecycle.Report(b, nameof(OnAnimatorMove), e);
            }
        }
        // One reachable OnAnimatorMove handler replaces the default move; it must apply
        // DeltaPosition and DeltaRotation itself. Handlers also run with ApplyRootMotion off, and
        // then read zero deltas.
        if (handled || !ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero) t.Position += DeltaPosition;
        if (runtime.RootYaw != 0f) t.Rotation = DeltaRotation * t.Rotation;
    }

    private void Bind()
    {
        BindingDirty = false;
        var c = controller;
        if (c is null)
        {
            bound = Array.Empty<Transform?>();
            return;
        }
        var channels = c.Channels;
        bound = new Transform?[channels.Count];
        bindPositions = new Vector3[channels.Count];
        bindRotations = new Quaternion[channels.Count];
        // Humanoid channels take their bind pose from the rig; path channels take the transform's
        // local pose as it stands at this moment.
        for (int i = 0; i < channels.Count; i++)
        {
            var key = channels[i];
            Transform? t;
            if (key.IsHumanoid)
            {
                t = rig?.GetBone(key.Bone);
                bindPositions[i] = t is null ? Vector3.Zero : rig!.BindPosition(key.Bone);
                bindRotations[i] = t is null ? Quaternion.Identity : rig!.BindRotation(key.Bone);
            }
            else
            {
                t = FindPath(Transform, key.Path!);
                bindPositions[i] = t?.LocalPosition ?? Vector3.Zero;
                bindRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
            }
            bound[i] = t;
        }
    }

    /// <summary>
    /// Walks one segment at a time: "Arm/Hand" finds "Arm" from the animator's transform, then
    /// "Hand" from there. The first missing segment ends the search with null.
    /// </summary>
    private static Transform? FindPath(Transform from, string path)
    {
        var t = from;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    private void WriteBones()
    {
        // Changing the controller or rig only sets the flag, so several changes cost one binding,
        // made at the next frame that isn't culled.
        if (BindingDirty) Bind();
        var pose = runtime.Pose;
        var hasPosition = controller!.ChannelHasPosition;
        float scale = rig?.Scale ?? 1f;
        for (int i = 0; i < bound.Length; i++)
        {
            var t = bound[i];
            // A missing or destroyed bone is skipped alone; the others are still posed.
            if (t is null || !t.IsAlive) continue;
            // The pose is a rotation relative to the bind pose, so it goes on the right and turns
            // about the bone's own bind axes; swapping the factors would turn it about the
            // parent's.
            t.LocalRotation = bindRotations[i] * pose.Rotations[i];
            // Channels without a position track keep their local position. An offset of 0.1 at
            // scale 0.5 moves the bone 0.05 from its bind position.
            if (hasPosition[i]) t.LocalPosition = bindPositions[i] + (pose.Offsets[i] * scale);
        }
    }

    private void RunIk(World world)
    {
        var comps = GameObject.Components;
        bool any = false;
        inIkPass = true;
        try
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || !b.Info.Has(Handlers.OnAnimatorIK) || !Lifecycle.Reachable(b)) continue;
                any = true;
                try
                {
                    b.RunAnimatorIK(0);
                }
                catch (Exception e)
                {
                    world.Lifecycle.Report(b, nameof(OnAnimatorIK), e);
                }
            }
        }
        finally
        {
            // Cleared in a finally block so that the setters can't stay open after the pass, even
            // if reporting an exception throws.
            inIkPass = false;
        }
        if (!any || rig is null) return;
        // The hint points backward for arms and forward for legs, the way elbows and knees bend.
        var forward = Transform.Forward;
        SolveGoal(IkGoal.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, -forward);
        SolveGoal(IkGoal.RightHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, -forward);
        SolveGoal(IkGoal.LeftFoot, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, forward);
        SolveGoal(IkGoal.RightFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, forward);
        if (lookAtWeight > 0f && rig.GetBone(HumanBone.Head) is { } head)
            IkSolver.LookAt(head, rig.GetBone(HumanBone.Chest), lookAtPoint, lookAtWeight);
    }

    private void SolveGoal(IkGoal goal, HumanBone upper, HumanBone lower, HumanBone end, Vector3 hint)
    {
        int g = (int)goal;
        // Either weight is enough: position weight 0 with rotation weight 1 still solves the limb.
        if (goalPositionWeights[g] <= 0f && goalRotationWeights[g] <= 0f) return;
        var u = rig!.GetBone(upper);
        var l = rig.GetBone(lower);
        var e = rig.GetBone(end);
        if (u is null || l is null || e is null) return;
        IkSolver.SolveLimb(u, l, e, goalPositions[g], goalPositionWeights[g], goalRotations[g], goalRotationWeights[g], hint);
    }

    // ---- events -------------------------------------------------------------------------------

    private void DeliverEvents(AnimatorSystem system)
    {
        var fired = runtime.FiredEvents;
        if (fired.Count == 0) return;
        var go = GameObject;
        for (int i = 0; i < fired.Count; i++)
        {
            // Checked before each event, since the receiver of an earlier one may have destroyed
            // the object.
            if (!go.IsAlive || go.IsDestroying) return;
            Deliver(system, go, fired[i].Event);
        }
    }

    private void Deliver(AnimatorSystem system, GameObject go, AnimationEvent e)
    {
        var comps = go.Components;
        bool received = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive || c.IsDestroying) continue;
            TypeInfo info;
            if (c is Behaviour b)
            {
                if (!Lifecycle.Reachable(b)) continue;
                info = b.Info;
            }
            else info = TypeInfo.Of(c.GetType());
            var m = info.FindCallable(e.MethodName);
            if (m is null) continue;
            // Set before the argument check, so a mismatch gives its own warning and not the one
            // for a missing receiver too.
            received = true;
            object? argument;
            // A method without a parameter ignores the event's argument, and one taking object
            // gets it as it is, even null. Otherwise the types must be equal, with no conversion:
            // an int 3 does not reach a method that takes a float.
            if (m.ParameterType is null) argument = null;
            else if (m.ParameterType == typeof(object) || (e.Argument is not null && e.Argument.GetType() == m.ParameterType)) argument = e.Argument;
            else
            {
                // Keyed by component type and method, so many objects with the same component
                // share one warning.
                if (system.Warnings.First(Engine.Hash.StringToHash(c.GetType().FullName), WarningCode.ArgumentMismatch, Engine.Hash.StringToHash(e.MethodName)))
                    Log.Warning(this, "Animation event '{0}' on '{1}' carries {2}, but {3}.{0} takes a {4}; the call is dropped.",
                        e.MethodName, go.GetFullPath(), e.Argument is null ? "no argument" : "a " + e.Argument.GetType().Name, c.GetType().Name, m.ParameterType.Name);
                continue;
            }
            // A failing receiver is reported and the loop goes on, so the remaining components
            // still get the event.
            try
            {
                EventInvoker.Invoke(m, c, argument);
            }
            catch (Exception ex)
            {
                go.World.Lifecycle.Report(c, e.MethodName, ex);
            }
        }
        // Keyed by the object's name, so objects with equal names share one warning per method.
        if (!received && system.Warnings.First(Engine.Hash.StringToHash(go.Name), WarningCode.NoReceiver, Engine.Hash.StringToHash(e.MethodName)))
            Log.Warning(this, "No component on '{0}' receives animation event '{1}'; it is dropped.", go.GetFullPath(), e.MethodName);
    }
}
