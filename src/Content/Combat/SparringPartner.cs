using System.Numerics;
using App;
using App.Player;
using App.Spawn;
using App.Util;
using Engine;

namespace Content.Combat;

/// <summary>
/// Keeps a training partner standing at his post: a zero move each physics step, as an idle human's step does, so
/// the ground check holds and the root motion of his reactions runs; 6 s after his death he is back at the post
/// with full health, standing. He neither attacks nor walks.
/// </summary>
public sealed class SparringPartner : Behaviour
{
    public float respawnDelay = 6f;

    private CharacterControl? characterControl;
    private Health? health;
    private Resetor? resetor;
    private Rigidbody? body;
    private Vector3 post;
    private Quaternion postRotation = Quaternion.Identity;
    private float diedAt = -1f;

    protected override void Awake()
    {
        characterControl = this.GetComponentSafe<CharacterControl>();
        health = this.GetComponentSafe<Health>();
        resetor = this.GetComponentSafe<Resetor>();
        body = GetComponent<Rigidbody>();
        post = Transform.Position;
        postRotation = Transform.Rotation;
        if (health is not null) health.OnDie += OnDie;
    }

    protected override void OnDestroy()
    {
        if (health is not null) health.OnDie -= OnDie;
    }

    protected override void FixedUpdate() =>
        characterControl?.Move(Vector3.Zero, false, false, false, Transform.Forward, Time.DeltaTime);

    protected override void Update()
    {
        if (diedAt < 0f || Time.Time - diedAt < respawnDelay) return;
        diedAt = -1f;
        Transform.SetPositionAndRotation(post, postRotation);
        if (body is not null) body.Velocity = Vector3.Zero;
        resetor?.ResetStates();
    }

    private void OnDie() => diedAt = Time.Time;
}
