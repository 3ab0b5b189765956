using System.Numerics;
using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>One bound ragdoll part: its description, bone, body and collider.</summary>
/// <param name="Part">The part's description.</param>
/// <param name="Bone">The bone object the body sits on.</param>
/// <param name="Body">The part's rigid body.</param>
/// <param name="Collider">The part's collider, tagged "RagdollPart".</param>
public sealed record RagdollBodyPart(RagdollPart Part, Transform Bone, Rigidbody Body, PhysicsCollider Collider);

/// <summary>
/// The physics of a human's ragdoll: a rigid body and a collider on each part's bone, the joints between them, and
/// a plain switch between the animated pose (kinematic parts following the bones) and the ragdoll (the animator
/// off, dynamic parts). A human of the game is switched by its <see cref="App.Player.RagdollHelper"/>, which works
/// on the same parts and leaves <see cref="IsRagdoll"/> alone; the switch here serves rigs without one.
/// </summary>
public sealed class RagdollBinding : Behaviour
{
    private readonly List<RagdollBodyPart> parts = new();
    private readonly List<PhysicsJoint> joints = new();
    private Animator? animator;

    /// <summary>The parts, parents before children.</summary>
    public IReadOnlyList<RagdollBodyPart> Parts => parts;

    /// <summary>The joints, in the order of <see cref="RagdollDescription.Joints"/>.</summary>
    public IReadOnlyList<PhysicsJoint> Joints => joints;

    /// <summary>Whether <see cref="SetRagdoll"/> last switched the ragdoll on (parts dynamic, animator off).</summary>
    public bool IsRagdoll { get; private set; }

    /// <summary>
    /// Binds the ragdoll of <see cref="RagdollDescription"/> to a human built by <see cref="HumanBodyBuilder"/>.
    /// Call it while the rig stands in its bind pose: the joints' limits count from the pose they are built in.
    /// </summary>
    public static RagdollBinding Add(HumanBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var binding = body.Root.AddComponent<RagdollBinding>();
        binding.Bind(body);
        return binding;
    }

    private void Bind(HumanBody body)
    {
        animator = body.Animator;
        var rig = body.Rig;
        float scale = rig.Scale;
        var tags = World.Tags;
        if (!tags.IsDefined(RagdollDescription.PartTag)) tags.Define(RagdollDescription.PartTag);
        var byName = new Dictionary<string, RagdollBodyPart>(StringComparer.Ordinal);
        foreach (var part in RagdollDescription.Parts)
        {
            var bone = rig.GetBone(part.Bone) ?? throw new InvalidOperationException($"The rig has no bone {part.Bone} for the ragdoll part {part.Name}.");
            var go = bone.GameObject;
            go.Tag = RagdollDescription.PartTag;
            // The bone keeps its root's layer: a person's limbs stay on Enemy, the hero's on Player.
            var rb = go.AddComponent<Rigidbody>(r =>
            {
                r.IsKinematic = true;
                r.Mass = part.Mass;
                // A fixed centre of mass keeps the joint anchors where they were built when colliders switch on and off.
                r.CenterOfMass = part.Centre * scale;
            });
            var bound = new RagdollBodyPart(part, bone, rb, AddCollider(go, part, scale));
            parts.Add(bound);
            byName[part.Name] = bound;
        }
        foreach (var j in RagdollDescription.Joints)
        {
            var parent = byName[j.Parent];
            var child = byName[j.Child];
            var anchor = child.Bone.InverseTransformPoint(rig.GetBone(j.Anchor)!.Position);
            var childObject = child.Bone.GameObject;
            PhysicsJoint joint = j.Kind == RagdollJointKind.Hinge
                ? childObject.AddComponent<HingeJoint>(h =>
                {
                    h.Anchor = anchor;
                    h.Axis = j.HingeAxis;
                    h.MinAngle = j.Min;
                    h.MaxAngle = j.Max;
                    h.ConnectedBody = parent.Body;
                })
                : childObject.AddComponent<BallSocketJoint>(b =>
                {
                    b.Anchor = anchor;
                    b.TwistAxis = j.TwistAxis;
                    b.SwingLimit = j.Cone;
                    b.TwistMin = -j.Twist;
                    b.TwistMax = j.Twist;
                    b.ConnectedBody = parent.Body;
                });
            joints.Add(joint);
        }
        var physics = this.Physics();
        for (int i = 0; i < parts.Count; i++)
            for (int k = i + 1; k < parts.Count; k++)
                physics.IgnoreCollision(parts[i].Collider, parts[k].Collider);
        ApplyMode();
    }

    private static PhysicsCollider AddCollider(GameObject go, RagdollPart part, float scale)
    {
        var centre = part.Centre * scale;
        switch (part.Shape)
        {
            case RagdollShape.Box:
                return go.AddComponent<BoxCollider>(c =>
                {
                    c.Center = centre;
                    c.Size = part.Size * scale;
                });
            case RagdollShape.Sphere:
                return go.AddComponent<SphereCollider>(c =>
                {
                    c.Center = centre;
                    c.Radius = part.Radius * scale;
                });
            default:
                var axis = Vector3.Abs(part.Axis);
                return go.AddComponent<CapsuleCollider>(c =>
                {
                    c.Center = centre;
                    c.Radius = part.Radius * scale;
                    c.Height = part.Length * scale;
                    c.Direction = axis.X >= axis.Y && axis.X >= axis.Z ? 0 : axis.Y >= axis.Z ? 1 : 2;
                });
        }
    }

    /// <summary>
    /// Switches the ragdoll. On: the animator is disabled and the parts turn dynamic, at rest; a throw gives them
    /// motion through <see cref="SetVelocity"/>. Off: the parts are kinematic again and follow the bones; the
    /// animator is enabled and poses them at its next evaluation.
    /// </summary>
    public void SetRagdoll(bool on)
    {
        if (on == IsRagdoll) return;
        IsRagdoll = on;
        if (on && animator is not null) animator.Enabled = false;
        ApplyMode();
        if (!on && animator is not null) animator.Enabled = true;
    }

    /// <summary>Gives every part the same velocity (a throw or a hit); ignored while the parts are kinematic.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        foreach (var p in parts) p.Body.Velocity = velocity;
    }

    // While animated the parts stay out of contacts (the human's own collider handles them) except the hips box,
    // which stays as a trigger of lighter mass; in the ragdoll every part is solid at its described mass.
    private void ApplyMode()
    {
        foreach (var p in parts)
        {
            bool hips = p.Part.Bone == HumanBone.Hips;
            p.Body.IsKinematic = !IsRagdoll;
            p.Collider.IsTrigger = !IsRagdoll && hips;
            p.Collider.Enabled = IsRagdoll || hips;
            p.Body.Mass = !IsRagdoll && hips ? RagdollDescription.AnimatedHipsMass : p.Part.Mass;
        }
    }
}
