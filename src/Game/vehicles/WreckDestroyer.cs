using App.Util;
using Engine;

namespace App.Vehicles;

/// <summary>Removes a wreck 45 s of game time after it came to be.</summary>
public sealed class WreckDestroyer : Behaviour
{
    public const float LifeSeconds = 45f;

    public DurationTimer timer = new();
    public Transform? player;

    protected override void Start() => timer.Run(LifeSeconds);

    /// <summary>A kick or a laser pushes the wreck along the hero's facing.</summary>
    [CallableByName]
    public void AddForceVehicle(float power)
    {
        if (!float.IsFinite(power)) return;
        player ??= ServiceLocator.GetPlayerModel()?.SceneObject?.Transform;
        if (player is null) return;
        GetComponent<Rigidbody>()?.AddForce(player.Forward * power, ForceMode.Impulse);
    }

    protected override void Update()
    {
        player ??= ServiceLocator.GetPlayerModel()?.SceneObject?.Transform;
        if (timer.Done()) World.Destroy(GameObject);
    }
}
