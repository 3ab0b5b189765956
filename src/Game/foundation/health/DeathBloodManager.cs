/*
 * Listens for the death of the Health on its own object, switches the blood object on, and lets
 * Update switch it off once the timer has run out.
 */
using App.Spawn;
using Engine;

namespace App.Util;

/// <summary>Shows the blood pool under a dead body for 3 s.</summary>
public sealed class DeathBloodManager : Behaviour, IResetable
{
    private const float BloodSeconds = 3f;

    public GameObject? bloodObject;
    public Health? health;
    private readonly DurationTimer hideBloodTimer = new();

    protected override void Awake()
    {
        health = this.GetComponentSafe<Health>();
        if (health is not null) health.OnDie += ShowBlood;
        Hide();
    }

    protected override void OnDestroy()
    {
        if (health is not null) health.OnDie -= ShowBlood;
    }

    protected override void Update()
    {
        if (!hideBloodTimer.InProgress()) Hide();
    }

    public void ResetStates() => Hide();

    /// <summary>
    /// Reached through OnDie even while this behaviour is disabled, because the subscription lasts
    /// from Awake to OnDestroy. Enabling it here starts the Update calls that end the display.
    /// </summary>
    private void ShowBlood()
    {
        hideBloodTimer.Run(BloodSeconds);
        Enabled = true;
        if (bloodObject.Alive()) bloodObject!.SetActive(true);
    }

    private void Hide()
    {
        hideBloodTimer.Stop();
        Enabled = false;
        if (bloodObject.Alive()) bloodObject!.SetActive(false);
    }
}
