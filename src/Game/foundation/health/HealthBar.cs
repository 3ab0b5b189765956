/*
 * Copies the health to the slider as a fraction each frame, and rewrites the label only when the
 * current or maximum value has changed.
 */
using System.Globalization;
using Engine;

namespace App.Util;

/// <summary>Shows a <see cref="Health"/> on the slider of its object and, when given, as "current/max".</summary>
public class HealthBar : Behaviour
{
    public Health? health;
    public Label? label;
    public Slider? slider;
    /// <summary>
    /// The -1 start values differ from ordinary health values, so the first Update with a label
    /// writes its text.
    /// </summary>
    public float lastMaxHealth = -1f;
    public float lastHealth = -1f;

    protected override void Awake() => slider ??= GetComponent<Slider>();

    protected override void Update()
    {
        if (!health.Alive()) return;
        float current = health!.GetCurrentHealthNumeric();
        float max = health.maxHealth;
        if (slider.Alive()) slider!.Value = max > 0f ? current / max : 0f;
        if (!label.Alive() || (current == lastHealth && max == lastMaxHealth)) return;
        lastHealth = current;
        lastMaxHealth = max;
        // The casts drop the fraction: 99.9 of 500 shows as "99/500".
        label!.Text = ((int)current).ToString(CultureInfo.InvariantCulture) + "/" + ((int)max).ToString(CultureInfo.InvariantCulture);
    }
}
