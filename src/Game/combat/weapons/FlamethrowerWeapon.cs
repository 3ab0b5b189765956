using System.Numerics;
using App.Player.SkeletonEffect;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Weapons;

/// <summary>
/// A hand-held flamethrower: burns a tank of fuel in percent while the attack is held, shows a flame that stops at
/// the first obstacle, heats the humans in its volume and burns the vehicles in it each physics step.
/// </summary>
public sealed class FlamethrowerWeapon : Behaviour, IWeapon
{
    public const float AmmoDecreaseSpeed = 16f;
    public const float ReloadDuration = 2.5f;
    public const float HumanHeatSpeed = 1.4f;
    public const float VehicleDamagePerSec = 100f;
    public const int AmmoMax = 100;

    // How far short of the obstacle the ray stops, and how far past the hit the flame reaches.
    private const float RayMargin = 0.2f;

    public bool infiniteAmmo;
    public bool testRaycast = true;
    public ParticlesGroup? flameParticles;
    public Transform? flameOuter;
    public TriggerStaySensor? flameCollider;
    public int layerMask = PhysicsWorld.DefaultRaycastMask;
    public float maxDistance = 15f;
    public Transform? leftHandPosition;
    public AudioClip? fireClip;
    public AudioClip? reloadClip;

    public AudioSource? audioSource;
    public GameObject? owner;
    public float ammo = AmmoMax;
    public int ammoReserve;
    public float lastShootTime = -1f;
    public readonly HashSet<Transform> checkedFlameTransforms = new();
    public readonly DurationTimer reloadTimer = new();

    // The frame of the last Shoot: the shot controller calls it once a frame while the attack is held, so a
    // frame count does not flicker on uneven frames as a comparison of float times would.
    private int lastShootFrame = int.MinValue;
    private bool broken;
    private bool subscribed;

    public event Action? OnShot;
    public event Action? OnReload;

    /// <summary>The flame's length after the last frame, in metres.</summary>
    public float FlameLength { get; private set; }

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null) Log.Error("Flamethrower '{0}' has no AudioSource; it stays silent.", GameObject.GetFullPath());
        broken = MissingField(flameOuter, nameof(flameOuter)) | MissingField(flameCollider, nameof(flameCollider)) | MissingField(flameParticles, nameof(flameParticles));
        if (flameCollider is not null)
        {
            flameCollider._OnTriggerStay += OnFlameTriggerStay;
            subscribed = true;
        }
        FlameLength = maxDistance;
    }

    private bool MissingField(object? value, string field)
    {
        if (value is not null) return false;
        Log.Error("Flamethrower '{0}' has no {1}; it never burns.", GameObject.GetFullPath(), field);
        return true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed || flameCollider is null) return;
        flameCollider._OnTriggerStay -= OnFlameTriggerStay;
        subscribed = false;
    }

    // ---- IWeapon ----------------------------------------------------------------------------------

    public float Range => maxDistance;

    public GameObject GetWeaponObject() => GameObject;

    public GunType GetGunType() => GunType.Flamethrower;

    public bool IsAutomat() => true;

    public void FocusMissileOuterTo(Vector3 target)
    {
        if (!flameOuter.Alive()) return;
        var direction = target - flameOuter!.Position;
        if (direction.LengthSquared() < 1e-10f) return;
        flameOuter.Rotation = Mathx.LookRotation(direction);
    }

    public void Shoot()
    {
        lastShootTime = Time.Time;
        lastShootFrame = World.Time.FrameCount;
        OnShot?.Invoke();
    }

    public Transform? GetLeftHandPosition() => leftHandPosition;

    // No listener is ever added: the shot controller's shot and reload handlers (the "Shot" trigger, the noise
    // for the AI) belong to guns that fire rounds.
    public void RegisterOnShot(Action callback) { }

    public void UnregisterOnShot(Action callback) { }

    public void RegisterOnReload(Action callback) { }

    public void UnregisterOnReload(Action callback) { }

    public int GetAmmo() => (int)MathF.Round(ammo, MidpointRounding.ToEven);

    public void SetAmmo(int value) => ammo = value;

    public void SetAmmoReserve(int value) => ammoReserve = value;

    public int GetAmmoReserve() => ammoReserve;

    public int GetAmmoCommonReserve() => 10;

    public string GetGunName() => "Flamethrower";

    public bool Shooting() => !broken && ammo > 0f && World.Time.FrameCount - lastShootFrame <= 1;

    public void SetOwner(GameObject o) => owner = o;

    // ---- the frame --------------------------------------------------------------------------------

    protected override void FixedUpdate() => checkedFlameTransforms.Clear();

    protected override void Update()
    {
        if (infiniteAmmo)
        {
            ammo = AmmoMax;
        }
        else if (ammo == 0f && !reloadTimer.Running() && ammoReserve > 0)
        {
            reloadTimer.Run(ReloadDuration);
            if (reloadClip is not null && audioSource.Alive())
            {
                audioSource!.Stop();
                audioSource.PlayOneShot(reloadClip);
            }
            OnReload?.Invoke();
        }

        if (reloadTimer.Done())
        {
            reloadTimer.Stop();
            if (ammoReserve > 0)
            {
                ammo = AmmoMax;
                ammoReserve--;
            }
        }

        if (!Shooting())
        {
            StopFlame();
            return;
        }

        ammo -= AmmoDecreaseSpeed * Time.DeltaTime;
        if (ammo <= 0f)
        {
            ammo = 0f;
            return;
        }

        if (fireClip is not null && audioSource.Alive() && !audioSource!.IsPlaying)
        {
            audioSource.Clip = fireClip;
            audioSource.Loop = true;
            audioSource.Play();
        }
        flameCollider!.GameObject.SetActive(true);
        flameParticles!.Play();
        UpdateLength();
    }

    private void StopFlame()
    {
        flameParticles?.Stop();
        if (flameCollider.Alive() && flameCollider!.GameObject.ActiveSelf) flameCollider.GameObject.SetActive(false);
        if (!reloadTimer.Running() && audioSource.Alive() && audioSource!.IsPlaying) audioSource.Stop();
    }

    private void UpdateLength()
    {
        var outer = flameOuter!;
        float length = maxDistance;
        if (testRaycast && this.Physics().Raycast(outer.Position, outer.Forward, out var hit, maxDistance - RayMargin, layerMask, QueryTriggers.Ignore))
            length = hit.Distance + RayMargin;
        FlameLength = length;
        var scale = outer.LocalScale;
        outer.LocalScale = new Vector3(scale.X, scale.Y, length);
    }

    // ---- what burns -------------------------------------------------------------------------------

    private void OnFlameTriggerStay(Collider other)
    {
        var found = WhoIs.Resolve(other, WhoIs.Masks.Flamethrower, checkedFlameTransforms);
        if (found.IsEmpty) return;
        var target = found.sceneObject!;
        // The flame volume hangs under the hero's own arm; near the nozzle it touches his capsule.
        if (owner is not null && ReferenceEquals(target, owner)) return;
        float step = Time.FixedDeltaTime;
        if (found.Compare(WhoIs.Masks.AllRagdollableHumans))
        {
            target.GetComponent<HumanFireManager>()?.Heat(HumanHeatSpeed * step, owner);
            return;
        }
        if (!found.Compare(WhoIs.Masks.AllVehicles)) return;
        target.GetComponent<Health>()?.ApplyDamage(VehicleDamagePerSec * step, 0, owner);
        var person = target.GetComponent<VehicleComponents>()?.GetPersonByCollider(other);
        if (person.Alive()) person!.GetComponent<HumanFireManager>()?.Heat(HumanHeatSpeed * step, owner);
    }
}
