/*
 * Keeps an energy amount that Update refills with time and the Consume methods drain. The drain
 * methods for running, laser and flying take a cost per second times the caller's deltaTime, so
 * the caller has to call them on each step of use.
 */
using Engine;

namespace App.Util;

/// <summary>The hero's energy for fast running, laser eyes, flying and abilities; it recovers every frame.</summary>
public sealed class EnergyScript : Behaviour
{
    public float maxEnergy = 1f;
    public float recoverySpeed = 0.08f;
    public float fastRunCost = 0.13f;
    public float laserCost = 0.35f;
    public float flyCost = 0.13f;
    public float currentEnergy;
    public bool initialized;

    protected override void Awake()
    {
        if (!initialized) Init();
    }

    /// <summary>
    /// Recovery goes on during use: at the defaults fast running drains 0.13 - 0.08 = 0.05 per
    /// second net.
    /// </summary>
    protected override void Update() => currentEnergy = MathF.Min(maxEnergy, currentEnergy + (recoverySpeed * Time.DeltaTime));

    public void Init()
    {
        currentEnergy = maxEnergy;
        initialized = true;
    }

    public float GetCurrentEnergy()
    {
        if (!initialized) Init();
        return maxEnergy > 0f ? currentEnergy / maxEnergy : 0f;
    }

    /// <summary>
    /// Exact equality works because the capped refill returns maxEnergy itself.
    /// </summary>
    public bool Full() => currentEnergy == maxEnergy;

    public void ConsumeEnergy(float amount) => currentEnergy = MathF.Max(0f, currentEnergy - amount);

    public void ConsumeFastRunEnergy(float deltaTime) => ConsumeEnergy(fastRunCost * deltaTime);

    public void ConsumeLaserEnergy(float deltaTime) => ConsumeEnergy(laserCost * deltaTime);

    public void ConsumeFlyEnergy(float deltaTime) => ConsumeEnergy(flyCost * deltaTime);

    public void Recover(float amount) => currentEnergy = MathF.Min(maxEnergy, currentEnergy + amount);

    /// <summary>Changes the maximum and keeps the shown fraction.</summary>
    public void SetMaxEnergySmoothly(float newMaxEnergy)
    {
        // Must run before maxEnergy is overwritten: 0.5 of 1 becomes 1 of 2.
        if (maxEnergy > 0f) currentEnergy *= newMaxEnergy / maxEnergy;
        else currentEnergy = newMaxEnergy;
        maxEnergy = newMaxEnergy;
    }
}
