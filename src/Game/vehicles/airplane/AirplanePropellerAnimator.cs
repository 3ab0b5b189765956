using System.Numerics;
using App.Vehicles.Airplane;
using Engine;

namespace App.Player;

/// <summary>Spins the propeller with the throttle and swaps it for a blurred disc, blurrier as the throttle rises.</summary>
public sealed class AirplanePropellerAnimator : Behaviour
{
    public Transform? m_PropellorModel;
    public Transform? m_PropellorBlur;

    /// <summary>From slow to fast blur; index 0 stands for the solid propeller.</summary>
    public Texture[] m_PropellorBlurTextures = Array.Empty<Texture>();

    public float m_ThrottleBlurStart = 0.25f;
    public float m_ThrottleBlurEnd = 0.5f;
    public float m_MaxRpm = 2000f;

    /// <summary>The spin axis in the propeller's own frame.</summary>
    public Vector3 m_RotateAxis = Vector3.UnitZ;

    public AirplaneController? m_Plane;

    /// <summary>The blur texture shown; 0 is the solid propeller, −1 nothing chosen yet.</summary>
    public int m_PropellorBlurState = -1;

    public Renderer? m_PropellorModelRenderer;
    public Renderer? m_PropellorBlurRenderer;

    public const float k_RpmToDps = 60f;

    private bool broken;

    protected override void Awake()
    {
        m_Plane = GetComponent<AirplaneController>();
        m_PropellorModelRenderer = m_PropellorModel.Alive() ? m_PropellorModel!.GetComponent<Renderer>() : null;
        m_PropellorBlurRenderer = m_PropellorBlur.Alive() ? m_PropellorBlur!.GetComponent<Renderer>() : null;
        if (m_PropellorModelRenderer is null || m_PropellorBlurRenderer is null)
        {
            broken = true;
            Log.Warning(this, "AirplanePropellerAnimator on '{0}' misses its propeller or blur renderer; the propeller stays still.", GameObject.GetFullPath());
            return;
        }
        // The blur spins with the propeller.
        m_PropellorBlur!.SetParent(m_PropellorModel, true);
        ShowSolid();
    }

    protected override void Update()
    {
        if (broken) return;
        if (m_Plane is null || !m_Plane.IsActive)
        {
            ShowSolid();
            // What is shown is the solid propeller: the next flight must pick its blur again even at the same throttle.
            m_PropellorBlurState = 0;
            return;
        }
        float throttle = m_Plane.Throttle;
        m_PropellorModel!.Rotate(m_RotateAxis, m_MaxRpm * throttle * Time.DeltaTime * k_RpmToDps, Space.Self);
        int index = 0;
        if (throttle > m_ThrottleBlurStart)
            index = (int)MathF.Floor(Mathx.InverseLerp(m_ThrottleBlurStart, m_ThrottleBlurEnd, throttle) * (m_PropellorBlurTextures.Length - 1));
        if (index < 0) index = 0;
        if (index == m_PropellorBlurState) return;
        m_PropellorBlurState = index;
        if (index == 0)
        {
            ShowSolid();
            return;
        }
        m_PropellorModelRenderer!.Enabled = false;
        m_PropellorBlurRenderer!.Enabled = true;
        if (m_PropellorBlurTextures.Length > 0)
        {
            var material = m_PropellorBlurRenderer.Material;
            if (material is not null) material.MainTexture = m_PropellorBlurTextures[Math.Min(index, m_PropellorBlurTextures.Length - 1)];
        }
    }

    private void ShowSolid()
    {
        m_PropellorModelRenderer!.Enabled = true;
        m_PropellorBlurRenderer!.Enabled = false;
    }
}
