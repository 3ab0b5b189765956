using Engine;
using App.Player;

namespace App.Quests;

/// <summary>Raises the wanted level to at least the given number of stars, and is done at once.</summary>
public class ObjectiveCrime : GameplayObjective
{
    public int numberOfStars;
    private CrimeManager? crimeManager;
    private float crime;

    protected override void OnInitialized()
    {
        crimeManager = ServiceLocator.Get<CrimeManager>();
        crime = crimeManager is null ? 0f : crimeManager.Level.ThresholdFor(numberOfStars);
    }

    protected override void OnActivated()
    {
        // Never lower a wanted level that is already higher.
        if (crimeManager.Alive()) crimeManager!.SetCrime(Math.Max(crimeManager.CriminalityValue, 1.2f * crime));
        Finish();
    }
}
