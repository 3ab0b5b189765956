using System.Numerics;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>What the combat states ask of the vehicle they drive.</summary>
public interface IAIEntity
{
    /// <summary>The vehicle's object.</summary>
    GameObject Owner { get; }

    /// <summary>Who the vehicle hunts and whether it sees him.</summary>
    ITargetManager TargetManager { get; }

    /// <summary>The vehicle's navigation agent.</summary>
    NavAgent? NavMeshAgent { get; }

    /// <summary>The current health as a fraction; 0 when dead or without a health.</summary>
    float Health { get; }

    /// <summary>Drives along a world direction (zero: stand).</summary>
    void Move(Vector3 dir);

    /// <summary>Turns the vehicle's guns towards a world position.</summary>
    void RotateTo(Vector3 position);

    /// <summary>Fires at a target.</summary>
    void Attack(GameObject target);

    /// <summary>The distance within which the vehicle stops to shoot.</summary>
    float GetWeaponRange();
}
