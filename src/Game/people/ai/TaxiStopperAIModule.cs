using App.Spawn;
using Engine;

namespace App.AI;

/// <summary>Waits for the hero's taxi and rides in it. Nobody hails a taxi yet.</summary>
public sealed class TaxiStopperAIModule : AbstractAIScript, IResetable
{
    public Transform? targetHandle;
    public Rigidbody? carRigidbody;
    public int missionKey;

    public void ResetStates()
    {
        targetHandle = null;
        carRigidbody = null;
    }
}
