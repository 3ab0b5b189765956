using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>
/// Drops its object again from a random point above <see cref="StartingRange"/> at start and whenever it touches
/// <see cref="RespawnCollider"/>; a body is moved with it and stopped, so no fall's speed carries over.
/// </summary>
public sealed class RespawnController : Behaviour
{
    public float StartingMinHeight = 20f;
    public float StartingMaxHeight = 40f;
    public Rect StartingRange = new(-5f, -5f, 10f, 10f);
    public Collider? RespawnCollider;

    protected override void Start() => Spawn();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision is not null && IsRespawn(collision.Collider)) Spawn();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsRespawn(other)) Spawn();
    }

    [CallableByName]
    public void Spawn()
    {
        var random = World.Random;
        var r = StartingRange;
        float x = random.Range(r.XMin, r.XMax);
        float y = random.Range(StartingMinHeight, StartingMaxHeight);
        float z = random.Range(r.YMin, r.YMax);
        var position = new Vector3(x, y, z);
        var body = GameObject.GetComponent<Rigidbody>();
        if (body is not null && !body.IsKinematic)
        {
            body.Position = position;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Transform.Position = position;
    }

    private bool IsRespawn(Collider? other) => RespawnCollider is not null && other is not null && ReferenceEquals(other, RespawnCollider);
}
