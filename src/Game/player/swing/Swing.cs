/*
 * Swings the hero on a line between his hand and a point hit under the crosshair. A shot comes
 * from the X key or a named event; it casts a ray, pins endPos to what was hit and adds a spring
 * joint to the hero, plus a second one to a hit rigidbody. Each Update then draws the line and
 * pulls both ends together until arrival, or until a part of the swing is lost. A live joint is
 * the mark of a running swing, and StopSwing is the one place that clears it.
 */
using System.Numerics;
using App;
using App.Player;
using App.Util;
using Engine;
using Tags = App.Tags;

/// <summary>
/// One hand's web line: shot from the hand through the crosshair, it hangs the hero's body on a spring joint at
/// the point and reels him in until he is 4 m from it; a body it hits is drawn toward him as well. It lives in
/// the scene, not on the hero: a missed shot moves its own object far along the aim.
/// </summary>
public sealed class Swing : Behaviour
{
    public const float CastDistance = 10000f;
    public const float MissDistance = 1000f;
    /// <summary>
    /// Taken off the measured distance when a joint is made: a hit 100 m away starts with a
    /// MaxDistance of 60. For the hero's joint PullRope soon replaces that with the current
    /// distance; joint2 keeps it.
    /// </summary>
    public const float Slack = 40f;
    public const float ArrivalDistance = 4f;
    public const float JointSpring = 4.5f;
    public const float JointDamper = 7f;
    public const float JointMassScale = 4.5f;
    public const string LineObjectName = "LineRendererObject";
    public const string EndPosName = "endPos";

    public Transform? startSwingHand;
    public Rigidbody? playerRigidbody;
    public SpringJoint? joint;
    public SpringJoint? joint2;
    public bool hasHit;
    public LineRenderer? lineRenderer;
    /// <summary>
    /// Scaled by the frame time before it is applied: at 0.02 s a frame the hero gets a force of
    /// 800 and a hit body 2400.
    /// </summary>
    public float pullingStrength = 40000f;
    /// <summary>
    /// The event that fires a shot; eventName2 ends the swing. Both must be set before OnEnable, or
    /// neither is listened to.
    /// </summary>
    public string eventName1 = string.Empty;
    public string eventName2 = string.Empty;
    public Material? material;
    public Transform? endPos;
    public Rigidbody? endRigid;
    public bool X;
    public RayHit hit;
    public Transform? crossHair;
    public Engine.Camera? _camera;

    private UiRect? crossHairRect;
    private Action? onStart;
    private Action? onStop;
    /// <summary>
    /// True only between a successful subscription and its removal, so OnDisable does not remove
    /// listeners that OnEnable never added.
    /// </summary>
    private bool listening;
    private bool warnedMissing;

    /// <summary>Stored only.</summary>
    public bool Hitting { get; set; }

    /// <summary>Whether a line holds the hero now.</summary>
    public bool Swinging => joint.Alive();

    protected override void OnEnable()
    {
        // The event is bound to FSwing, which restarts a running swing; the X key calls
        // StartSwing, which leaves a running one alone.
        onStart ??= FSwing;
        onStop ??= StopSwing;
        if (string.IsNullOrEmpty(eventName1) || string.IsNullOrEmpty(eventName2))
        {
            Log.Warning("'{0}' has no event names; its buttons do nothing.", GameObject.GetFullPath());
            return;
        }
        var hub = EventCenter.Instance;
        hub.AddEventListener(eventName1, onStart);
        hub.AddEventListener(eventName2, onStop);
        listening = true;
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        listening = false;
        // The hub is the world's and outlives the scene: the very delegates added must leave it.
        var hub = EventCenter.Instance;
        hub.RemoveEventListener(eventName1, onStart!);
        hub.RemoveEventListener(eventName2, onStop!);
    }

    protected override void Start()
    {
        FindSceneParts();
        var lineObject = World.CreateObject(LineObjectName);
        lineObject.Transform.Position = Vector3.Zero;
        // Point 0 is the hand and point 1 the hit, so the line widens away from the hero. It
        // starts disabled, and DrawRope shows it once a joint exists.
        lineRenderer = lineObject.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = true;
            l.PositionCount = 2;
            l.StartWidth = 0.01f;
            l.EndWidth = 0.2f;
            if (material is not null) l.SharedMaterial = material;
            l.Enabled = false;
        });
    }

    /// <summary>
    /// Looks up only the parts that are not alive, so it can be called again whenever a shot finds
    /// one gone.
    /// </summary>
    private void FindSceneParts()
    {
        if (!playerRigidbody.Alive()) playerRigidbody = ServiceLocator.GetSceneObject(Tags.Player, false)?.GetComponent<Rigidbody>();
        if (!crossHair.Alive())
        {
            crossHair = ServiceLocator.GetSceneObject(Tags.CrossHair, false)?.Transform;
            crossHairRect = crossHair?.GameObject.GetComponent<UiRect>();
        }
        if (!_camera.Alive()) _camera = ServiceLocator.GetSceneObject(Tags.MainCamera, false)?.GetComponent<Engine.Camera>();
    }

    protected override void Update()
    {
        // A pause blocks only the keys; drawing and pulling below still run.
        if (!InputUtils.GetIsGamePaused())
        {
            if (Input.GetKeyDown(KeyCode.X)) StartSwing();
            if (Input.GetKeyDown(KeyCode.M)) StopSwing();
        }
        // Drawing goes first and may end the swing when the end point is lost; PullRope then finds
        // no joint and returns.
        DrawRope();
        PullRope();
    }

    // ---- the shot -------------------------------------------------------------------------------

    /// <summary>A new shot replaces the running swing.</summary>
    public void FSwing()
    {
        // Has to come first: StartSwing gives up while a joint is alive.
        StopSwing();
        StartSwing();
    }

    public void StartSwing()
    {
        if (!CanShoot()) return;
        GetSwingPoint();
        // With a swing running, GetSwingPoint changed nothing either, so the present hit stays
        // valid.
        if (joint.Alive()) return;
        if (hasHit && endPos.Alive())
        {
            var body = playerRigidbody!;
            // A fixed position taken at the moment of the shot. The hero's joint stays on it even
            // if the hit object moves, while endPos, which the line and the pull use, moves along.
            var anchor = endPos!.Position;
            joint = body.GameObject.AddComponent<SpringJoint>(j =>
            {
                j.Anchor = Vector3.Zero;
                j.ConnectedAnchor = anchor;
                j.MaxDistance = Vector3.Distance(body.Position, anchor) - Slack;
                j.Spring = JointSpring;
                j.Damper = JointDamper;
                j.MassScale = JointMassScale;
            });
            // The ray may hit the hero's own body, which must not be tied to itself.
            if (endRigid.Alive() && !ReferenceEquals(endRigid, body))
            {
                // Tied to the hero himself, never to a point: the swing's own object may have been moved far away by a miss.
                joint2 = endRigid!.GameObject.AddComponent<SpringJoint>(j =>
                {
                    j.ConnectedBody = body;
                    j.ConnectedAnchor = Vector3.Zero;
                    j.MaxDistance = Vector3.Distance(anchor, body.Position) - Slack;
                    j.Spring = JointSpring;
                    j.Damper = JointDamper;
                    j.MassScale = JointMassScale;
                    j.ConnectedMassScale = 0f;
                    j.EnableCollision = true;
                });
                Log.Info("'{0}' pulls '{1}'.", GameObject.GetFullPath(), endRigid.GameObject.GetFullPath());
            }
        }
        X = true;
    }

    /// <summary>No shot without the scene's parts, nor while the hero's body is not his own (seated, ragdolled).</summary>
    private bool CanShoot()
    {
        // The parts may have been missing at Start or destroyed since, so they are searched for
        // once more before the shot is refused.
        if (!playerRigidbody.Alive() || crossHairRect is null || !_camera.Alive()) FindSceneParts();
        if (!playerRigidbody.Alive() || crossHairRect is null || !_camera.Alive())
        {
            if (!warnedMissing)
            {
                warnedMissing = true;
                Log.Warning("'{0}' finds no hero, crosshair or main camera; the web does not shoot.", GameObject.GetFullPath());
            }
            return false;
        }
        return !playerRigidbody!.IsKinematic;
    }

    /// <summary>
    /// Aims through the crosshair's centre and leaves the result in hasHit, hit, endPos and
    /// endRigid. A miss does not touch endPos, which may still mark an older hit, so callers must
    /// check hasHit first.
    /// </summary>
    public void GetSwingPoint()
    {
        if (joint.Alive() || crossHairRect is null || !_camera.Alive()) return;
        var centre = crossHairRect.ScreenRect.Center;
        var ray = _camera!.ScreenPointToRay(new Vector3(centre, _camera.NearClipPlane));
        hasHit = this.Physics().Raycast(ray.Origin, ray.Direction, out hit, CastDistance, VirtualTarget.HitMask);
        if (hasHit)
        {
            if (!endPos.Alive())
            {
                // Being a child of whatever was hit, the marker can be destroyed along with it,
                // and is then made afresh.
                endPos = World.CreateObject(EndPosName, Transform).Transform;
            }
            endPos!.SetParent(hit.Transform, true);
            endPos.Position = hit.Point;
            // Null when the thing hit has no rigidbody; then only the hero is pulled.
            endRigid = hit.Rigidbody;
        }
        else
        {
            Transform.Position = ray.Origin + (ray.Direction * MissDistance);
        }
    }

    public void StopSwing()
    {
        // Tests for null rather than for life: a joint destroyed from elsewhere still gets past
        // here, so its stale reference is cleared and the line hidden.
        if (joint is null && joint2 is null) return;
        // Cleared at once: the components go at the end of the frame, and a new shot in this frame must not see them.
        var first = joint;
        var second = joint2;
        joint = null;
        joint2 = null;
        endRigid = null;
        if (first.Alive()) World.Destroy(first);
        if (second.Alive()) World.Destroy(second);
        X = false;
        if (lineRenderer is not null) lineRenderer.Enabled = false;
    }

    // ---- each frame -----------------------------------------------------------------------------

    public void DrawRope()
    {
        if (lineRenderer is null) return;
        if (!joint.Alive())
        {
            lineRenderer.Enabled = false;
            return;
        }
        // An object marked for destruction may still count as alive this frame, so that state is
        // checked as well.
        if (!endPos.Alive() || endPos!.IsDestroying || endPos.GameObject.IsDestroying)
        {
            StopSwing();
            return;
        }
        lineRenderer.Enabled = true;
        lineRenderer.SetPosition(0, HandPosition);
        lineRenderer.SetPosition(1, endPos.Position);
    }

    public void PullRope()
    {
        if (!joint.Alive()) return;
        // A joint2 that was made but has since died means the hit body is lost, which ends the
        // whole swing; a null joint2 is just a hit without a second body.
        if (!endPos.Alive() || endPos!.GameObject.IsDestroying || (joint2 is not null && !joint2.Alive()))
        {
            StopSwing();
            return;
        }
        var body = playerRigidbody;
        // The body can turn kinematic in mid-swing, when the hero is seated or ragdolled; the line
        // then lets go, by the same rule that CanShoot applies to a new shot.
        if (!body.Alive() || body!.IsKinematic)
        {
            StopSwing();
            return;
        }
        float dt = Time.DeltaTime;
        var direction = (endPos.Position - HandPosition).SafeNormalized();
        body.AddForce(direction * pullingStrength * dt, ForceMode.Force);
        float distance = Vector3.Distance(body.Position, endPos.Position);
        // Follows the present distance, so the joint's limit shrinks as the hero closes in: 60 m
        // away it is 60, at 10 m it is 10.
        joint!.MaxDistance = distance;
        // The opposite direction, so the hit body comes toward the hero, with three times his
        // force.
        if (endRigid.Alive()) endRigid!.AddForce(-direction * 3f * pullingStrength * dt, ForceMode.Force);
        if (distance < ArrivalDistance)
        {
            // Both bodies are halted before StopSwing, which clears endRigid; the other way round
            // the hit body would keep its speed.
            body.Velocity = Vector3.Zero;
            if (endRigid.Alive()) endRigid!.Velocity = Vector3.Zero;
            StopSwing();
        }
    }

    /// <summary>
    /// Falls back from the hand to the hero's body, then to this object, so the line has a start
    /// even without a hand assigned.
    /// </summary>
    private Vector3 HandPosition => startSwingHand.Alive() ? startSwingHand!.Position : playerRigidbody.Alive() ? playerRigidbody!.Position : Transform.Position;
}
