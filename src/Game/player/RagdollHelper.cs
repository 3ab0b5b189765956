using System.Numerics;
using App.Player.Definition;
using App.Spawn;
using App.Util;
using Engine;
using Engine.Animation;

namespace App.Player;

/// <summary>
/// Switches a human between its animation and its ragdoll and back. Getting up places the root under the
/// fallen hips on the ground, turns it to the fallen heading, starts the matching stand-up animation and blends
/// every part from where it fell into that animation. Also applies the blows that throw a body.
/// </summary>
public sealed class RagdollHelper : Behaviour, IResetable
{
    private const float AnimatedPelvisMass = 8f;
    private const float ThrownPelvisMass = 4f;

    /// <summary>One body part of the ragdoll and its pose when the ragdoll ended.</summary>
    public sealed class BodyPart
    {
        public Transform transform;
        public Collider? collider;
        public Rigidbody? rigidbody;
        public Vector3 storedPosition;
        public Quaternion storedRotation;

        public BodyPart(Transform transform, Collider? collider, Rigidbody? rigidbody)
        {
            this.transform = transform;
            this.collider = collider;
            this.rigidbody = rigidbody;
        }
    }

    public float ragdollToMecanimBlendTime = 0.5f;
    public HipsForwardDirection hipsForwardDirection;
    public PlayerAnimatorHandler? animatorHandler;
    public Animator? animator;
    public Rigidbody? _rigidbody;
    public RigidbodyHelper? rigidbodyHelper;
    public Collider? _collider;
    public RagdollState state = RagdollState.animated;
    public float ragdollingEndTime = -100f;
    public Vector3 ragdolledHipPosition;
    public Vector3 ragdolledHeadPosition;
    public Vector3 ragdolledFeetPosition;
    public readonly List<BodyPart> bodyParts = new();
    public bool fixPositionsAfterRagdoll;
    public bool standUpStarted;
    public Transform? pelvis;
    public Health? Dead;
    public float dmg;

    private Rigidbody? pelvisBody;
    private BoxCollider? pelvisBox;
    private Vector3[] animatedPositions = [];
    private Quaternion[] animatedRotations = [];
    private RayHit[] groundHits = new RayHit[16];

    /// <summary>Raised on every write of <see cref="Ragdolled"/>, with the value written.</summary>
    public event Action<bool>? OnRaggdolled;

    /// <summary>Raised once the stand-up animation that followed a ragdoll has finished.</summary>
    public event Action? OnStandUpDone;

    /// <summary>
    /// True while the body lies as a ragdoll, blends back, or its stand-up has not finished yet. Every write
    /// raises <see cref="OnRaggdolled"/>; only true while animated and false while ragdolled change anything.
    /// </summary>
    public bool Ragdolled
    {
        get => state != RagdollState.animated || standUpStarted;
        set => SetRagdolled(value);
    }

    public bool VeryRagdolled => state == RagdollState.ragdolled;

    public bool StandingUp =>
        state == RagdollState.blendToAnim || IsRunning(StandUpFromBack) || IsRunning(StandUpFromBelly);

    public Transform? HipsTransform => pelvis;

    public List<BodyPart> BodyParts => bodyParts;

    protected override void Awake()
    {
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        animator = this.GetComponentSafe<Animator>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        rigidbodyHelper = this.GetComponentSafe<RigidbodyHelper>();
        _collider = FindMainCollider();
        Dead = GetComponent<Health>();
        pelvis = animator?.GetBoneTransform(HumanBone.Hips);
        if (pelvis is not null)
        {
            pelvisBody = pelvis.GameObject.GetComponent<Rigidbody>();
            pelvisBox = pelvis.GameObject.GetComponent<BoxCollider>();
        }
        CollectBodyParts(Transform);
        animatedPositions = new Vector3[bodyParts.Count];
        animatedRotations = new Quaternion[bodyParts.Count];
    }

    protected override void OnEnable()
    {
        if (pelvisBody is not null)
        {
            pelvisBody.IsKinematic = true;
            pelvisBody.Mass = AnimatedPelvisMass;
        }
        if (pelvisBox is not null) pelvisBox.IsTrigger = true;
    }

    protected override void Start() => SetKinematic(true, false);

    protected override void Update()
    {
        if (standUpStarted && !StandingUp)
        {
            standUpStarted = false;
            OnStandUpDone?.Invoke();
        }
    }

    protected override void LateUpdate()
    {
        if (state != RagdollState.blendToAnim) return;
        if (fixPositionsAfterRagdoll)
        {
            fixPositionsAfterRagdoll = false;
            PlaceRootUnderFallenBody();
        }
        float blend = ragdollToMecanimBlendTime > 0f
            ? Mathx.Clamp01(1f - ((Time.Time - ragdollingEndTime) / ragdollToMecanimBlendTime))
            : 0f;
        BlendParts(blend);
        if (blend <= 0f) ChangeState(RagdollState.animated);
    }

    /// <summary>
    /// Parts kinematic (following the animation, colliders off) or physical; with <paramref name="changeMainComponents"/>
    /// the main body and collider take the opposite role.
    /// </summary>
    public void SetKinematic(bool ragdollPartsAreKinematic, bool changeMainComponents)
    {
        foreach (var part in bodyParts)
        {
            if (part.rigidbody is not null) part.rigidbody.IsKinematic = ragdollPartsAreKinematic;
            if (part.collider is not null) part.collider.Enabled = !ragdollPartsAreKinematic;
        }
        if (pelvis is not null)
        {
            if (pelvisBox is not null)
            {
                // While animated the pelvis stays a trigger so hits and sensors still find the body.
                pelvisBox.IsTrigger = ragdollPartsAreKinematic;
                pelvisBox.Enabled = true;
            }
            if (pelvisBody is not null) pelvisBody.Mass = AnimatedPelvisMass;
            // A push that waited for the body to die lands here.
            AddForceBody(dmg);
        }
        if (changeMainComponents)
        {
            rigidbodyHelper?.SetKinematic(!ragdollPartsAreKinematic, this);
            // A seat holds the body and keeps its collider off: switched on inside the car, the kinematic capsule
            // shoved its own car off the road at 75 m/s.
            if (_collider is not null) _collider.Enabled = ragdollPartsAreKinematic && !Seated();
        }
    }

    private bool Seated()
    {
        if (rigidbodyHelper is null) return false;
        foreach (var holder in rigidbodyHelper.kinematicSetters)
            if (holder is AbstractVehicleDriver) return true;
        return false;
    }

    public void SetRagdollVelocity(Vector3 velocity)
    {
        foreach (var part in bodyParts)
            if (part.rigidbody is not null) part.rigidbody.Velocity = velocity;
    }

    /// <summary>A push along the camera's view on a dead body; on a living one it waits for the death.</summary>
    public void AddForceBody(float damage)
    {
        dmg = damage;
        if (pelvis is null || !IsDead() || !(dmg > 0f)) return;
        ThrowPelvis();
        var direction = CameraForward();
        if (CompareTag(Tags.Player)) direction = -direction;
        pelvisBody?.AddForce(direction * dmg * 15f, ForceMode.Impulse);
        dmg = 0f;
    }

    /// <summary>Throws the body, dead or alive, along the camera's view and away from the root.</summary>
    public void AddForceBodyLife(float damage)
    {
        if (pelvis is null) return;
        ThrowPelvis();
        Ragdolled = true;
        if (pelvisBody is null) return;
        pelvisBody.AddForce(CameraForward() * damage * 5f, ForceMode.Impulse);
        pelvisBody.AddExplosionForce(500f, Transform.Position, 10f, 3f, ForceMode.Impulse);
    }

    /// <summary>An explosion's push on a dead body.</summary>
    public void Explosion(Vector3 explosionPos)
    {
        if (pelvis is null || !IsDead()) return;
        ThrowPelvis();
        pelvisBody?.AddExplosionForce(200f, explosionPos, 10f, 3f, ForceMode.Impulse);
    }

    public void ResetStates() => ChangeState(RagdollState.animated, reset: true);

    private void SetRagdolled(bool value)
    {
        if (value && state == RagdollState.animated) ChangeState(RagdollState.ragdolled);
        else if (!value && state == RagdollState.ragdolled) ChangeState(RagdollState.blendToAnim);
        OnRaggdolled?.Invoke(value);
    }

    /// <summary>
    /// The one place the state changes: what the state being left undoes, the new state, then what the new state
    /// sets up. A reset lands in animated from any state and starts it afresh instead of ending a blend.
    /// </summary>
    private void ChangeState(RagdollState next, bool reset = false)
    {
        if (!reset) Exit(state);
        state = next;
        Enter(next, reset);
    }

    private void Exit(RagdollState left)
    {
        // Out of the ragdoll the parts follow the bones again and the main body and collider take over.
        if (left == RagdollState.ragdolled) SetKinematic(true, true);
    }

    private void Enter(RagdollState entered, bool reset)
    {
        switch (entered)
        {
            case RagdollState.ragdolled:
                SetKinematic(false, true);
                if (animator is not null)
                {
                    animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                    animator.Enabled = false;
                }
                break;
            case RagdollState.blendToAnim:
                StartBlendToAnimation();
                break;
            case RagdollState.animated when reset:
                ragdollingEndTime = -100f;
                fixPositionsAfterRagdoll = false;
                standUpStarted = false;
                SetKinematic(true, true);
                break;
            case RagdollState.animated:
                if (animator is not null) animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
                break;
        }
    }

    // The fallen pose is kept for the blend and for placing the root, and the stand-up that matches it starts.
    private void StartBlendToAnimation()
    {
        ragdollingEndTime = Time.Time;
        fixPositionsAfterRagdoll = true;
        if (animator is not null) animator.Enabled = true;
        foreach (var part in bodyParts)
        {
            part.storedPosition = part.transform.Position;
            part.storedRotation = part.transform.Rotation;
        }
        ragdolledFeetPosition = (BonePosition(HumanBone.LeftToes, HumanBone.LeftFoot) + BonePosition(HumanBone.RightToes, HumanBone.RightFoot)) * 0.5f;
        ragdolledHeadPosition = BonePosition(HumanBone.Head, HumanBone.Neck);
        ragdolledHipPosition = pelvis?.Position ?? Transform.Position;
        (LiesOnBack() ? StandUpFromBack : StandUpFromBelly)?.RunPrompt();
        standUpStarted = true;
    }

    // The axis of the hips that points to the sky when the body lies on its belly.
    private bool LiesOnBack()
    {
        if (pelvis is null) return false;
        var d = hipsForwardDirection switch
        {
            HipsForwardDirection.Up => pelvis.Up,
            HipsForwardDirection.Down => -pelvis.Up,
            _ => -pelvis.Forward,
        };
        return d.Y < 0f;
    }

    private void PlaceRootUnderFallenBody()
    {
        var root = Transform;
        var animatedHips = pelvis?.Position ?? root.Position;
        var p = root.Position + (ragdolledHipPosition - animatedHips);
        root.Position = new Vector3(p.X, GroundHeightBelow(p), p.Z);
        if (_rigidbody is not null) _rigidbody.Velocity = Vector3.Zero;

        var heading = ragdolledHeadPosition - ragdolledFeetPosition;
        if (IsRunning(StandUpFromBack)) heading = -heading;
        heading.Y = 0f;
        heading = heading.SafeNormalized();
        if (heading != Vector3.Zero) root.Rotation = Mathx.LookRotation(heading, Vector3.UnitY);
    }

    // The highest solid surface under the fallen body that is not the body itself; a trigger volume (a shop zone,
    // a sensor) is no floor, and ground below zero is still ground.
    private float GroundHeightBelow(Vector3 p)
    {
        // The fallen hips lie on whatever carries the body, so the ray starts no lower than they do.
        var origin = new Vector3(p.X, MathF.Max(p.Y, ragdolledHipPosition.Y) + 0.05f, p.Z);
        var physics = this.Physics();
        int count;
        while (true)
        {
            count = physics.RaycastNonAlloc(origin, -Vector3.UnitY, groundHits, float.PositiveInfinity, PhysicsWorld.DefaultRaycastMask, QueryTriggers.Ignore);
            if (count < groundHits.Length) break;
            groundHits = new RayHit[groundHits.Length * 2];
        }
        bool found = false;
        float height = 0f;
        for (int i = 0; i < count; i++)
        {
            var hit = groundHits[i];
            if (hit.Transform is { } t && t.IsChildOf(Transform)) continue;
            if (!found || hit.Point.Y > height) height = hit.Point.Y;
            found = true;
        }
        return found ? height : 0f;
    }

    private void BlendParts(float blend)
    {
        int n = bodyParts.Count;
        // Read the whole animated pose first: writing a parent moves its children.
        for (int i = 0; i < n; i++)
        {
            animatedPositions[i] = bodyParts[i].transform.Position;
            animatedRotations[i] = bodyParts[i].transform.Rotation;
        }
        for (int i = 0; i < n; i++)
        {
            var part = bodyParts[i];
            if (part.transform == pelvis)
                part.transform.Position = Vector3.Lerp(animatedPositions[i], part.storedPosition, blend);
            part.transform.Rotation = Quaternion.Slerp(animatedRotations[i], part.storedRotation, blend);
        }
    }

    private void ThrowPelvis()
    {
        if (pelvisBody is not null)
        {
            pelvisBody.IsKinematic = false;
            pelvisBody.Mass = ThrownPelvisMass;
        }
        if (pelvisBox is not null)
        {
            pelvisBox.IsTrigger = false;
            pelvisBox.Enabled = true;
        }
    }

    // The facade makes its states on its own creation, which may come after this component's.
    private App.Util.AnimatorState? StandUpFromBack => animatorHandler?.StandUpFromBackState;

    private App.Util.AnimatorState? StandUpFromBelly => animatorHandler?.StandUpFromBellyState;

    private static bool IsRunning(App.Util.AnimatorState? s) => s is not null && s.Running;

    private bool IsDead() => Dead is not null && Dead.Dead();

    private Vector3 CameraForward()
    {
        var camera = Engine.Camera.Main;
        return camera is not null ? camera.Transform.Forward : Transform.Forward;
    }

    private Vector3 BonePosition(HumanBone bone, HumanBone fallback) =>
        (animator?.GetBoneTransform(bone) ?? animator?.GetBoneTransform(fallback) ?? Transform).Position;

    // The root's solid collider; the hero's root also carries a trigger for pickups, which is not the body.
    private Collider? FindMainCollider()
    {
        Collider? first = null;
        foreach (var c in GameObject.Components)
        {
            if (c is not Collider collider) continue;
            if (!collider.IsTrigger) return collider;
            first ??= collider;
        }
        if (first is null) Log.Error("Component '{0}' not found on game object with name '{1}'.", typeof(Collider).FullName, Name);
        return first;
    }

    private void CollectBodyParts(Transform t)
    {
        if (string.Equals(t.GameObject.Tag, Tags.RagdollPart, StringComparison.Ordinal))
            bodyParts.Add(new BodyPart(t, t.GameObject.GetComponent<Collider>(), t.GameObject.GetComponent<Rigidbody>()));
        for (int i = 0; i < t.ChildCount; i++) CollectBodyParts(t.GetChild(i));
    }
}
