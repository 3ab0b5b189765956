using Engine;

/// <summary>A physical bullet flying straight at a growing speed; it ends <see cref="Lifetime"/> seconds after it starts.</summary>
public sealed class MoverBullet : WeaponBase
{
    public int Lifetime;
    public float Speed = 80f;
    public float SpeedMax = 80f;
    public float SpeedMult = 1f;

    private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void Start() => Destroy(GameObject, Lifetime);

    protected override void FixedUpdate()
    {
        if (body is null) return;
        if (RigidbodyProjectile)
        {
            var v = body.Velocity;
            if (v.LengthSquared() > 0f) Transform.Rotation = Mathx.LookRotation(v);
        }
        else
        {
            body.Velocity = Transform.Forward * Speed;
        }
        if (Speed < SpeedMax) Speed = MathF.Min(SpeedMax, Speed + (SpeedMult * Time.DeltaTime));
    }
}
