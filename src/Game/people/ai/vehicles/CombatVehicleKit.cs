using System.Numerics;
using App.Player;
using App.Weapons;
using Engine;

namespace App.AI;

/// <summary>What the mech's and the tank's controllers do alike: their weapon range, their sight test and their racks' fire.</summary>
public static class CombatVehicleKit
{
    /// <summary>
    /// The mean of the positive ranges of the racks' current weapons; <paramref name="fallback"/> when none has one
    /// (a range of 0 or less is unlimited and says nothing about where to stand).
    /// </summary>
    public static float WeaponRange(WeaponController[] racks, float fallback)
    {
        float sum = 0f;
        int count = 0;
        foreach (var rack in racks)
        {
            if (rack.GetCurrentWeapon() is not { } weapon || !(weapon.Range > 0f)) continue;
            sum += weapon.Range;
            count++;
        }
        return count > 0 ? sum / count : fallback;
    }

    /// <summary>Every rack weapon's damage is credited to the vehicle.</summary>
    public static void SetOwners(WeaponController[] racks, GameObject owner)
    {
        foreach (var rack in racks)
        {
            foreach (var weapon in rack.WeaponLists) weapon.SetOwner(owner);
        }
    }

    public static Quaternion[] RestRotations(WeaponController[] racks)
    {
        var rests = new Quaternion[racks.Length];
        for (int i = 0; i < racks.Length; i++) rests[i] = racks[i].Transform.LocalRotation;
        return rests;
    }

    /// <summary>The hero's object while he is alive; none otherwise.</summary>
    public static GameObject? Target(PlayerModel? player)
    {
        if (player?.SceneObject is not { } hero || !hero.IsAlive) return null;
        if (player.Health is { } health && health.GetCurrentHealth() <= 0f) return null;
        return hero;
    }

    /// <summary>The target when it stands within <paramref name="range"/> of the vehicle and the sight cast from <paramref name="eye"/> reaches it.</summary>
    public static GameObject? VisibleTarget(GameObject vehicle, Transform? eye, PlayerModel? player, float range, float verticalOffset)
    {
        if (Target(player) is not { } target) return null;
        var position = vehicle.Transform.Position;
        var heroPosition = target.Transform.Position;
        if (Vector3.Distance(position, heroPosition) > range) return null;
        var origin = eye is not null && eye.IsAlive ? eye.Position : position + Vector3.UnitY;
        // The cast reaches the aim point itself, wherever the eye stands on the vehicle.
        float length = Vector3.Distance(origin, heroPosition + Vector3.UnitY * verticalOffset) + 0.5f;
        return AIUtils.CanSeePlayer(origin, player, length, verticalOffset, out _, vehicle.Transform.Root) ? target : null;
    }

    /// <summary>Aims every rack in reach at the target, no more than <paramref name="limit"/> degrees off its rest pose, and fires it.</summary>
    public static void Fire(WeaponController[] racks, Quaternion[] rests, GameObject target, float limit, bool rocketsAtFeet)
    {
        var targetPosition = target.Transform.Position;
        for (int i = 0; i < racks.Length; i++)
        {
            var rack = racks[i];
            if (rack.GetCurrentWeapon() is not { } weapon) continue;
            var t = rack.Transform;
            if (weapon.Range > 0f && Vector3.Distance(t.Position, targetPosition) > weapon.Range) continue;
            var aim = rocketsAtFeet && weapon.GetGunType() == GunType.Rpg ? targetPosition : targetPosition + Vector3.UnitY;
            t.LookAt(aim);
            t.LocalRotation = Quat.RotateTowards(rests[i], t.LocalRotation, limit);
            rack.LaunchWeapon();
        }
    }

    public static void SwitchedOff(AIController controller, string missing)
    {
        controller.Log.Error(controller, "Army vehicle '{0}' is missing {1}; its AI is switched off.", controller.GameObject.GetFullPath(), missing);
        controller.Enabled = false;
    }
}
