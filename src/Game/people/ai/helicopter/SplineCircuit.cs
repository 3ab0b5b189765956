using System.Numerics;
using App.Player;
using Engine;

namespace App.Vehicles.Helicopter.AI;

/// <summary>
/// An air circuit: every 8 s it switches its path, and its helicopter while it lives, on when the hero stands
/// within 100 m of its centre (horizontally) with more than two stars, and off otherwise.
/// </summary>
public sealed class SplineCircuit : Behaviour
{
    public const float Reach = 100f;
    public const float CheckInterval = 8f;

    public GameObject? spline;
    public GameObject? vehicle;
    public CrimeManager? crimeManager;
    public Transform? playerTransform;
    public readonly DurationTimer checkTimer = new();

    private bool warnedNoPath;

    protected override void Awake()
    {
        crimeManager = ServiceLocator.Get<CrimeManager>();
        playerTransform = ServiceLocator.GetSceneObject(Tags.Player)?.Transform;
        checkTimer.FakeDone(0f);
    }

    protected override void Update()
    {
        if (!checkTimer.Done()) return;
        checkTimer.Run(CheckInterval);
        if (!spline.Alive())
        {
            if (!warnedNoPath)
            {
                warnedNoPath = true;
                Log.Error(this, "Circuit '{0}' has no path; it stays off.", GameObject.GetFullPath());
            }
            return;
        }
        if (!playerTransform.Alive()) playerTransform = ServiceLocator.GetSceneObject(Tags.Player, false)?.Transform;
        bool on = false;
        if (playerTransform.Alive() && crimeManager.Alive())
        {
            var hero = playerTransform!.Position;
            var centre = Transform.Position;
            on = Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(hero.X, hero.Z)) < Reach && crimeManager!.starCount > 2;
        }
        spline!.SetActive(on);
        if (vehicle.Alive() && !vehicle!.IsDestroying) vehicle.SetActive(on);
    }
}
