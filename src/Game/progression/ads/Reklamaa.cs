using Engine;

/// <summary>The ads manager on the persistent music object: here only the start-up interstitial the scene loader asks for.</summary>
public sealed class Reklamaa : Behaviour
{
    /// <summary>Asks the platform for the interstitial of <paramref name="zone"/>.</summary>
    public void Reklam(string zone) => PlatformServices.Of(World).Advertising.ShowInterstitial(zone);
}
