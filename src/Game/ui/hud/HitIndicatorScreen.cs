using System.Numerics;
using App.Player;
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>
/// Lights a marker on the side a hit came from, for hits on the hero and, while he drives one, on his mech. Each lit
/// marker keeps pointing at its attacker; a further attacker finds a free marker or none.
/// </summary>
public sealed class HitIndicatorScreen : Behaviour
{
    public HitIndicator[] indicators = Array.Empty<HitIndicator>();
    private PlayerModel? playerModel;
    private Health? playerHealth;
    private MechDriver? mechDriver;
    private Health? vehicleHealth;

    protected override void Awake()
    {
        playerModel = ServiceLocator.GetPlayerModel();
        indicators = GameObject.GetComponentsInChildren<HitIndicator>(true);
        foreach (var indicator in indicators) indicator.GameObject.SetActive(false);
        playerHealth = playerModel?.Health;
        if (playerHealth is not null) playerHealth.OnDamage += OnDamage;
        mechDriver = playerModel?.SceneObject?.GetComponent<MechDriver>();
        if (mechDriver is not null)
        {
            mechDriver.AfterRun += OnMechRun;
            mechDriver.AfterStop += OnMechStop;
        }
    }

    protected override void OnDestroy()
    {
        if (playerHealth is not null) playerHealth.OnDamage -= OnDamage;
        if (mechDriver is not null)
        {
            mechDriver.AfterRun -= OnMechRun;
            mechDriver.AfterStop -= OnMechStop;
        }
        OnMechStop();
    }

    // A switch from one mech straight to another brings no stop, so the previous mech's health is let go here.
    private void OnMechRun()
    {
        OnMechStop();
        var health = mechDriver?.Vehicle?.health;
        if (!health.Alive()) return;
        vehicleHealth = health;
        vehicleHealth!.OnDamage += OnDamage;
    }

    private void OnMechStop()
    {
        if (vehicleHealth is not null) vehicleHealth.OnDamage -= OnDamage;
        vehicleHealth = null;
    }

    // Runs inside the damaging call: it must never throw.
    private void OnDamage(float damage, int damageType, GameObject? agressor)
    {
        if (!agressor.Alive()) return;
        var target = agressor!.Transform;
        HitIndicator? chosen = null;
        foreach (var indicator in indicators)
        {
            if (indicator.Alive() && ReferenceEquals(indicator.Target, target))
            {
                chosen = indicator;
                break;
            }
        }
        if (chosen is null)
        {
            foreach (var indicator in indicators)
            {
                if (indicator.Alive() && indicator.IsReady)
                {
                    chosen = indicator;
                    break;
                }
            }
        }
        chosen?.Show(target);
    }

    protected override void Update()
    {
        var camera = Engine.Camera.Main;
        var centre = playerHealth.Alive() ? playerHealth!.Transform.Position : playerModel?.Transform?.Position;
        if (camera is null || centre is null) return;
        var look = camera.Transform.Forward;
        look.Y = 0f;
        foreach (var indicator in indicators)
        {
            var target = indicator.Target;
            if (target is null) continue;
            // A despawned or pooled attacker is gone: the wedge keeps its last angle and fades on.
            if (!target.Alive() || !target.GameObject.ActiveInHierarchy)
            {
                indicator.Target = null;
                continue;
            }
            var d = target.Position - centre.Value;
            d.Y = 0f;
            float angle = d == Vector3.Zero ? 0f : Vec3.SignedAngle(look, d, Vector3.UnitY);
            indicator.Transform.LocalRotation = Mathx.Euler(0f, 0f, -angle);
        }
    }
}
