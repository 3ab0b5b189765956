using App.Player;
using Engine;

namespace App.GUI;

/// <summary>The wanted stars under the minimap: star i is lit while the hero has more than i stars.</summary>
public sealed class CrimeMeter : Behaviour
{
    public GameObject?[] stars = Array.Empty<GameObject?>();
    private CrimeManager? crimeManager;

    // A scene without a wanted level simply shows no star.
    protected override void Awake() => crimeManager = ServiceLocator.Get<CrimeManager>(false);

    protected override void Update()
    {
        int count = crimeManager.Alive() ? crimeManager!.StarCount : 0;
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < count);
    }
}
