namespace App.Player;

/// <summary>Where a human stands between its animation and its ragdoll.</summary>
public enum RagdollState
{
    animated = 0,
    ragdolled = 1,
    blendToAnim = 2,
}
