using Engine;

namespace App.Abilities;

/// <summary>A shield that swallows blows until its capacity, never refilled, is used up.</summary>
public sealed class AbilityAbsorbShield : Ability
{
    public float m_Capacity = 3000f;
    public float capacity;
    public GameObject? effect;

    protected override void OnInitialized()
    {
        capacity = m_Capacity;
        effect = Transform.Find("Effect")?.GameObject;
        if (effect is null) return;
        effect.Transform.LocalScale = new System.Numerics.Vector3(Radius);
        effect.SetActive(true);
    }

    protected override bool OnCanActivate() => capacity > 0f;

    /// <summary>Whether the blow is swallowed; the blow that empties the shield passes in full and ends it.</summary>
    public bool AbsorbDamage(float damage)
    {
        if (!IsRunning || capacity <= 0f) return false;
        capacity = MathF.Max(0f, capacity - damage);
        if (capacity > 0f) return true;
        Deactivate();
        return false;
    }
}
