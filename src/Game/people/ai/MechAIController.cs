namespace App.AI;

/// <summary>The brain of an AI mech; it has no behaviour yet.</summary>
public class MechAIController : AIController
{
}
