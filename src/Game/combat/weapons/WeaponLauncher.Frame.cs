/*
 * Runs the launcher's per-frame work and draws its aiming marks. While OnActive is set, Update
 * winds down the spinning part, looks for a lock target, checks the lock it holds and then
 * advances the reload. The lock check follows the search, so a target chosen in this frame must
 * pass it at once. OnOverlay repeats the tag search to draw markers and eases the crosshair
 * towards AimPoint. AimPoint and AimObject come from the ray cast of the last shot, and the search
 * and the overlay share one candidate list, which each tag lookup refills.
 */
using System.Numerics;
using App;
using Engine;

public sealed partial class WeaponLauncher
{
    /// <summary>
    /// Keys are compared by exact case, so "Armor" and "armor" are separate entries with different
    /// texts.
    /// </summary>
    private static readonly Dictionary<string, string> ChineseTable = new(StringComparer.Ordinal)
    {
        ["Pistol"] = "手枪",
        ["Revolver"] = "左轮手枪",
        ["CQ16"] = "CQ突击步枪",
        ["CQ 16"] = "CQ突击步枪",
        ["QK 47"] = "QK47突击步枪",
        ["Carbine"] = "卡宾步枪",
        ["Molotov"] = "燃料瓶",
        ["Armor"] = "护甲",
        ["health"] = "生命值",
        ["Shotgun"] = "霰弹枪",
        ["shotgun"] = "霰弹枪",
        ["Minigun"] = "加特林机枪",
        ["RPG"] = "榴弹发射器",
        ["RPG8"] = "榴弹发射器",
        ["Flamethrower"] = "火焰喷射器",
        ["Grenade"] = "手榴弹",
        ["Sticky Rocket"] = "粘性炸弹",
        ["armor"] = "护甲值",
        ["ammo"] = "发子弹-",
    };

    /// <summary>The Chinese names of the table, for the font's glyph coverage.</summary>
    public static IEnumerable<string> ChineseNames => ChineseTable.Values;

    /// <summary>The display name: a known English name's Chinese name while the Chinese-names flag is set; anything else unchanged.</summary>
    public static string WeaponName(string? name)
    {
        name ??= string.Empty;
        if (!CommonConst.Instance.isChinesization) return name;
        return ChineseTable.TryGetValue(name, out var shown) ? shown : name;
    }

    /// <summary>
    /// The shoot flag is cleared even while the launcher is inactive, so a flag raised by Shoot
    /// lasts only until this launcher's next Update.
    /// </summary>
    protected override void Update()
    {
        if (!CurrentCamera.Alive()) CurrentCamera = Camera.GetMain(World);
        if (OnActive)
        {
            Spin();
            if (Seeker) SeekTarget();
            KeepLock();
            UpdateReload();
        }
        if (weaponAnimator is not null) weaponAnimator.SetBool(shootAnimHash, false);
    }

    /// <summary>
    /// Shoot sets torqueTemp to the full TorqueSpeedAxis, and each frame then takes off a share
    /// equal to the frame time: at 0.02 s a speed of 300 falls to 294.
    /// </summary>
    private void Spin()
    {
        if (!TorqueObject.Alive()) return;
        float dt = Time.DeltaTime;
        TorqueObject!.Transform.Rotate(torqueTemp * dt, Space.Self);
        torqueTemp = Vec3.Lerp(torqueTemp, Vector3.Zero, dt);
    }

    /// <summary>
    /// A lock needs more than TimeToLock seconds since the last Unlock: after one at 10 s with the
    /// default 2, nothing locks until past 12 s. Tags are tried in order, and a later tag's find
    /// replaces an earlier one. When nothing fits, the present target stays and KeepLock decides
    /// about it.
    /// </summary>
    private void SeekTarget()
    {
        float now = Time.Time;
        bool mayLock = timetolockcount + TimeToLock < now;
        foreach (var tag in TargetTag)
        {
            if (!Tagged(tag)) continue;
            // An aimed-at object bearing the tag takes precedence over the nearest candidate, and
            // even when it is too far away the search for this tag ends here.
            if (AimObject.Alive() && AimObject!.CompareTag(tag))
            {
                if (Vector3.Distance(AimObject.Transform.Position, Transform.Position) < DistanceLock && mayLock) target = AimObject;
                continue;
            }
            GameObject? nearest = null;
            float nearestDistance = float.MaxValue;
            foreach (var candidate in tagged)
            {
                if (!InCone(candidate, out float distance)) continue;
                if (distance < nearestDistance)
                {
                    nearest = candidate;
                    nearestDistance = distance;
                }
            }
            if (nearest is not null && mayLock) target = nearest;
        }
    }

    /// <summary>
    /// A destroyed target is just cleared, so the lock delay is not restarted and another target
    /// can follow at once. A living one that leaves the range or the cone goes through Unlock,
    /// which starts the delay again.
    /// </summary>
    private void KeepLock()
    {
        if (target is null) return;
        if (!target.Alive() || target.IsDestroying)
        {
            target = null;
            return;
        }
        var to = target.Transform.Position - Transform.Position;
        float distance = to.Length();
        float dot = Vector3.Dot(to.SafeNormalized(), Transform.Forward);
        if (distance > DistanceLock || dot <= AimDirection) Unlock();
    }

    /// <summary>
    /// Reloading starts only once the magazine is empty, so overwriting Ammo at the end discards no
    /// rounds left from before. With AmmoMax 10, a reserve of 20 becomes 10 loaded and 10 held,
    /// while a reserve of 7 becomes 7 and 0. ReloadingProcess runs down from 1 to 0.
    /// </summary>
    private void UpdateReload()
    {
        float now = Time.Time;
        if (Reloading)
        {
            // A reload of no length ends at once rather than dividing by zero.
            ReloadingProcess = ReloadTime > 0f ? (reloadTimeTemp + ReloadTime - now) / ReloadTime : 0f;
            if (now >= reloadTimeTemp + ReloadTime)
            {
                Reloading = false;
                ReloadingProcess = 0f;
                if (SoundReloaded is not null && audioSource.Alive()) audioSource!.PlayOneShot(SoundReloaded);
                Ammo = Math.Min(AmmoMax, AmmoReserve);
                AmmoReserve -= Ammo;
            }
            return;
        }
        if (Ammo > 0) return;
        // An empty magazine drops the lock, and while the reserve is empty too this repeats each
        // frame, holding the lock delay at its start.
        Unlock();
        if (AmmoReserve < 1) return;
        Reloading = true;
        reloadTimeTemp = now;
        ReloadingProcess = ReloadTime > 0f ? 1f : 0f;
        if (SoundReloading is not null && audioSource.Alive()) audioSource!.PlayOneShot(SoundReloading);
        OnReload?.Invoke();
        // With no reload time the second call takes the Reloading branch and fills the magazine in
        // this same frame; that branch returns, so the recursion is one level deep.
        if (ReloadTime <= 0f) UpdateReload();
    }

    /// <summary>
    /// Refills the shared list, so a caller must finish walking it before asking for another tag.
    /// </summary>
    private bool Tagged(string tag)
    {
        tagged.Clear();
        try
        {
            World.FindAllWithTag(tag, tagged);
        }
        catch (UndefinedTagException)
        {
            // An undefined tag is carried by nobody.
        }
        return tagged.Count > 0;
    }

    /// <summary>
    /// The dot product of two unit vectors is the cosine of the angle between them, so the default
    /// AimDirection of 0.8 accepts about 37 degrees either side of forward.
    /// </summary>
    private bool InCone(GameObject candidate, out float distance)
    {
        var to = candidate.Transform.Position - Transform.Position;
        distance = to.Length();
        return Vector3.Dot(to.SafeNormalized(), Transform.Forward) >= AimDirection && distance < DistanceLock;
    }

    protected override void OnOverlay(IOverlay overlay)
    {
        if (!OnActive) return;
        if (Seeker)
        {
            if (target.Alive()) DrawMarker(overlay, target!, locked: true);
            foreach (var tag in TargetTag)
            {
                if (!Tagged(tag)) continue;
                foreach (var candidate in tagged)
                    if (InCone(candidate, out _)) DrawMarker(overlay, candidate, locked: false);
            }
        }
        if (ShowCrosshair && CurrentCamera.Alive() && CrosshairTexture is not null)
        {
            var screen = CurrentCamera!.WorldToScreenPoint(AimPoint);
            // Screen points count Y from the bottom and the overlay from the top: on a 1080 high
            // screen, 1000 becomes 80.
            var gui = new Vector3(screen.X, World.Screen.Height - screen.Y, 0f);
            // Each call covers a fifth of the remaining way: from 100 pixels off it moves 20, then
            // 16.
            crosshairPos += (gui - crosshairPos) / 5f;
            DrawCentred(overlay, CrosshairTexture, new Vector2(crosshairPos.X, crosshairPos.Y));
        }
    }

    private void DrawMarker(IOverlay overlay, GameObject marked, bool locked)
    {
        if (!ShowHUD || !CurrentCamera.Alive()) return;
        var camera = CurrentCamera!;
        var position = marked.Transform.Position;
        var toObject = (position - camera.Transform.Position).SafeNormalized();
        // A cosine of 0.5 is 60 degrees; objects further off the camera's axis, including those
        // behind it, get no marker.
        if (Vector3.Dot(toObject, camera.Transform.Forward) <= 0.5f) return;
        var screen = camera.WorldToScreenPoint(position);
        var gui = new Vector2(screen.X, World.Screen.Height - screen.Y);
        var texture = locked ? TargetLockedTexture : TargetLockOnTexture;
        if (texture is not null) DrawCentred(overlay, texture, gui);
        if (!locked) return;
        // The distance is measured from the launcher, not the camera, and the cast drops the
        // fraction: 12.9 shows as 12.
        int distance = (int)Vector3.Distance(position, Transform.Position);
        overlay.Label(new Rect(gui.X + 40f, gui.Y, 200f, 30f), marked.Name + " " + distance + "m.");
    }

    private static void DrawCentred(IOverlay overlay, Texture texture, Vector2 centre)
    {
        int halfW = texture.Width / 2;
        int halfH = texture.Height / 2;
        overlay.DrawTexture(texture, new Rect(centre.X - halfW, centre.Y - halfH, texture.Width, texture.Height), Color.White);
    }
}
