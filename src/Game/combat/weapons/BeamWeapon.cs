/*
 * Keeps a beam object and its looping sound on for as long as shots keep coming. Shoot forwards to
 * Attack, which refills the timer and, if isActive is false, also shows the beam and starts the
 * sound. Update runs the timer down and calls StopAttack when it reaches zero, so a caller holds
 * the beam by repeating Shoot within HoldTime.
 */
using System.Numerics;
using Engine;

namespace App.Weapons;

/// <summary>
/// A weapon that shows a beam object while it is fired and hides it a tenth of a second after the last shot;
/// what the beam does to what it touches is up to the components on the beam.
/// </summary>
public sealed class BeamWeapon : Behaviour, IWeapon
{
    public const float HoldTime = 0.1f;

    public string gunName = string.Empty;
    public int commonAmmoReserves = 10;
    public AudioClip? ActivatedSound;
    public AudioClip? DeactivatedSound;
    public Transform? leftHandPosition;
    public GameObject? beam;
    public float range;

    public int ammo;
    public int ammoReserves;
    public GameObject? owner;
    public float timer;
    public AudioSource? audioSource;
    public bool isActive;
    public readonly List<Action> reloadCallback = new();
    public readonly List<Action> shotCallback = new();

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (beam is null) Log.Error("Beam weapon '{0}' has no beam; it never shows.", GameObject.GetFullPath());
        else beam.SetActive(false);
    }

    public void Attack()
    {
        // Refilled before the early return, so a shot during an active beam extends it without
        // restarting the sounds.
        timer = HoldTime;
        if (isActive || beam is null) return;
        beam.SetActive(true);
        if (audioSource.Alive())
        {
            if (ActivatedSound is not null) audioSource!.PlayOneShot(ActivatedSound);
            audioSource!.Loop = true;
            audioSource.Play();
        }
        isActive = true;
    }

    public void StopAttack()
    {
        if (beam.Alive()) beam!.SetActive(false);
        if (audioSource.Alive())
        {
            // Ends the loop begun in Attack before the closing sound starts; stopping afterwards
            // could cut that sound off too.
            audioSource!.Stop();
            if (DeactivatedSound is not null) audioSource.PlayOneShot(DeactivatedSound);
        }
        isActive = false;
    }

    protected override void Update()
    {
        // Once the timer has run out, later frames leave here, so one countdown stops the beam
        // once. With 0.04 s frames, 0.1 goes to 0.06, 0.02, then -0.02, and the third frame stops
        // it.
        if (timer <= 0f) return;
        timer -= Time.DeltaTime;
        if (timer <= 0f) StopAttack();
    }

    // ---- IWeapon ----------------------------------------------------------------------------------

    public float Range => range;

    public GameObject GetWeaponObject() => GameObject;

    public GunType GetGunType() => GunType.Beam;

    public bool IsAutomat() => true;

    public void FocusMissileOuterTo(Vector3 target)
    {
        var direction = target - Transform.Position;
        // A target within 0.00001 units gives no usable direction, so the old rotation stays.
        if (direction.LengthSquared() < 1e-10f) return;
        Transform.Rotation = Mathx.LookRotation(direction);
    }

    public void Shoot() => Attack();

    public Transform? GetLeftHandPosition() => leftHandPosition ?? Transform;

    public void RegisterOnShot(Action callback) => shotCallback.Add(callback);

    public void UnregisterOnShot(Action callback) => shotCallback.Remove(callback);

    public void RegisterOnReload(Action callback) => reloadCallback.Add(callback);

    public void UnregisterOnReload(Action callback) => reloadCallback.Remove(callback);

    public int GetAmmo() => ammo;

    public void SetAmmo(int value) => ammo = value;

    public void SetAmmoReserve(int value) => ammoReserves = value;

    public int GetAmmoReserve() => ammoReserves;

    public int GetAmmoCommonReserve() => commonAmmoReserves;

    public string GetGunName() => gunName;

    /// <summary>
    /// Reads the hold timer, so it stays true between repeated shots and briefly after the last.
    /// </summary>
    public bool Shooting() => timer > 0f;

    public void SetOwner(GameObject o) => owner = o;
}
