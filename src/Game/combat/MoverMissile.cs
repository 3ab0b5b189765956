/*
 * Steers a missile: FixedUpdate sets the body's velocity and raises Speed, while Update turns it
 * toward Target, drops a target that leaves the forward cone and, for a Seeker, calls Search to
 * find another. Start notes the time from which Update counts the early call to Damage.Active.
 */
using System.Numerics;
using App;
using Engine;

/// <summary>
/// A physical missile: flies along its forward at a growing speed in m/s, turns toward its target, can search one
/// itself, and goes off through its <see cref="Damage"/> half a second before its life ends.
/// </summary>
public sealed class MoverMissile : WeaponBase
{
    public float Damping = 3f;
    public float Speed = 80f;
    public float SpeedMax = 80f;
    public float SpeedMult = 1f;
    public float TargetLockDirection = 0.5f;
    public int DistanceLock = 70;
    public int DurationLock = 40;
    public bool Seeker;
    public float LifeTime = 5f;
    public bool locked;
    public int timetorock;
    public float timeCount;

    private Rigidbody? body;
    private Damage? damage;
    private readonly List<GameObject> tagged = new();

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        damage = GetComponent<Damage>();
    }

    protected override void Start()
    {
        timeCount = Time.Time;
        Destroy(GameObject, LifeTime);
    }

    // Speed is in m/s whatever the step: the velocity is forward × Speed.
    protected override void FixedUpdate()
    {
        if (body is not null) body.Velocity = Transform.Forward * Speed;
        // SpeedMult is an acceleration in m/s per second. With the defaults Speed already equals
        // SpeedMax, so it stays at 80.
        if (Speed < SpeedMax) Speed = MathF.Min(SpeedMax, Speed + (SpeedMult * Time.DeltaTime));
    }

    protected override void Update()
    {
        // With a LifeTime of 5 this holds from 4.5 seconds on, ahead of the removal scheduled in
        // Start. It stays true on later frames, where a Damage that is not cyclic ignores the
        // repeats.
        if (damage is not null && Time.Time >= timeCount + LifeTime - 0.5f) damage.Active(damage.Effect);

        if (Target.Alive() && !Target!.IsDestroying)
        {
            var to = (Target.Transform.Position - Transform.Position).SafeNormalized();
            if (to.LengthSquared() > 0f)
                Transform.Rotation = Quat.Slerp(Transform.Rotation, Mathx.LookRotation(to), Time.DeltaTime * Damping);
            if (Vector3.Dot(to, Transform.Forward) < TargetLockDirection) Target = null;
        }
        else
        {
            Target = null;
        }

        if (Seeker)
        {
            // Counts Update calls, not seconds: with 40 the first search comes on the 42nd call.
            if (timetorock <= DurationLock) timetorock++;
            else if (!locked && Target is null) Search();
        }
        // Frees the lock that Search took, so a seeker that lost its target may search again.
        if (Target is null) locked = false;
    }

    private void Search()
    {
        // Kept across the tags, so the nearest candidate wins whichever tag it bears.
        GameObject? nearest = null;
        float nearestDistance = float.MaxValue;
        var position = Transform.Position;
        foreach (var tag in TargetTag)
        {
            tagged.Clear();
            try
            {
                World.FindAllWithTag(tag, tagged);
            }
            catch (UndefinedTagException)
            {
                continue;
            }
            foreach (var candidate in tagged)
            {
                var to = candidate.Transform.Position - position;
                float distance = to.Length();
                if (Vector3.Dot(to.SafeNormalized(), Transform.Forward) < TargetLockDirection || distance >= DistanceLock) continue;
                locked = true;
                if (distance < nearestDistance)
                {
                    nearest = candidate;
                    nearestDistance = distance;
                }
            }
        }
        if (nearest is not null) Target = nearest;
    }
}
