/*
 * Drives an airplane's looping engine and wind sounds from its flight state. Update polls the
 * AirplaneController each frame, lets SetIsRunning start or stop the loops when the active state
 * flips, then derives pitch and volume from engine power and speed. The crash sound stands apart:
 * the controller triggers it on a damaging impact.
 */
using Engine;

namespace App.Vehicles.Airplane;

/// <summary>The engine's note follows the throttle and the speed, the wind grows with speed, and a crash has its sound.</summary>
public sealed class AirplaneAudio : Behaviour
{
    public AudioSource? m_EngineAudio;
    public float m_EngineMinThrottlePitch = 0.4f;
    public float m_EngineMaxThrottlePitch = 2f;
    public float m_EngineFwdSpeedMultiplier = 0.002f;
    public AudioSource? m_WindAudio;
    public float m_WindBasePitch = 0.2f;
    public float m_WindSpeedPitchFactor = 0.004f;

    /// <summary>m/s at which the wind reaches its full volume.</summary>
    public float m_WindMaxSpeedVolume = 100f;

    public AudioSource? m_CrashAudio;
    public AirplaneController? m_Plane;
    public Rigidbody? m_Rigidbody;
    public float m_EngineInitialVolume;
    public float m_WindInitialVolume;
    public bool m_IsRunning;

    protected override void Awake()
    {
        m_Plane = GetComponent<AirplaneController>();
        m_Rigidbody = GetComponent<Rigidbody>();
        // Read before Update starts overwriting Volume, so the authored levels survive as
        // references.
        if (m_EngineAudio.Alive()) m_EngineInitialVolume = m_EngineAudio!.Volume;
        if (m_WindAudio.Alive()) m_WindInitialVolume = m_WindAudio!.Volume;
    }

    public void PlayCrashSound()
    {
        // Further impacts while the clip still plays neither restart nor layer it.
        if (m_CrashAudio.Alive() && !m_CrashAudio!.IsPlaying) m_CrashAudio.Play();
    }

    /// <summary>Starts or stops both loops when the state changes; answers the state.</summary>
    public bool SetIsRunning(bool running)
    {
        // Update calls this every frame; without this exit, Play would be issued again each time.
        if (running == m_IsRunning) return m_IsRunning;
        m_IsRunning = running;
        if (running)
        {
            if (m_EngineAudio.Alive()) m_EngineAudio!.Play();
            if (m_WindAudio.Alive()) m_WindAudio!.Play();
        }
        else
        {
            if (m_EngineAudio.Alive()) m_EngineAudio!.Stop();
            if (m_WindAudio.Alive()) m_WindAudio!.Stop();
        }
        return m_IsRunning;
    }

    protected override void Update()
    {
        if (m_Plane is null || !SetIsRunning(m_Plane.IsActive)) return;
        float maxPower = m_Plane.MaxEnginePower;
        if (m_EngineAudio.Alive())
        {
            // Maximum power scales with the body's mass, so it is 0 without a Rigidbody; the test
            // avoids dividing by it.
            float share = maxPower > 0f ? m_Plane.EnginePower / maxPower : 0f;
            // With the defaults, half power at 50 m/s gives 1.2 + 0.1 = 1.3.
            m_EngineAudio!.Pitch = Mathx.Lerp(m_EngineMinThrottlePitch, m_EngineMaxThrottlePitch, share) + (m_Plane.ForwardSpeed * m_EngineFwdSpeedMultiplier);
            m_EngineAudio.Volume = Mathx.InverseLerp(0f, maxPower * m_EngineInitialVolume, m_Plane.EnginePower);
        }
        if (m_WindAudio.Alive())
        {
            // Total speed, not ForwardSpeed, so falling or slipping sideways is heard too.
            float speed = m_Rigidbody?.Velocity.Length() ?? 0f;
            m_WindAudio!.Pitch = m_WindBasePitch + (speed * m_WindSpeedPitchFactor);
            // At 50 m/s with the default 100, this yields half the authored volume.
            m_WindAudio.Volume = Mathx.InverseLerp(0f, m_WindMaxSpeedVolume, speed) * m_WindInitialVolume;
        }
    }
}
