using App.Weapons;
using Engine;

/// <summary>
/// A rack of weapons for vehicles and armed units: lists the weapons below it, keeps one current, switches and
/// fires it, and marks only the current launcher active so only it spins, locks and reloads.
/// </summary>
// Before the launchers, so they see this frame's active mark in their own frame work.
[ExecutionOrder(-10)]
public sealed class WeaponController : Behaviour
{
    public string[] TargetTag = { "Enemy" };
    public IWeapon[] WeaponLists = Array.Empty<IWeapon>();
    public int CurrentWeapon;
    public bool ShowCrosshair;
    public bool HandleWeaponActivation;

    protected override void Awake()
    {
        WeaponLists = GameObject.GetComponentsInChildren<IWeapon>();
        if (WeaponLists.Length == 0)
        {
            Log.Error("Weapon rack '{0}' holds no weapon; it does nothing.", GameObject.GetFullPath());
            return;
        }
        foreach (var weapon in WeaponLists)
            if (weapon is WeaponLauncher launcher) launcher.TargetTag = TargetTag;
    }

    protected override void Start()
    {
        foreach (var weapon in WeaponLists)
        {
            if (weapon is not WeaponLauncher launcher) continue;
            launcher.TargetTag = TargetTag;
            launcher.ShowCrosshair = ShowCrosshair;
        }
        ActivateCurrentWeapon();
    }

    protected override void Update()
    {
        foreach (var weapon in WeaponLists)
            if (weapon is WeaponLauncher launcher) launcher.OnActive = false;
        if (GetCurrentWeapon() is WeaponLauncher current) current.OnActive = true;
    }

    public IWeapon? GetCurrentWeapon() => CurrentWeapon >= 0 && CurrentWeapon < WeaponLists.Length ? WeaponLists[CurrentWeapon] : null;

    public void SwitchWeapon()
    {
        if (WeaponLists.Length == 0) return;
        CurrentWeapon = CurrentWeapon + 1 >= WeaponLists.Length ? 0 : CurrentWeapon + 1;
        ActivateCurrentWeapon();
    }

    public void SwitchToPreviousWeapon()
    {
        if (WeaponLists.Length == 0) return;
        CurrentWeapon = CurrentWeapon - 1 < 0 ? WeaponLists.Length - 1 : CurrentWeapon - 1;
        ActivateCurrentWeapon();
    }

    public void LaunchWeapon() => GetCurrentWeapon()?.Shoot();

    /// <summary>Makes <paramref name="index"/> current, also when out of range (then nothing fires), and fires it.</summary>
    public void LaunchWeapon(int index)
    {
        CurrentWeapon = index;
        LaunchWeapon();
    }

    public void ActivateCurrentWeapon()
    {
        if (!HandleWeaponActivation) return;
        for (int i = 0; i < WeaponLists.Length; i++) WeaponLists[i].GetWeaponObject().SetActive(i == CurrentWeapon);
    }
}
