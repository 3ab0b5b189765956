using Engine;

namespace App.AI;

/// <summary>The driver brain of an AI vehicle; it has no behaviour yet.</summary>
public class AIController : Behaviour
{
}
