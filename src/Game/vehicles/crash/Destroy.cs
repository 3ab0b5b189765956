using System.Collections;
using System.Numerics;
using Engine;

namespace App.Vehicles.Crash;

/// <summary>Removes a fallen car part once the hero is further than <see cref="clearDistance"/> from it.</summary>
public sealed class Destroy : Behaviour
{
    public int clearDistance = 100;
    public Transform? playerTransform;
    public float playerDistance;
    public float interval = 1f;

    public void SetClearDistance(int distance) => clearDistance = distance;

    protected override void Start()
    {
        playerTransform = ServiceLocator.GetPlayerModel()?.SceneObject?.Transform;
        if (playerTransform is null)
        {
            // The car lab has no hero: the part stays rather than logging an error.
            Log.Warning(this, "No hero in the scene; the fallen part '{0}' stays.", GameObject.Name);
            return;
        }
        StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        while (true)
        {
            yield return Wait.Seconds(interval);
            if (!playerTransform.Alive()) yield break;
            playerDistance = Vector3.Distance(Transform.Position, playerTransform!.Position);
            if (playerDistance > clearDistance)
            {
                // A fallen part never returns to its car and nothing else looks at it.
                World.Destroy(GameObject);
                yield break;
            }
        }
    }
}
