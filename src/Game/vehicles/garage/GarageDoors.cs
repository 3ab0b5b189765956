/*
 * Runs a sliding door as a state machine. Open and Close only set the state; Update then moves the
 * transform one step per frame and switches to Opened or Closed once it is at the target. Awake
 * has to run first, because it records both end positions in world space. OnStartOpening is raised
 * inside Open and OnClosed inside Update, so their handlers run in the middle of those calls.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace App.Garage;

/// <summary>The moving door leaf of a garage: slides between its closed place and the open marker.</summary>
public sealed class GarageDoors : Behaviour
{
    public const string OpenParameter = "Open";

    private const float ArrivalTolerance = 0.0001f;

    public float speed = 1f;
    public Transform? openedPostionTransform;
    public Vector3 openedPosition;
    public Vector3 closedPosition;
    public Animator? a;
    public AudioSource? audio;

    public GarageDoorsState State { get; set; } = GarageDoorsState.Closed;

    public event Action? OnClosed;
    public event Action? OnStartOpening;

    protected override void Awake()
    {
        State = GarageDoorsState.Closed;
        closedPosition = Transform.Position;
        if (openedPostionTransform is null)
        {
            // Without a marker the door never moves, but it still reports both ends, so the garage keeps working.
            Log.Error(this, "GarageDoors on '{0}' has no open marker; the door stays where it is.", GameObject.GetFullPath());
            openedPosition = closedPosition;
        }
        else
        {
            openedPosition = openedPostionTransform.Position;
        }
        if (a is not null) a.Enabled = false;
        audio ??= GetComponent<AudioSource>();
    }

    public void Open()
    {
        // Only a fully closed door raises the event; reversing one that is still closing does not.
        // Handlers run before the state changes, so they still read Closed.
        if (State == GarageDoorsState.Closed) OnStartOpening?.Invoke();
        State = GarageDoorsState.Opening;
    }

    public void Close() => State = GarageDoorsState.Closing;

    protected override void Update()
    {
        switch (State)
        {
            case GarageDoorsState.Opening:
                // Arrival is tested before moving, so the frame that reaches the target stays
                // Opening and the next Update reports Opened.
                if (At(openedPosition))
                {
                    State = GarageDoorsState.Opened;
                    StopAudio();
                }
                else
                {
                    Move(openedPosition, 1);
                }
                break;
            case GarageDoorsState.Closing:
                if (At(closedPosition))
                {
                    State = GarageDoorsState.Closed;
                    StopAudio();
                    // The state is already Closed here, so a handler that calls Open begins a new
                    // opening.
                    OnClosed?.Invoke();
                }
                else
                {
                    Move(closedPosition, 0);
                }
                break;
        }

        if (a is not null)
        {
            // Judged from the position after this frame's step; at either end the animator stays
            // on until its PlayingAnim flag clears.
            a.Enabled = (!At(openedPosition) && !At(closedPosition)) || PlayingAnim();
        }
    }

    // The world position is read back through the parent's transform, so it matches a target only to rounding.
    private bool At(Vector3 target) => Vector3.DistanceSquared(Transform.Position, target) < ArrivalTolerance * ArrivalTolerance;

    private bool PlayingAnim() => a is not null && a.GetBool(CheckAnimationStatus.PlayingAnim);

    private void Move(Vector3 target, int open)
    {
        // The slide waits here, state unchanged, while the animator's flag is set.
        if (PlayingAnim()) return;
        if (a is not null)
        {
            if (audio is not null && !audio.IsPlaying) audio.Play();
            a.Enabled = true;
            a.SetInteger(OpenParameter, open);
        }
        var next = MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        Transform.Position = next;
    }

    // The rumble is a one-shot that would otherwise run on after the door has stopped.
    private void StopAudio()
    {
        if (audio is not null && audio.IsPlaying) audio.Stop();
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float length = delta.Length();
        // The last step lands on the target instead of passing it: at speed 1 and 0.02 s frames,
        // 0.05 left becomes 0.03, then 0.01, then the target.
        return length <= maxDistance || length == 0f ? target : current + (delta / length * maxDistance);
    }
}
