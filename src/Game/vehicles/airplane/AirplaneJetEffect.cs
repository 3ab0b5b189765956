using Engine;

namespace App.Vehicles.Airplane;

/// <summary>The exhaust: short, small and grey at idle, at its full length, size and colour at full throttle.</summary>
public sealed class AirplaneJetEffect : Behaviour
{
    /// <summary>The exhaust's colour at zero throttle.</summary>
    public Color minColour = new(0.5f, 0.5f, 0.5f, 0.2f);

    public AirplaneController? controller;
    public ParticleSystem? particles;
    public float orginalStartSize;
    public float originalLifeTime;
    public Color originalColor;

    protected override void Start()
    {
        controller = GetComponentInParent<AirplaneController>();
        particles = GetComponent<ParticleSystem>();
        if (particles is null)
        {
            Log.Warning(this, "AirplaneJetEffect on '{0}' has no ParticleSystem; it shows nothing.", GameObject.GetFullPath());
            return;
        }
        orginalStartSize = particles.StartSize.Constant;
        originalLifeTime = particles.StartLifetime.Constant;
        originalColor = particles.StartColor.Color;
        Apply(0f);
    }

    protected override void Update()
    {
        if (particles is null || controller is null || !controller.IsActive) return;
        Apply(controller.Throttle);
    }

    private void Apply(float throttle)
    {
        // Written into the system's own values: a frame of the exhaust allocates nothing.
        particles!.StartLifetime.Constant = Mathx.Lerp(0f, originalLifeTime, throttle);
        particles.StartSize.Constant = Mathx.Lerp(0.3f * orginalStartSize, orginalStartSize, throttle);
        particles.StartColor.Color = Color.Lerp(minColour, originalColor, throttle);
    }
}
