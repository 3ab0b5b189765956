using Engine;

namespace App.Vehicles.Sirene;

/// <summary>The siren lights of a service car: two lights that swap their brightness back and forth while its object is active.</summary>
public sealed class SireneController : Behaviour
{
    public Light? light1;
    public Light? light2;
    public float speed = 1f;
    public float maxLightIntensity = 1f;
    public int direction = 1;
    public float current;

    public void Run() => GameObject.SetActive(true);

    public void Stop() => GameObject.SetActive(false);

    public bool Running() => GameObject.ActiveSelf;

    protected override void Update()
    {
        current += Time.DeltaTime * speed * direction;
        if (current >= 1f)
        {
            current = 1f;
            direction = -1;
        }
        else if (current <= 0f)
        {
            current = 0f;
            direction = 1;
        }
        if (light1.Alive()) light1!.Intensity = maxLightIntensity * current;
        if (light2.Alive()) light2!.Intensity = maxLightIntensity * (1f - current);
    }
}
