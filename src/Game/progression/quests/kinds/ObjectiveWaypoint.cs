using System.Numerics;
using Engine;

namespace App.Quests;

/// <summary>One point of a drive route; its object (and the ring it carries) shows only while it is the current one.</summary>
public sealed class ObjectiveWaypoint : Behaviour
{
    public Vector3 Position => Transform.Position;

    public void SetActive(bool active) => GameObject.SetActive(active);
}
