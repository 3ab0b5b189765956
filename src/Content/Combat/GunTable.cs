using App;

namespace Content.Combat;

/// <summary>The shape family a gun's model is built from.</summary>
public enum GunShape
{
    Pistol,
    Revolver,
    CurvedRifle,
    StraightRifle,
    ScopedCarbine,
    PumpShotgun,
    Minigun,
    Launcher,
}

/// <summary>
/// One gun of the hero's gun order. <see cref="FireRate"/> is half the shot interval wanted (the launcher keeps
/// two shots at least twice <see cref="FireRate"/> apart).
/// </summary>
public sealed record GunRecord(
    GunType Type,
    string GunName,
    bool Automatic,
    float FireRate,
    int NumBullet,
    float Spread,
    int AmmoMax,
    int CommonReserve,
    float ReloadTime,
    string Projectile,
    int Damage,
    float Range,
    string? Shell,
    string Sound,
    float? FirstPersonFieldOfView,
    GunShape Shape,
    bool TwoHanded,
    string MuzzleFlash,
    int ImpactParticlesDensity = 1)
{
    /// <summary>The weapon template's name.</summary>
    public string Template => "Gun." + Type;

    /// <summary>The pickup template's name.</summary>
    public string Pickup => "GunLoad." + Type;
}

/// <summary>The eight guns, in the gun order of the player save.</summary>
public static class GunTable
{
    public const string SmallFlash = "MuzzleFlash.Small";
    public const string LargeFlash = "MuzzleFlash.Large";
    public const string BrassShell = "Shell.Brass";
    public const string RedShell = "Shell.Red";

    public static readonly IReadOnlyList<GunRecord> All =
    [
        new(GunType.Pistol, "Pistol", false, 0.1f, 1, 1f, 12, 48, 1.2f, "PistolBullet", 25, 40f, BrassShell, "shot_pistol", 50f, GunShape.Pistol, false, SmallFlash),
        new(GunType.Revolver, "Revolver", false, 0.25f, 1, 0.5f, 6, 30, 1.8f, "RevolverBullet", 60, 50f, null, "shot_sniper", 45f, GunShape.Revolver, false, SmallFlash),
        new(GunType.Cq16, "CQ16", true, 0.05f, 1, 1.5f, 30, 120, 1.6f, "RifleBullet", 20, 60f, BrassShell, "shot_rifle", 40f, GunShape.CurvedRifle, true, LargeFlash),
        new(GunType.Qk47, "QK 47", true, 0.06f, 1, 2f, 30, 120, 1.8f, "HeavyRifleBullet", 26, 60f, BrassShell, "shot_rifle", 40f, GunShape.StraightRifle, true, LargeFlash),
        new(GunType.Carbine, "Carbine", false, 0.15f, 1, 0.3f, 10, 40, 1.5f, "CarbineBullet", 50, 80f, BrassShell, "shot_sniper", 25f, GunShape.ScopedCarbine, true, LargeFlash),
        new(GunType.Shotgun, "Shotgun", false, 0.35f, 8, 5f, 8, 32, 2.2f, "ShotgunBullet", 12, 20f, RedShell, "shot_shotgun", 50f, GunShape.PumpShotgun, true, LargeFlash, 2),
        new(GunType.Minigun, "Minigun", true, 0.025f, 1, 3f, 200, 400, 3.0f, "MinigunBullet", 12, 60f, BrassShell, "shot_minigun", null, GunShape.Minigun, true, LargeFlash),
        new(GunType.Rpg, "RPG", false, 0.5f, 1, 0.2f, 1, 6, 2.0f, "RpgRocket", 150, 100f, null, "shot_rocket", 40f, GunShape.Launcher, true, LargeFlash),
    ];

    public static GunRecord? Find(GunType type) => All.FirstOrDefault(g => g.Type == type);
}
